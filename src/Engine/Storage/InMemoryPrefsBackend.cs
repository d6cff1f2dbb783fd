namespace Engine.Storage;

/// <summary>Preferences that live only as long as the process: the test and headless back end, and the fallback.</summary>
public sealed class InMemoryPrefsBackend : IPrefsBackend
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public void Set(string key, PrefValue value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public void Dispose()
    {
    }
}
