/*
 * Runs the boot from InitScene to Game inside the test host and checks what it leaves behind: live
 * objects, log lines, launch events and stored prefs. BootToGame is the usual way in: it registers
 * the content, loads InitScene and steps the host until Game is the active scene. Some tests stop
 * or alter that path to look at the first frame or at a missing settings asset. Others boot twice,
 * with a restart between, to tell a first launch from a later one.
 */
using AppCore;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Slopestorm.Analytics;
using Slopestorm.Content;

namespace Slopestorm.Tests.Boot;

public class BootTests : EngineTest
{
    /// <summary>
    /// The order counts: the tests compare it with the order in which the live objects are listed.
    /// </summary>
    private static readonly string[] CoreNames = { "LogManager", "DataManager", "SceneManager", "AudioController", "InputController" };

    /// <summary>
    /// Gives the boot at most 5 seconds of host time, then fails here rather than in a later, less
    /// clear check.
    /// </summary>
    private void BootToGame()
    {
        ContentRegistry.RegisterAll();
        Host.LoadScene(nameof(SceneName.InitScene));
        Assert.True(Host.RunUntil(() => SceneLoader.ActiveSceneName == nameof(SceneName.Game), 5f), "the boot never reached Game");
    }

    private static List<string> LiveObjectNames()
        => GameObject.FindGameObjectsWithTag("Untagged").Select(g => g.Name).ToList();

    /// <summary>
    /// Keeps design and app events only, so the SDKs' init events do not disturb the exact lists
    /// compared below.
    /// </summary>
    private List<(string Sdk, string Name)> LaunchEvents()
        => Analytics.Events
            .Where(e => e.Kind is AnalyticsEvent.DesignKind or AnalyticsEvent.AppEventKind)
            .Select(e => (e.Sdk, e.Name))
            .ToList();

    [Fact]
    public void FirstBootCreatesTheCoreServicesInOneFrameAndHandsOverToGame()
    {
        ContentRegistry.RegisterAll();
        Host.LoadScene(nameof(SceneName.InitScene));
        // Loading the scene creates nothing yet; the services appear in the first Step.
        Assert.DoesNotContain("LogManager", LiveObjectNames());

        Host.Step();
        var created = LiveObjectNames().Where(CoreNames.Contains).ToList();
        Assert.Equal(CoreNames, created);
        // The settings are not applied in the first frame; the same count is 1 once Game is
        // reached.
        Assert.Equal(0, CountLog("Set AppCoreSettings"));
        Assert.False(Initializer.initializationComplete);

        // Taken before the scene change, so the checks after it show that these same objects
        // survived, not that new ones replaced them.
        var services = CoreNames.Select(n => GameObject.Find(n)!).ToList();
        var logManager = LogManager.Instance;
        var dataManager = DataManager.Instance;
        var sceneManager = SceneManager.Instance;
        Assert.True(Host.RunUntil(() => SceneLoader.ActiveSceneName == nameof(SceneName.Game), 5f));

        Assert.All(services, s => Assert.True(s.IsAlive()));
        Assert.Equal(CoreNames, LiveObjectNames().Where(CoreNames.Contains));
        Assert.Same(logManager, LogManager.Instance);
        Assert.Same(dataManager, DataManager.Instance);
        Assert.Same(sceneManager, SceneManager.Instance);
        Assert.True(AudioController.Instance.IsAlive());
        Assert.True(InputController.Instance.IsAlive());
        Assert.True(AnalyticsManager.Instance.IsAlive());
        Assert.Null(GameObject.Find("Initializer"));
        Assert.True(Initializer.initializationComplete);
        Assert.Equal(SceneName.Game, SceneManager.Instance!.CurrentScene);
        Assert.Same(EventSystem.Current, GameObject.Find("EventSystem (clone)")?.GetComponent<EventSystem>());

        Assert.Equal(1, CountLog("Load AppCoreSettings"));
        Assert.Equal(1, CountLog("Set AppCoreSettings"));
        Assert.Equal(1, CountLog("Facebook Initialized"));
        Assert.DoesNotContain(LogLines, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void FirstLaunchSendsFirstAppLaunchThenAppLaunchAndANewRunOnlyAppLaunch()
    {
        BootToGame();
        Assert.Equal(
            new[]
            {
                (AnalyticsEvent.AnalyticsSdk, "FirstAppLaunch"), (AnalyticsEvent.SocialSdk, "FirstAppLaunch"),
                (AnalyticsEvent.AnalyticsSdk, "AppLaunch"), (AnalyticsEvent.SocialSdk, "AppLaunch"),
            },
            LaunchEvents());
        // The stored mark of a first launch, which must outlast the restart below.
        Assert.Equal(1, Prefs.GetInt("FirstLaunch", 0));

        // The social SDK was asked first and had reported in before the launch events went out.
        var socialInit = Analytics.Events.ToList().FindIndex(e => e.Sdk == AnalyticsEvent.SocialSdk && e.Kind == AnalyticsEvent.InitKind);
        var firstLaunch = Analytics.Events.ToList().FindIndex(e => e.Name == "FirstAppLaunch");
        // FindIndex gives -1 for a missing event, which the lower bound rejects. With the first
        // launch at index 5, the init event must be at 0 to 4.
        Assert.InRange(socialInit, 0, firstLaunch - 1);
        var messages = Messages.ToList();
        Assert.True(messages.IndexOf("Facebook Initialized") < messages.IndexOf("FirstLaunchEvent"));

        RestartProcessKeepingPrefs();
        // Cleared so that the counts below cover the second run only.
        LogLines.Clear();
        BootToGame();
        Assert.Equal(new[] { (AnalyticsEvent.AnalyticsSdk, "AppLaunch"), (AnalyticsEvent.SocialSdk, "AppLaunch") }, LaunchEvents());
        Assert.Equal(0, CountLog("FirstLaunchEvent"));
        Assert.Equal(1, CountLog("AppLaunch"));
    }

    [Fact]
    public void ANewRunOverTheSavedFileSendsOnlyAppLaunch()
    {
        // This run uses the saved store, so the launch mark has to pass through the file to reach
        // the second run.
        Assert.True(Prefs.OpenDefault());
        BootToGame();
        // Shows that the first run really counted as a first launch; otherwise its absence later
        // would mean nothing.
        Assert.Contains((AnalyticsEvent.AnalyticsSdk, "FirstAppLaunch"), LaunchEvents());

        Host.Reset();
        // Opened again before the boot, because the boot reads the launch mark from Prefs.
        Assert.True(Prefs.OpenDefault());
        Capture();
        BootToGame();
        Assert.Equal(new[] { (AnalyticsEvent.AnalyticsSdk, "AppLaunch"), (AnalyticsEvent.SocialSdk, "AppLaunch") }, LaunchEvents());
    }

    [Fact]
    public void LoadingTheFirstSceneAgainStartsNoSecondBoot()
    {
        BootToGame();
        int events = Analytics.Events.Count;
        // Taken as a baseline, so the test compares before and after and does not depend on exact
        // totals.
        int objects = LiveObjectNames().Count(n => CoreNames.Contains(n) || n == "AnalyticsManager");

        SceneLoader.Load(nameof(SceneName.InitScene));
        // Sixty frames leave a second boot time to show itself through new objects, events or a
        // move to Game.
        Host.Step(60);

        Assert.Equal(nameof(SceneName.InitScene), SceneLoader.ActiveSceneName);
        Assert.Null(GameObject.Find("Initializer"));
        Assert.Equal(objects, LiveObjectNames().Count(n => CoreNames.Contains(n) || n == "AnalyticsManager"));
        Assert.Equal(events, Analytics.Events.Count);
        Assert.True(Initializer.initializationComplete);
        Assert.Equal(1, CountLog("Load AppCoreSettings"));
    }

    [Fact]
    public void WithoutTheSettingsAssetTheBootReportsItAndStays()
    {
        ContentRegistry.RegisterAll();
        // Must follow RegisterAll, which would otherwise put the asset back.
        Resources.Unregister(AppCoreSettings.ResourcePath);
        Host.LoadScene(nameof(SceneName.InitScene));
        // A fixed number of frames, since there is no scene change to wait for.
        Host.Step(120);

        Assert.Contains(LogLines, l => l.Kind == LogKind.Exception && l.Message.Contains("AppCoreSettings not found!"));
        Assert.Equal(nameof(SceneName.InitScene), SceneLoader.ActiveSceneName);
        Assert.False(Initializer.initializationComplete);
    }

    [Fact]
    public void TheGuardedStoreTextsNeverReachTheLog()
    {
        BootToGame();
        var store = DataManager.Instance!.EncryptedPrefsManager;
        store.SetInt(PrefsKey.CurrentLevel_d_int, 3);
        // Changes the plain value behind the guarded store's back. The store then answers with the
        // given default, -1, and neither 3 nor 4, so the log is also checked after a rejected
        // value.
        Prefs.SetInt("CurrentLevel_d_int", 4);
        Assert.Equal(-1, store.GetInt(PrefsKey.CurrentLevel_d_int, -1));

        var settings = AppCoreSettings.Instance;
        // Each entry of the key table is searched for separately, so a single leaked one fails the
        // test.
        var secrets = settings.GuardedStoreKeyTable.Append(settings.GuardedStorePrivateKey).ToList();
        Assert.DoesNotContain(LogLines, l => secrets.Any(s => l.Message.Contains(s, StringComparison.Ordinal)));
    }
}
