using Engine.Loop;

namespace Slopestorm.Analytics;

/// <summary>Clears the analytics layers' static state on an engine reset, so a reset engine starts like a new run.</summary>
public static class AnalyticsStatics
{
    private static readonly Action s_reset = Reset;

    public static void EnsureResetRegistered() => EngineHooks.OnReset(s_reset);

    public static void Reset()
    {
        GameAnalyticsSdk.ResetStatics();
        SocialSdk.ResetStatics();
        AnalyticsSinks.ResetStatics();
    }
}
