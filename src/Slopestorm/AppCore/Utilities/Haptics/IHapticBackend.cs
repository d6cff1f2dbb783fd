namespace AppCore;

/// <summary>Where <see cref="CrossPlatformTaptic"/> sends its requests; tests put a recorder in its place.</summary>
internal interface IHapticBackend
{
    void Impact(ImpactFeedback impactFeedback);

    void Notification(NotificationFeedback notificationFeedback);

    void Selection();
}

/// <summary>Forwards to the platform's empty back end.</summary>
internal sealed class AndroidHapticBackend : IHapticBackend
{
    public static readonly AndroidHapticBackend Shared = new();

    public void Impact(ImpactFeedback impactFeedback) => AndroidHapticManager.Impact(impactFeedback);

    public void Notification(NotificationFeedback notificationFeedback) => AndroidHapticManager.Notification(notificationFeedback);

    public void Selection() => AndroidHapticManager.Selection();
}
