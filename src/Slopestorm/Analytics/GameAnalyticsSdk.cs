using Engine.Loop;

namespace Slopestorm.Analytics;

public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
    Fail = 2,
}

/// <summary>The local game-analytics SDK: initialisation, design events and progression events.</summary>
public static class GameAnalyticsSdk
{
    // Its static state joins the engine's reset list when first used.
    static GameAnalyticsSdk() => EngineHooks.OnReset(ResetStatics);

    public static bool IsInitialized { get; private set; }

    /// <summary>Initialises once per run; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        AnalyticsSinks.Send(AnalyticsEvent.AnalyticsSdk, AnalyticsEvent.InitKind, "initialize", AnalyticsSinks.NoFields);
    }

    public static void NewDesignEvent(string eventName)
        => AnalyticsSinks.Send(AnalyticsEvent.AnalyticsSdk, AnalyticsEvent.DesignKind, eventName ?? "", AnalyticsSinks.NoFields);

    public static void NewProgressionEvent(ProgressionStatus status, string progression)
    {
        // Stores the member's name, not its number: Complete is recorded as "Complete", so
        // renaming a member changes the recorded data.
        var fields = new Dictionary<string, object?> { ["status"] = status.ToString() };
        AnalyticsSinks.Send(AnalyticsEvent.AnalyticsSdk, AnalyticsEvent.ProgressionKind, progression ?? "", fields);
    }

    /// <summary>
    /// Lets the next Initialize send its init event again.
    /// </summary>
    internal static void ResetStatics() => IsInitialized = false;
}
