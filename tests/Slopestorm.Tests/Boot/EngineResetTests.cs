using AppCore;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Boot;

/// <summary>
/// One engine reset clears the game's static state as well as the engine's, whichever part of the game set it and
/// however it was reached: a reset engine starts like a new process.
/// </summary>
public sealed class EngineResetTests : EngineTest
{
    public static TheoryData<string> States => new() { "race seed", "analytics session", "analytics sdk", "social sdk", "held settings", "haptics back end" };

    /// <summary>Sets one piece of the game's state; the answer tells whether it is still set.</summary>
    private Func<bool> Set(string state)
    {
        switch (state)
        {
            case "race seed":
                CourseSeed.Seed = 5;
                RaceScript.Boot(Host, 0);
                CourseSeed.Seed = null;
                return () => CourseSeed.RaceSeed != null;
            case "analytics session":
                string session = AnalyticsSinks.Session;
                return () => AnalyticsSinks.Session == session;
            case "analytics sdk":
                GameAnalyticsSdk.Initialize();
                return () => GameAnalyticsSdk.IsInitialized;
            case "social sdk":
                SocialSdk.Init(null);
                Host.Step(3);
                return () => SocialSdk.IsInitialized;
            case "held settings":
                AppCoreSettings.Instance = new AppCoreSettings();
                return () => AppCoreSettings.Peek() != null;
            case "haptics back end":
                CrossPlatformTaptic.Backend = new RecordingHaptics();
                return () => CrossPlatformTaptic.Backend is RecordingHaptics;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    private sealed class RecordingHaptics : IHapticBackend
    {
        public void Impact(ImpactFeedback feedback)
        {
        }

        public void Notification(NotificationFeedback feedback)
        {
        }

        public void Selection()
        {
        }
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_host_reset_clears_the_game_s_static_state(string state)
    {
        var held = Set(state);
        Assert.True(held(), $"{state} was never set");

        Host.Reset();

        Assert.False(held(), $"{state} outlived the reset");
    }
}
