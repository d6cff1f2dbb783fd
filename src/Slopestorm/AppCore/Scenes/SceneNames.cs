namespace AppCore;

/// <summary>Reads scene names as <see cref="SceneName"/> members: exact, case-sensitive member names only.</summary>
public static class SceneNames
{
    private static readonly Dictionary<string, SceneName> s_byName =
        Enum.GetValues<SceneName>().ToDictionary(v => v.ToString(), StringComparer.Ordinal);

    public static bool TryParse(string? name, out SceneName scene)
    {
        if (name != null && s_byName.TryGetValue(name, out scene))
        {
            return true;
        }
        scene = default;
        return false;
    }
}
