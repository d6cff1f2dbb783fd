namespace AppCore;

/// <summary>Dictionary lookups with a fallback.</summary>
public static class DictionaryExtensions
{
    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent; nothing is inserted.</summary>
    public static TValue GetValueOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue defaultValue)
    {
        return dict.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// The same lookup for a concrete dictionary, which also has the standard library's read-only overload:
    /// this one is the closer match, so calls on a <see cref="Dictionary{TKey, TValue}"/> are not ambiguous.
    /// </summary>
    public static TValue GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue defaultValue)
        where TKey : notnull
    {
        return dict.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>The value under <paramref name="key"/>; when absent, a new one is made, stored under the key and returned.</summary>
    public static TValue GetValueOrCreate<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key)
        where TValue : new()
    {
        if (!dict.TryGetValue(key, out var value))
        {
            value = new TValue();
            dict.Add(key, value);
        }
        return value;
    }
}
