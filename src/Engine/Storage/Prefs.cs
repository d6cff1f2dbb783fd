namespace Engine.Storage;

/// <summary>
/// Temporary in-memory preferences so the framework can be built and tested before the SQLite back end lands;
/// the storage branch replaces this file.
/// </summary>
public static class Prefs
{
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);

    public static void UseInMemory() => s_values.Clear();

    public static void OpenDefault() => s_values.Clear();

    public static int GetInt(string key, int defaultValue = 0)
        => s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => s_values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => s_values[key] = value;

    public static void SetFloat(string key, float value) => s_values[key] = value;

    public static void SetString(string key, string value) => s_values[key] = value ?? "";

    public static bool HasKey(string key) => s_values.ContainsKey(key);

    public static void DeleteKey(string key) => s_values.Remove(key);

    public static void DeleteAll() => s_values.Clear();
}
