using Engine.Loop;

namespace AppCore;

/// <summary>
/// Clears the framework's static state that is not a service's slot (the boot flags, the held settings, the
/// encrypted store's state) so a reset engine starts like a new process; service slots empty themselves
/// (<see cref="ServiceSlot{T}"/>). Registered with the engine's reset hooks by the first part that needs it.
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
        EncryptedPrefs.ResetStatics();
    }
}
