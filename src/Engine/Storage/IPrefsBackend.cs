namespace Engine.Storage;

/// <summary>
/// Where preferences live. A back end answers reads from memory and reports its own storage failures to the
/// engine log instead of throwing, so a failing disk never reaches game code.
/// </summary>
public interface IPrefsBackend : IDisposable
{
    /// <summary>The value under <paramref name="key"/>, whatever its type.</summary>
    bool TryGet(string key, out PrefValue value);

    /// <summary>Stores the value; it is durable (where the back end persists) when the call returns.</summary>
    void Set(string key, PrefValue value);

    /// <summary>Whether a value is stored under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes the key and its value; an absent key is ignored.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();
}
