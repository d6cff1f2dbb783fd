using Engine.Storage;

namespace AppCore;

/// <summary>
/// JSON through the engine's JSON utility. Text stays text: a string is stored as it is and read back as it is,
/// so string-typed keys hold plain, readable text.
/// </summary>
public sealed class EngineJsonConverter : IJsonConverter
{
    public string Serialize<T>(T obj)
    {
        if (typeof(T) == typeof(string))
        {
            return (string?)(object?)obj ?? "";
        }
        return JsonUtility.ToJson(obj!);
    }

    /// <summary>The object read from the text; malformed text throws.</summary>
    public T? Deserialize<T>(string json)
    {
        if (typeof(T) == typeof(string))
        {
            return (T)(object)(json ?? "");
        }
        return JsonUtility.FromJson<T>(json ?? "");
    }
}
