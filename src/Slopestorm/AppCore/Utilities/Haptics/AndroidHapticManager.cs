namespace AppCore;

/// <summary>The phone back end: it accepts every request and produces no vibration.</summary>
public static class AndroidHapticManager
{
    public static void Impact(ImpactFeedback impactFeedback)
    {
    }

    public static void Notification(NotificationFeedback notificationFeedback)
    {
    }

    public static void Selection()
    {
    }
}
