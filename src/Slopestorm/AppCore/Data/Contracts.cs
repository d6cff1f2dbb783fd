namespace AppCore;

/// <summary>The saved-data service: the two stores and the typed container over them.</summary>
public interface IDataManager
{
    IPrefsManager EncryptedPrefsManager { get; }

    IPrefsManager DefaultPrefsManager { get; }

    DataContainer DataContainer { get; }
}

/// <summary>
/// A store of saved values over the preference storage. Reads answer the fallback when nothing is stored (and,
/// for the guarded store, when the value fails its check).
/// </summary>
public interface IPrefsManager
{
    IJsonConverter JsonConverter { get; }

    int GetInt(PrefsKey prefsKey);

    int GetInt(PrefsKey prefsKey, int defaultValue);

    void SetInt(PrefsKey prefsKey, int value);

    float GetFloat(PrefsKey prefsKey);

    float GetFloat(PrefsKey prefsKey, float defaultValue);

    void SetFloat(PrefsKey prefsKey, float value);

    string GetString(PrefsKey prefsKey);

    string GetString(PrefsKey prefsKey, string defaultValue);

    void SetString(PrefsKey prefsKey, string value);

    T? Get<T>(PrefsKey prefsKey);

    T? Get<T>(PrefsKey prefsKey, T? defaultValue);

    void Set<T>(PrefsKey prefsKey, T value);

    bool HasKey(PrefsKey prefsKey);

    /// <summary>Removes the key's entry and the store's companion entries of it.</summary>
    void DeleteKey(PrefsKey prefsKey);

    /// <summary>Removes every entry of the preference storage, whichever store wrote it.</summary>
    void Clear();
}

/// <summary>The text form of structured values.</summary>
public interface IJsonConverter
{
    string Serialize<T>(T obj);

    T? Deserialize<T>(string json);
}
