namespace Engine.Storage;

/// <summary>
/// A preferences file that could be read but not written (a read-only folder or mount, a full disk): what it held
/// is read once at open; changes live in memory until the process ends and never reach the file.
/// </summary>
public sealed class ReadOnlyPrefsBackend : IPrefsBackend
{
    private readonly Dictionary<string, PrefValue> _values;

    internal ReadOnlyPrefsBackend(string filePath, Dictionary<string, PrefValue> values, string reason)
    {
        FilePath = filePath;
        _values = values;
        Reason = reason;
    }

    /// <summary>The file the values were read from.</summary>
    public string FilePath { get; }

    /// <summary>Why the file cannot be written.</summary>
    public string Reason { get; }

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

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
