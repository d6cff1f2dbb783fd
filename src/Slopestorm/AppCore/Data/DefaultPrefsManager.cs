using Engine.Logging;
using Engine.Storage;

namespace AppCore;

/// <summary>The plain store: values go to the preference storage as they are, under the key's name.</summary>
public sealed class DefaultPrefsManager : IPrefsManager
{
    public DefaultPrefsManager(IJsonConverter jsonConverter)
    {
        JsonConverter = jsonConverter ?? throw new ArgumentNullException(nameof(jsonConverter));
    }

    public IJsonConverter JsonConverter { get; }

    public int GetInt(PrefsKey prefsKey) => Prefs.GetInt(PrefsKeyNames.Of(prefsKey), 0);

    public int GetInt(PrefsKey prefsKey, int defaultValue) => Prefs.GetInt(PrefsKeyNames.Of(prefsKey), defaultValue);

    public void SetInt(PrefsKey prefsKey, int value) => Prefs.SetInt(PrefsKeyNames.Of(prefsKey), value);

    public float GetFloat(PrefsKey prefsKey) => Prefs.GetFloat(PrefsKeyNames.Of(prefsKey), 0f);

    public float GetFloat(PrefsKey prefsKey, float defaultValue) => Prefs.GetFloat(PrefsKeyNames.Of(prefsKey), defaultValue);

    public void SetFloat(PrefsKey prefsKey, float value) => Prefs.SetFloat(PrefsKeyNames.Of(prefsKey), value);

    public string GetString(PrefsKey prefsKey) => Prefs.GetString(PrefsKeyNames.Of(prefsKey), "");

    public string GetString(PrefsKey prefsKey, string defaultValue) => Prefs.GetString(PrefsKeyNames.Of(prefsKey), defaultValue);

    public void SetString(PrefsKey prefsKey, string value) => Prefs.SetString(PrefsKeyNames.Of(prefsKey), value ?? "");

    /// <summary>
    /// The stored text converted to T; nothing stored gives T's default without a word (a missing entry is no
    /// error), a failed conversion is logged and gives T's default too.
    /// </summary>
    public T? Get<T>(PrefsKey prefsKey)
    {
        string text = GetString(prefsKey, "");
        return text.Length == 0 ? default : Convert<T>(prefsKey, text);
    }

    /// <summary>
    /// <paramref name="defaultValue"/> when nothing (or empty text) is stored; a failed conversion is logged and gives
    /// T's default, not <paramref name="defaultValue"/>.
    /// </summary>
    public T? Get<T>(PrefsKey prefsKey, T? defaultValue)
    {
        string text = GetString(prefsKey, "");
        return text.Length == 0 ? defaultValue : Convert<T>(prefsKey, text);
    }

    public void Set<T>(PrefsKey prefsKey, T value) => SetString(prefsKey, JsonConverter.Serialize(value));

    public bool HasKey(PrefsKey prefsKey) => Prefs.HasKey(PrefsKeyNames.Of(prefsKey));

    public void DeleteKey(PrefsKey prefsKey) => Prefs.DeleteKey(PrefsKeyNames.Of(prefsKey));

    public void Clear() => Prefs.DeleteAll();

    private T? Convert<T>(PrefsKey prefsKey, string text)
    {
        try
        {
            return JsonConverter.Deserialize<T>(text);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Saved value {prefsKey} could not be read as {typeof(T).Name}: {ex.Message}");
            return default;
        }
    }
}
