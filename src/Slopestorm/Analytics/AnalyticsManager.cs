using System.Globalization;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Slopestorm.Analytics;

/// <summary>
/// Sends the launch and level events to the game-analytics SDK and the social SDK. Created once per run during the
/// boot; it sends the launch events when it is created.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    internal const string FirstLaunchKey = "FirstLaunch";
    internal const string LevelParameter = "fb_level";

    private static readonly ServiceSlot<AnalyticsManager> s_slot = new();

    public static AnalyticsManager? Instance
    {
        get => s_slot.Value;
        set => s_slot.Value = value;
    }

    protected override void OnCreated()
    {
        if (!s_slot.Claim(this, removal: DuplicateRemoval.DeactivateAndDestroyNow))
        {
            return;
        }
        GameAnalyticsSdk.Initialize();
        SendAppLaunchEvent();
    }

    /// <summary>On the first launch "FirstAppLaunch", then on every launch "AppLaunch"; analytics first, social second.</summary>
    public void SendAppLaunchEvent()
    {
        if (Prefs.GetInt(FirstLaunchKey, 0) == 0)
        {
            EngineLog.Info("FirstLaunchEvent");
            Prefs.SetInt(FirstLaunchKey, 1);
            GameAnalyticsSdk.NewDesignEvent("FirstAppLaunch");
            SocialSdk.LogAppEvent("FirstAppLaunch");
        }
        EngineLog.Info("AppLaunch");
        GameAnalyticsSdk.NewDesignEvent("AppLaunch");
        SocialSdk.LogAppEvent("AppLaunch");
    }

    /// <summary>The race entered Gameplay at the saved level (counting from 0).</summary>
    public void SendLevelStartEvent(int level)
    {
        EngineLog.Info("LevelStartEvent");
        SocialSdk.LogAppEvent("LevelStart", null, LevelParameters(level));
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Start, ProgressionName(level));
    }

    /// <summary>The race was won at this level (before the level is advanced).</summary>
    public void SendLevelCompleteEvent(int level)
    {
        EngineLog.Info("LevelCompleteEvent");
        SocialSdk.LogAppEvent("fb_mobile_level_achieved", null, LevelParameters(level));
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Complete, ProgressionName(level));
    }

    public void SendLevelFailEvent(int level)
    {
        EngineLog.Info("LevelEndEvent");
        SocialSdk.LogAppEvent("LevelFailed", null, LevelParameters(level));
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Fail, ProgressionName(level));
    }

    private static Dictionary<string, object> LevelParameters(int level) => new() { [LevelParameter] = level };

    private static string ProgressionName(int level) => "Level-" + level.ToString(CultureInfo.InvariantCulture);
}
