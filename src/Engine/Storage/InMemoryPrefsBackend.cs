namespace Engine.Storage;

/// <summary>Preferences that live only as long as the process: the test and headless back end, and the fallback.</summary>
public sealed class InMemoryPrefsBackend : IPrefsBackend
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    /// <inheritdoc/>
    public void Set(string key, PrefValue value) => _values[key] = value;

    /// <inheritdoc/>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key) => _values.Remove(key);

    /// <inheritdoc/>
    public void DeleteAll() => _values.Clear();

    /// <summary>Nothing to release: the values live in memory.</summary>
    public void Dispose()
    {
    }
}
