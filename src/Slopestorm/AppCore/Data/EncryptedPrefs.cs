using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Loop;
using Engine.Storage;

namespace AppCore;

/// <summary>
/// The guarded store. Values are stored in the clear under the key's name, with two companion entries: the MD5 digest
/// of a check text (type, private text, one of ten table texts, value) and the index of that table text. A value
/// whose digest no longer matches reads as the fallback. It detects outside edits; it hides nothing.
/// </summary>
public sealed class EncryptedPrefs : IPrefsManager
{
    // Its static state joins the engine's reset list when first used.
    static EncryptedPrefs() => EngineHooks.OnReset(ResetStatics);

    internal const string CheckSuffix = "_encryption_check";
    internal const string UsedKeySuffix = "_used_key";

    private readonly string _privateKey;
    private static string[]? _keys;

    public EncryptedPrefs(IJsonConverter jsonConverter)
    {
        JsonConverter = jsonConverter ?? throw new ArgumentNullException(nameof(jsonConverter));
        var secrets = GuardedStoreSecrets.Current();
        _privateKey = secrets.PrivateKey;
        _keys ??= secrets.KeyTable;
    }

    public IJsonConverter JsonConverter { get; }

    public int GetInt(PrefsKey prefsKey) => GetInt(prefsKey, 0);

    public int GetInt(PrefsKey prefsKey, int defaultValue)
    {
        string name = PrefsKeyNames.Of(prefsKey);
        int value = Prefs.GetInt(name, 0);
        return Passes(name, "int", IntText(value)) ? value : defaultValue;
    }

    public void SetInt(PrefsKey prefsKey, int value)
    {
        string name = PrefsKeyNames.Of(prefsKey);
        Prefs.SetInt(name, value);
        WriteCheck(name, "int", IntText(value));
    }

    public float GetFloat(PrefsKey prefsKey) => GetFloat(prefsKey, 0f);

    public float GetFloat(PrefsKey prefsKey, float defaultValue)
    {
        string name = PrefsKeyNames.Of(prefsKey);
        float value = Prefs.GetFloat(name, 0f);
        return Passes(name, "float", FloatText(value)) ? value : defaultValue;
    }

    public void SetFloat(PrefsKey prefsKey, float value)
    {
        string name = PrefsKeyNames.Of(prefsKey);
        Prefs.SetFloat(name, value);
        WriteCheck(name, "float", FloatText(value));
    }

    public string GetString(PrefsKey prefsKey) => GetString(prefsKey, "");

    public string GetString(PrefsKey prefsKey, string defaultValue)
    {
        string name = PrefsKeyNames.Of(prefsKey);
        string value = Prefs.GetString(name, "");
        return Passes(name, "string", value) ? value : defaultValue;
    }

    public void SetString(PrefsKey prefsKey, string value)
    {
        string name = PrefsKeyNames.Of(prefsKey);
        value ??= "";
        Prefs.SetString(name, value);
        WriteCheck(name, "string", value);
    }

    /// <summary>
    /// The verified text converted to T. Nothing stored, or a value that fails its check, reads as the empty text and
    /// gives T's default (a missing entry is no error); conversion errors of a stored text reach the caller.
    /// </summary>
    public T? Get<T>(PrefsKey prefsKey)
    {
        string text = GetString(prefsKey);
        return text.Length == 0 ? default : JsonConverter.Deserialize<T>(text);
    }

    /// <summary><paramref name="defaultValue"/> when no verified text is stored; conversion errors reach the caller.</summary>
    public T? Get<T>(PrefsKey prefsKey, T? defaultValue)
    {
        string text = GetString(prefsKey, "");
        return text.Length == 0 ? defaultValue : JsonConverter.Deserialize<T>(text);
    }

    public void Set<T>(PrefsKey prefsKey, T value) => SetString(prefsKey, JsonConverter.Serialize(value));

    public bool HasKey(PrefsKey prefsKey) => Prefs.HasKey(PrefsKeyNames.Of(prefsKey));

    public void DeleteKey(PrefsKey prefsKey)
    {
        string name = PrefsKeyNames.Of(prefsKey);
        Prefs.DeleteKey(name);
        Prefs.DeleteKey(name + CheckSuffix);
        Prefs.DeleteKey(name + UsedKeySuffix);
    }

    public void Clear() => Prefs.DeleteAll();

    private void WriteCheck(string name, string type, string valueText)
    {
        int index = Math.Clamp((int)MathF.Floor(EngineRandom.Value01 * 10f), 0, 9);
        Prefs.SetString(name + CheckSuffix, Digest(CheckText(type, index, valueText)));
        Prefs.SetInt(name + UsedKeySuffix, index);
    }

    private bool Passes(string name, string type, string valueText)
    {
        int index = Prefs.GetInt(name + UsedKeySuffix, 0);
        var table = Table;
        // An index outside the table cannot have been written by this store.
        if (index < 0 || index >= table.Length)
        {
            return false;
        }
        string checkName = name + CheckSuffix;
        if (!Prefs.HasKey(checkName))
        {
            return false;
        }
        return string.Equals(Prefs.GetString(checkName, ""), Digest(CheckText(type, index, valueText)), StringComparison.Ordinal);
    }

    private static string[] Table => _keys ??= GuardedStoreSecrets.Current().KeyTable;

    private string CheckText(string type, int index, string valueText)
        => string.Concat(type, "_", _privateKey, "_", Table[index], "_", valueText);

    internal static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The value in whole thousandths, floored in 32-bit float arithmetic, as invariant text.</summary>
    internal static string FloatText(float value)
    {
        // The cast pins the product to 32-bit precision: 0.501 must give 501, not 500.99998.
        float thousandths = (float)(value * 1000f);
        return MathF.Floor(thousandths).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>MD5 of the UTF-8 bytes, as 32 lowercase hexadecimal digits.</summary>
    internal static string Digest(string text)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    internal static void ResetStatics()
    {
        _keys = null;
    }
}
