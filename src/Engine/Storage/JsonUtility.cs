using System.Text.Json;

namespace Engine.Storage;

/// <summary>Temporary JSON utility until the storage branch lands; the storage branch replaces this file.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_options);

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, s_options)!;
}
