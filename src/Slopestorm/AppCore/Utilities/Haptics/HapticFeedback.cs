namespace AppCore;

/// <summary>Strength of an impact pulse, as the haptics facility numbers it.</summary>
public enum ImpactFeedback
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

/// <summary>Kind of notification pattern, as the haptics facility numbers it.</summary>
public enum NotificationFeedback
{
    Success = 0,
    Warning = 1,
    Error = 2,
}
