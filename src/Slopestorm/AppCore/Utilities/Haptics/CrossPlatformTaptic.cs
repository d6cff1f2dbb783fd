using System.Diagnostics.CodeAnalysis;
using Engine.Loop;

namespace AppCore;

/// <summary>Platform-neutral entry point for short haptic patterns.</summary>
public static class CrossPlatformTaptic
{
    // Its static state joins the engine's reset list when first used.
    static CrossPlatformTaptic() => EngineHooks.OnReset(static () => s_backend = AndroidHapticBackend.Shared);

    private static IHapticBackend s_backend = AndroidHapticBackend.Shared;

    /// <summary>The back end that receives the requests; setting null restores the platform's own.</summary>
    [AllowNull]
    internal static IHapticBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? AndroidHapticBackend.Shared;
    }

    /// <summary>Plays the pattern; a value outside the named patterns is ignored.</summary>
    public static void Call(TapticType tapticType)
    {
        int value = (int)tapticType;
        if (value >= 0 && value <= 2)
        {
            Impact((ImpactFeedback)(value % 3));
        }
        else if (value >= 3 && value <= 5)
        {
            Notification((NotificationFeedback)(value % 3));
        }
        else if (value == 6)
        {
            Selection();
        }
    }

    public static void Impact(ImpactFeedback impactFeedback) => s_backend.Impact(impactFeedback);

    public static void Notification(NotificationFeedback notificationFeedback) => s_backend.Notification(notificationFeedback);

    public static void Selection() => s_backend.Selection();
}
