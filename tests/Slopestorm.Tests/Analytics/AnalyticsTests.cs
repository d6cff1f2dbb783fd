/*
 * Checks which analytics events the game sends, in what order and to which SDK, and that a failing
 * sink does not disturb the sender. Most checks read the events and log lines that the EngineTest
 * base class collects; others replace AnalyticsSinks.Current with a real file or with a sink that
 * throws. Creating a manager already sends the launch events, so tests either clear the records
 * afterwards or count those events in. For the same reason a replacement sink must be in place
 * before the manager is created.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Slopestorm.Analytics;

namespace Slopestorm.Tests.Analytics;

public class AnalyticsTests : EngineTest
{
    /// <summary>
    /// Columns: the call, the log line, the social SDK's event name and the progression status. The
    /// three names differ for one call; a failed level logs "LevelEndEvent" but is sent as
    /// "LevelFailed".
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string, string, string> LevelEvents => new()
    {
        { m => m.SendLevelStartEvent(0), "LevelStartEvent", "LevelStart", "Start" },
        { m => m.SendLevelCompleteEvent(0), "LevelCompleteEvent", "fb_mobile_level_achieved", "Complete" },
        { m => m.SendLevelFailEvent(0), "LevelEndEvent", "LevelFailed", "Fail" },
    };

    private static AnalyticsManager CreateManager() => new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();

    [Theory]
    [MemberData(nameof(LevelEvents))]
    public void LevelEventsGoToTheSocialSdkFirstThenToProgression(Action<AnalyticsManager> send, string logLine, string socialName, string status)
    {
        var manager = CreateManager();
        // Drops the launch events and log lines that creation produced, so that what follows
        // belongs to the call alone.
        Analytics.Clear();
        LogLines.Clear();
        send(manager);

        Assert.Equal(new[] { logLine }, Messages);
        // Assert.Collection demands exactly two events in this order, so an extra or swapped event
        // fails.
        Assert.Collection(Analytics.Events,
            social =>
            {
                Assert.Equal((AnalyticsEvent.SocialSdk, AnalyticsEvent.AppEventKind, socialName), (social.Sdk, social.Kind, social.Name));
                Assert.Equal(new Dictionary<string, object?> { ["fb_level"] = 0 }, social.Fields);
            },
            progression =>
            {
                Assert.Equal((AnalyticsEvent.AnalyticsSdk, AnalyticsEvent.ProgressionKind, "Level-0"), (progression.Sdk, progression.Kind, progression.Name));
                Assert.Equal(status, progression.Fields["status"]);
            });
    }

    [Fact]
    public void TheLaunchEventsDependOnTheFirstLaunchFlag()
    {
        CreateManager();
        Assert.Equal(new[] { "FirstLaunchEvent", "AppLaunch" }, Messages);
        // The flag is stored by the first launch, which is why the direct call below logs just
        // "AppLaunch".
        Assert.Equal(1, Prefs.GetInt("FirstLaunch", 0));
        Analytics.Clear();
        LogLines.Clear();

        AnalyticsManager.Instance!.SendAppLaunchEvent();
        Assert.Equal(new[] { "AppLaunch" }, Messages);
        // One call gives two events of the same name.
        Assert.Equal(new[] { "AppLaunch", "AppLaunch" }, Analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void ASecondManagerSendsNothingAndIsGoneAtOnce()
    {
        var first = CreateManager();
        Analytics.Clear();
        // Creation would normally send launch events; the duplicate must be gone before it does,
        // without waiting for a frame.
        var second = CreateManager();

        Assert.False(second.IsAlive());
        Assert.Same(first, AnalyticsManager.Instance);
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void TheSocialSdkReportsInAtALaterFrame()
    {
        var initializer = new GameObject("FacebookInitializer").AddComponent<FacebookInitializer>();
        initializer.StartLoad(initializer);
        Assert.False(initializer.IsLoaded());
        Assert.DoesNotContain("Facebook Initialized", Messages);

        Host.Step();
        Assert.True(initializer.IsLoaded());
        Assert.Equal(1, CountLog("Facebook Initialized"));

        // A request made from the completion itself still gets its answer.
        int later = 0;
        // The inner request is made while completions are being delivered, so it must not be lost
        // with the batch in progress. The steps below leave it time to complete.
        SocialSdk.Init(() => SocialSdk.Init(() => later++));
        Host.Step(3);
        Assert.Equal(1, later);
    }

    [Fact]
    public void TheEventFileHoldsOneJsonLinePerEvent()
    {
        AnalyticsSinks.Current = new AnalyticsEventFile();
        var manager = CreateManager();
        manager.SendLevelCompleteEvent(3);

        var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics", "events.jsonl"));
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The first five come from creating the manager and the last two from completing level 3,
        // so indexes 5 and 6 below are the social and the progression event.
        Assert.Equal(
            new[] { "initialize", "FirstAppLaunch", "FirstAppLaunch", "AppLaunch", "AppLaunch", "fb_mobile_level_achieved", "Level-3" },
            docs.Select(d => d.GetProperty("event").GetString()));
        Assert.Single(docs.Select(d => d.GetProperty("session").GetString()).Distinct());
        // The check is that parsing does not throw.
        Assert.All(docs, d => DateTime.Parse(d.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(3, docs[5].GetProperty("fields").GetProperty("fb_level").GetInt32());
        Assert.Equal("social", docs[5].GetProperty("sdk").GetString());
        Assert.Equal("Complete", docs[6].GetProperty("fields").GetProperty("status").GetString());
    }

    [Fact]
    public void AFailingEventFileIsReportedOnceAndTheGameGoesOn()
    {
        // A plain file under the folder's name makes it impossible to create the folder, so
        // writing events fails.
        File.WriteAllText(Path.Combine(DataDir, "analytics"), "a file where the folder should be");
        AnalyticsSinks.Current = new AnalyticsEventFile();
        var manager = CreateManager();
        manager.SendLevelStartEvent(1);
        manager.SendLevelFailEvent(1);

        // Several events are sent here, by creation and by the two calls, yet a single error may
        // be logged, and it must name the file.
        var error = Assert.Single(LogLines, l => l.Kind is LogKind.Error or LogKind.Exception);
        Assert.Contains("events.jsonl", error.Message);
        Assert.Same(manager, AnalyticsManager.Instance);
    }

    [Fact]
    public void AFailingSinkNeverReachesTheSender()
    {
        // An exception that escaped into creation or the send call would fail the test by itself;
        // the log must show one error although Write throws each time.
        AnalyticsSinks.Current = new ThrowingSink();
        var manager = CreateManager();
        manager.SendLevelStartEvent(0);
        Assert.Single(LogLines, l => l.Kind == LogKind.Error);
    }

    private sealed class ThrowingSink : IAnalyticsSink
    {
        public void Write(AnalyticsEvent analyticsEvent) => throw new InvalidOperationException("sink down");
    }
}
