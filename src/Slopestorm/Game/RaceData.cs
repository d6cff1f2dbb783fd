using AppCore;

namespace Game;

/// <summary>The race's view of the framework's services, read through their instances at each use.</summary>
internal static class RaceData
{
    /// <summary>The saved level number (0 on the first launch).</summary>
    public static int CurrentLevel
    {
        get => DataManager.Instance!.DataContainer.CurrentLevel;
        set => DataManager.Instance!.DataContainer.CurrentLevel = value;
    }

    public static AnalyticsManager Analytics => AnalyticsManager.Instance!;
}
