using Engine.Loop;

namespace AppCore;

/// <summary>
/// Clears the framework's static state (service instances, the boot flags, the held settings) so a reset engine
/// starts like a new process. Registered with the engine's reset hooks when the first service registers itself.
/// </summary>
public static class AppCoreStatics
{
    private static readonly Action s_reset = Reset;

    /// <summary>Registers <see cref="Reset"/> with the engine's reset hooks (idempotent).</summary>
    public static void EnsureResetRegistered() => EngineHooks.OnReset(s_reset);

    public static void Reset()
    {
        Initializer.ResetStatics();
        AppCoreSettings.ResetStatics();
        LogManager.Instance = null;
        DataManager.Instance = null;
        SceneManager.Instance = null;
        AudioController.Instance = null;
        InputController.Instance = null;
        EncryptedPrefs.ResetStatics();
    }
}
