/*
 * Checks how a preference key's name picks the store that holds its value, and how the data
 * manager and its container serve values from those stores. The parsing and mapping tests feed in
 * names and compare the parts, the store type and the logged lines. Tests that need a live manager
 * build one through CreateServices, which also hands back the recorder behind the log facade. The
 * remaining tests cover lookup of a store by name, a second manager in the same scene, and the
 * container reading and writing through to Prefs.
 */
using AppCore;
using Engine.Core;
using Engine.Storage;

namespace Slopestorm.Tests.Data;

public class DataManagerTests : EngineTest
{
    private const string Plain = DataManager.DefaultStoreName;
    private const string Guarded = DataManager.EncryptedStoreName;

    /// <summary>A log manager whose facade output is recorded, then the data manager.</summary>
    private (DataManager Manager, RecordingLogger Facade) CreateServices()
    {
        // The log manager and its recorder are in place before the data manager is created, so an
        // error logged during that creation is recorded too. Without this order the check that
        // creation logs nothing would prove nothing.
        var logManager = new GameObject("LogManager").AddComponent<LogManager>();
        var facade = new RecordingLogger();
        logManager.EditorLogger = facade;
        var manager = new GameObject("DataManager").AddComponent<DataManager>();
        return (manager, facade);
    }

    /// <summary>
    /// A name splits at its underscores into property, selector and type: "Coins_e_int" gives
    /// "Coins", the guarded store and "int". An unknown or empty selector falls back to the plain
    /// store, and with two parts the second is the type, so "Coins_eint" has type "eint". An empty
    /// last part or a fourth part fails the parse.
    /// </summary>
    [Theory]
    [InlineData("CurrentLevel_d_int", true, "CurrentLevel", "int", Plain)]
    [InlineData("Coins_e_int", true, "Coins", "int", Guarded)]
    [InlineData("Coins_Encrypted_Float", true, "Coins", "Float", Guarded)]
    [InlineData("Coins_x_Settings", true, "Coins", "Settings", Plain)]
    [InlineData("Coins__int", true, "Coins", "int", Plain)]
    [InlineData("Coins_int", true, "Coins", "int", Plain)]
    [InlineData("Coins_eint", true, "Coins", "eint", Plain)]
    [InlineData("_d_int", true, "", "int", Plain)]
    [InlineData("Coins", false, "", "", "")]
    [InlineData("Coins_", false, "", "", "")]
    [InlineData("Coins_d_", false, "", "", "")]
    [InlineData("", false, "", "", "")]
    [InlineData("Coins_e_int_x", false, "Coins", "", "")]
    [InlineData("A___", false, "", "", "")]
    public void KeyNamesAreSplitByTheScheme(string name, bool valid, string property, string type, string store)
    {
        Assert.Equal(valid, DataManager.ParseKeyString(name, out var p, out var t, out var s));
        // The outputs are compared on failure as well: "Coins_e_int_x" is refused yet leaves
        // "Coins" in the property, so a caller has to go by the returned bool.
        Assert.Equal((property, type, store), (p, t, s));
    }

    [Fact]
    public void CreationMapsEveryKeyToAPlainStoreOfItsOwnAndLogsNothing()
    {
        var (manager, facade) = CreateServices();

        Assert.Empty(facade.Lines);
        Assert.Same(manager, DataManager.Instance);
        foreach (var key in Enum.GetValues<PrefsKey>())
        {
            // A key gets a store object separate from the shared default one, although both have
            // the same type.
            var store = manager.GetManager(key);
            Assert.IsType<DefaultPrefsManager>(store);
            Assert.NotSame(manager.DefaultPrefsManager, store);
        }
        Assert.IsType<EncryptedPrefs>(manager.EncryptedPrefsManager);
        Assert.IsType<DefaultPrefsManager>(manager.DefaultPrefsManager);
        Assert.Same(manager.DefaultJsonConverter, manager.EncryptedPrefsManager.JsonConverter);
        Assert.Same(manager.DefaultJsonConverter, manager.DefaultPrefsManager.JsonConverter);
    }

    [Theory]
    [InlineData("Coins_e_int", "", typeof(EncryptedPrefs))]
    [InlineData("Coins_E_int", "", typeof(EncryptedPrefs))]
    [InlineData("Coins__int", "", typeof(DefaultPrefsManager))]
    [InlineData("Coins", "Error:Failed to parse key Coins!", null)]
    [InlineData("Coins_a_b_c", "Error:Failed to parse key Coins_a_b_c!", null)]
    public void AKeyIsMappedToTheStoreItsSelectorNamesOrReported(string name, string logged, Type? storeType)
    {
        var (manager, facade) = CreateServices();
        // Creation maps the enum's own values, and 100 is not one of them, so whatever is found
        // under it afterwards comes from this MapKey call alone.
        var key = (PrefsKey)100;
        manager.MapKey(key, name);

        Assert.Equal(logged.Length == 0 ? Array.Empty<string>() : new[] { logged }, facade.Lines);
        // A name that cannot be parsed leaves the key unmapped: GetManager gives null, and the
        // null-conditional call turns that into the expected null type.
        Assert.Equal(storeType, manager.GetManager(key)?.GetType());
    }

    [Fact]
    public void KeyValuesReadAsText()
    {
        var (manager, _) = CreateServices();
        Assert.True(DataManager.GetKeyValue(PrefsKey.CurrentLevel_d_int, out var value, out var json));
        Assert.Equal(("0", false), (value, json));

        // The values go in through the container and come back through the static lookup, which
        // shows that both reach the same storage.
        manager.DataContainer.CurrentLevel = 7;
        manager.DataContainer.VolumeSound = 0.25f;
        Assert.True(DataManager.GetKeyValue(PrefsKey.CurrentLevel_d_int, out value, out json));
        Assert.Equal(("7", false), (value, json));
        Assert.True(DataManager.GetKeyValue(PrefsKey.VolumeSound_d_float, out value, out _));
        Assert.Equal("0.25", value);

        // An unmapped key answers false with an empty text, not with a null or an exception.
        Assert.False(DataManager.GetKeyValue((PrefsKey)99, out value, out json));
        Assert.Equal(("", false), (value, json));
    }

    [Theory]
    [InlineData(Plain, typeof(DefaultPrefsManager))]
    [InlineData(Guarded, typeof(EncryptedPrefs))]
    public void AStoreLookedUpByNameBeforeAnyManagerExistsWorks(string name, Type storeType)
    {
        // No manager is created here, so the lookup has to supply a working store without one.
        var store = DataManager.GetManager(name);
        Assert.IsType(storeType, store);
        store!.SetInt(PrefsKey.CurrentLevel_d_int, 12);
        Assert.Equal(12, store.GetInt(PrefsKey.CurrentLevel_d_int));
    }

    [Theory]
    [InlineData("_dataManager.defaultPrefsManager")]
    [InlineData("DefaultPrefsManager")]
    [InlineData("")]
    public void AnyOtherStoreNameNamesNoStore(string name) => Assert.Null(DataManager.GetManager(name));

    [Fact]
    public void ASecondDataManagerDestroysItselfAndTheFirstKeepsItsStores()
    {
        var (manager, _) = CreateServices();
        var plain = manager.DefaultPrefsManager;
        var container = manager.DataContainer;
        var second = new GameObject("DataManager2").AddComponent<DataManager>();
        // The second manager is checked only after a frame has run, which gives its removal time
        // to complete.
        Host.Step();

        Assert.False(second.IsAlive());
        Assert.Same(manager, DataManager.Instance);
        Assert.Same(plain, manager.DefaultPrefsManager);
        Assert.Same(container, manager.DataContainer);
        Assert.Same(plain, DataManager.GetManager(Plain));
    }

    [Fact]
    public void TheContainerReadsAndWritesThroughToStorage()
    {
        var (manager, _) = CreateServices();
        var container = manager.DataContainer;
        Assert.Equal((0, 0f, 0f), (container.CurrentLevel, container.VolumeSound, container.VolumeMusic));

        container.CurrentLevel = 5;
        container.VolumeMusic = -0.25f;
        container.VolumeSound = 0.75f;
        // A new container over the same manager shares no state with the first, so equal values
        // must have come from storage.
        var other = new DataContainer(manager);
        Assert.Equal((5, 0.75f, -0.25f), (other.CurrentLevel, other.VolumeSound, other.VolumeMusic));
        Assert.Equal(5, Prefs.GetInt("CurrentLevel_d_int", 0));
        Assert.Equal(-0.25f, Prefs.GetFloat("VolumeMusic_d_float", 0f));

        // This write goes around the container. Reading 9 afterwards shows that the container
        // keeps no copy of the 5 it wrote earlier.
        Prefs.SetInt("CurrentLevel_d_int", 9);
        Assert.Equal(9, container.CurrentLevel);
    }
}
