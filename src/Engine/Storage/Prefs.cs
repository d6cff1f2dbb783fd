namespace Engine.Storage;

/// <summary>Placeholder until the preferences back ends land.</summary>
public static class Prefs
{
    public static void UseInMemory()
    {
    }
}
