namespace AppCore;

/// <summary>Storage names of the keys, cached so that per-frame reads allocate nothing.</summary>
internal static class PrefsKeyNames
{
    private static readonly Dictionary<PrefsKey, string> s_names =
        Enum.GetValues<PrefsKey>().Distinct().ToDictionary(k => k, k => Enum.GetName(k)!);

    /// <summary>The member's name; the number's text for a value that names no member.</summary>
    public static string Of(PrefsKey key) => s_names.TryGetValue(key, out var name) ? name : key.ToString();

    /// <summary>The member's name, or null for a value that names no member.</summary>
    public static string? MemberName(PrefsKey key) => s_names.TryGetValue(key, out var name) ? name : null;
}
