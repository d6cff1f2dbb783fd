using System.Globalization;
using Engine.Core;

namespace AppCore;

/// <summary>
/// The saved-data service. When created it checks every <see cref="PrefsKey"/> name against the naming scheme,
/// maps each valid key to its store, and creates the converter, the two stores and the <see cref="DataContainer"/>.
/// </summary>
public sealed class DataManager : Behaviour, IDataManager
{
    internal const string EncryptedStoreName = "_dataManager.EncryptedPrefsManager";
    internal const string DefaultStoreName = "_dataManager.DefaultPrefsManager";

    private IPrefsManager? _encryptedPrefsManager;
    private IPrefsManager? _defaultPrefsManager;
    private DataContainer? _dataContainer;
    private Dictionary<PrefsKey, IPrefsManager> _keyManagers = new();

    private static readonly ServiceSlot<IDataManager> s_slot = new();

    public static IDataManager? Instance
    {
        get => s_slot.Value;
        internal set => s_slot.Value = value;
    }

    public IJsonConverter DefaultJsonConverter { get; private set; } = null!;

    // Set for the whole life of a registered manager; empty only while it is being created.
    public IPrefsManager EncryptedPrefsManager => _encryptedPrefsManager!;

    public IPrefsManager DefaultPrefsManager => _defaultPrefsManager!;

    public DataContainer DataContainer => _dataContainer!;

    protected override void OnCreated()
    {
        if (!s_slot.Claim(this))
        {
            return;
        }

        _keyManagers = new Dictionary<PrefsKey, IPrefsManager>();
        string[] names = Enum.GetNames<PrefsKey>();
        PrefsKey[] keys = Enum.GetValues<PrefsKey>();
        for (int i = 0; i < keys.Length; i++)
        {
            MapKey(keys[i], names[i]);
        }

        DefaultJsonConverter = new EngineJsonConverter();
        _encryptedPrefsManager = new EncryptedPrefs(DefaultJsonConverter);
        _defaultPrefsManager = new AppCore.DefaultPrefsManager(DefaultJsonConverter);
        _dataContainer = new DataContainer(this);
    }

    /// <summary>Checks one key name and maps the key to the store it names, or reports why it cannot.</summary>
    internal void MapKey(PrefsKey key, string name)
    {
        if (!ParseKeyString(name, out _, out _, out string prefsManagerName))
        {
            Log.Error("Failed to parse key " + name + "!");
            return;
        }
        var manager = GetManager(prefsManagerName);
        if (manager == null)
        {
            Log.Error("Key's manager not found!");
            return;
        }
        _keyManagers[key] = manager;
    }

    /// <summary>
    /// Splits a key name <c>property_selector_type</c> (or <c>property_type</c>). False for a name without an
    /// underscore, ending with one, or with more than two.
    /// </summary>
    public static bool ParseKeyString(string keyEnumName, out string propertyName, out string type, out string prefsManagerName)
    {
        propertyName = "";
        type = "";
        prefsManagerName = "";
        if (string.IsNullOrEmpty(keyEnumName))
        {
            return false;
        }
        int first = keyEnumName.IndexOf('_');
        if (first < 0 || first == keyEnumName.Length - 1)
        {
            return false;
        }
        int last = keyEnumName.LastIndexOf('_');
        if (last == keyEnumName.Length - 1)
        {
            return false;
        }
        propertyName = keyEnumName[..first];
        if (first == last)
        {
            type = keyEnumName[(last + 1)..];
            prefsManagerName = DefaultStoreName;
            return true;
        }
        int underscores = 0;
        foreach (char c in keyEnumName)
        {
            if (c == '_')
            {
                underscores++;
            }
        }
        if (underscores > 2)
        {
            return false;
        }
        type = keyEnumName[(last + 1)..];
        char selector = keyEnumName[first + 1];
        prefsManagerName = selector == 'E' || selector == 'e' ? EncryptedStoreName : DefaultStoreName;
        return true;
    }

    /// <summary>
    /// The store of a store name: the registered manager's, or a new one of that kind while there is none;
    /// null for any other name.
    /// </summary>
    public static IPrefsManager? GetManager(string prefsManager)
    {
        var instance = Instance.IsAlive() ? Instance : null;
        switch (prefsManager)
        {
            case EncryptedStoreName:
                return Existing(instance, encrypted: true) ?? new EncryptedPrefs(new EngineJsonConverter());
            case DefaultStoreName:
                return Existing(instance, encrypted: false) ?? new AppCore.DefaultPrefsManager(new EngineJsonConverter());
            default:
                return null;
        }
    }

    private static IPrefsManager? Existing(IDataManager? instance, bool encrypted)
    {
        if (instance is DataManager manager)
        {
            return encrypted ? manager._encryptedPrefsManager : manager._defaultPrefsManager;
        }
        return instance == null ? null : encrypted ? instance.EncryptedPrefsManager : instance.DefaultPrefsManager;
    }

    /// <summary>The store mapped to the key when the manager was created, or null for a key whose name failed the check.</summary>
    public IPrefsManager? GetManager(PrefsKey prefsKey) => _keyManagers.GetValueOrDefault(prefsKey);

    /// <summary>The key's current value as text, and whether the key holds JSON; false for an invalid key name.</summary>
    public static bool GetKeyValue(PrefsKey prefsKey, out string value, out bool json)
    {
        value = "";
        json = false;
        string? name = PrefsKeyNames.MemberName(prefsKey);
        if (name == null || !ParseKeyString(name, out _, out string type, out string storeName))
        {
            return false;
        }
        var store = GetManager(storeName);
        if (store == null)
        {
            return false;
        }
        switch (type)
        {
            case "Bool":
            case "bool":
                value = store.GetInt(prefsKey, 0) == 1 ? "true" : "false";
                break;
            case "Int":
            case "int":
                value = store.GetInt(prefsKey, 0).ToString(CultureInfo.InvariantCulture);
                break;
            case "Float":
            case "float":
                value = store.GetFloat(prefsKey, 0f).ToString(CultureInfo.InvariantCulture);
                break;
            case "String":
            case "string":
                value = store.Get(prefsKey, "") ?? "";
                break;
            default:
                json = true;
                value = store.Get(prefsKey, "") ?? "";
                break;
        }
        return true;
    }
}
