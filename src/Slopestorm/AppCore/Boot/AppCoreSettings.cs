using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace AppCore;

/// <summary>The framework's settings asset, registered among the resources under "AppCoreSettings".</summary>
public sealed class AppCoreSettings
{
    // Its static state joins the engine's reset list when first used.
    static AppCoreSettings() => EngineHooks.OnReset(ResetStatics);

    public const string ResourcePath = "AppCoreSettings";

    private static AppCoreSettings? s_instance;

    /// <summary>The loading canvas template the boot clones.</summary>
    [Serialized]
    private LoadingCanvas? _loadingCanvas;

    [Serialized]
    private string _guardedStorePrivateKey = GuardedStoreSecrets.DefaultPrivateKey;

    [Serialized]
    private string[] _guardedStoreKeyTable = GuardedStoreSecrets.DefaultKeyTable();

    public LoadingCanvas? LoadingCanvas
    {
        get => _loadingCanvas;
        set => _loadingCanvas = value;
    }

    /// <summary>The guarded store's private text: 20 ASCII letters or digits. Never logged.</summary>
    public string GuardedStorePrivateKey
    {
        get => _guardedStorePrivateKey;
        set => _guardedStorePrivateKey = value;
    }

    /// <summary>The guarded store's table: 10 texts of 8 ASCII letters or digits. Never logged.</summary>
    public string[] GuardedStoreKeyTable
    {
        get => _guardedStoreKeyTable;
        set => _guardedStoreKeyTable = value;
    }

    /// <summary>
    /// The held settings. Reading without one loads it from the resources (and logs so); a missing asset throws
    /// "AppCoreSettings not found!". Writing logs and holds the value.
    /// </summary>
    public static AppCoreSettings Instance
    {
        get
        {
            if (s_instance == null)
            {
                EngineLog.Info("Load AppCoreSettings");
                s_instance = Resources.Load<AppCoreSettings>(ResourcePath);
                if (s_instance == null)
                {
                    throw new NullReferenceException("AppCoreSettings not found!");
                }
            }
            return s_instance;
        }
        set
        {
            EngineLog.Info("Set AppCoreSettings");
            s_instance = value;
        }
    }

    public void Init()
    {
    }

    /// <summary>The held settings, or the registered asset, without loading, holding or logging.</summary>
    internal static AppCoreSettings? Peek() => s_instance ?? Resources.Load<AppCoreSettings>(ResourcePath);

    internal static void ResetStatics() => s_instance = null;
}
