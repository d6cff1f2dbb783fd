using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Objects to JSON text and back. An object's JSON members are its fields: public instance fields and fields
/// marked <see cref="SerializedAttribute"/> (private and inherited ones included); properties, static, readonly
/// and <see cref="NonSerializedAttribute"/> fields are left out. Enums are numbers; no indentation.
/// </summary>
public static class JsonUtility
{
    // One options instance: System.Text.Json caches each type's contract on it.
    private static readonly JsonSerializerOptions s_options = new()
    {
        WriteIndented = false,
        // NaN and infinities are valid float fields; without this writing them throws.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseFields } },
    };

    /// <summary>The JSON text of <paramref name="obj"/> (of its runtime type); "null" for null.</summary>
    public static string ToJson(object? obj)
    {
        return obj == null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), s_options);
    }

    /// <summary>Reads a <typeparamref name="T"/> from JSON text; malformed text throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<T>(text, s_options);
    }

    /// <summary>Reads an object of <paramref name="type"/> from JSON text; malformed text throws <see cref="JsonException"/>.</summary>
    public static object? FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        return JsonSerializer.Deserialize(text, type, s_options);
    }

    private static void UseFields(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        typeInfo.Properties.Clear();

        // Base fields first, so the text reads in declaration order; a derived field hides a base one of the same name.
        var chain = new List<Type>();
        for (Type? t = typeInfo.Type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var perType = new List<List<FieldInfo>>();
        foreach (Type t in chain)
        {
            var declared = new List<FieldInfo>();
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSerialized(field) && names.Add(field.Name))
                {
                    declared.Add(field);
                }
            }
            perType.Add(declared);
        }
        perType.Reverse();
        IEnumerable<FieldInfo> fields = perType.SelectMany(f => f);
        foreach (FieldInfo field in fields)
        {
            JsonPropertyInfo property = typeInfo.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            typeInfo.Properties.Add(property);
        }
    }

    private static bool IsSerialized(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute)))
        {
            return false;
        }
        // Compiler-made fields (auto-property backing fields) have unspeakable names and are never content.
        if (field.Name.Contains('<'))
        {
            return false;
        }
        return field.IsPublic || field.IsDefined(typeof(SerializedAttribute), inherit: true);
    }
}
