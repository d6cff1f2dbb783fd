using Engine.Core;
using Engine.Storage;
using Engine.Tests.Storage;
using Engine.UI;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Data;

/// <summary>The game on saved data it can read but not write: a prefs.db on a read-only mount.</summary>
public sealed class ReadOnlySavedDataTests : EngineTest
{
    private TempMount? _mount;

    public override void Dispose()
    {
        Program.CloseSavedData();
        _mount?.Dispose();
        base.Dispose();
    }

    /// <summary>Boots the game on the data folder's prefs.db, up to the start panel of the race.</summary>
    private AnalyticsRecorder BootOnFile()
    {
        Host.Reset();
        Program.OpenSavedData();
        RaceScript.BootToRace(() => Host.Step());
        return (AnalyticsRecorder)AnalyticsSinks.Current;
    }

    private static Text HudText(string name)
        => GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true).Single(t => t.Name == name);

    [Fact]
    public void A_writable_file_shows_no_saving_notice()
    {
        BootOnFile();
        Assert.False(HudText(RaceHud.SavingNoticeName).GameObject.ActiveInHierarchy);
    }

    [MountFact]
    public void Saved_progress_on_a_read_only_mount_shows_with_a_notice_and_is_not_taken_for_a_first_launch()
    {
        _mount = TempMount.Create();
        Engine.Storage.DataFolder.Override = _mount.Folder;
        BootOnFile();
        DataManagerLevel = 7;
        Program.CloseSavedData();
        _mount.MakeReadOnly();

        var analytics = BootOnFile();

        Assert.True(Prefs.IsReadOnly);
        Assert.Equal("Level 8", HudText("Start Level").Content);
        var notice = HudText(RaceHud.SavingNoticeName);
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Equal("Progress cannot be saved on this device", notice.Content);
        Assert.DoesNotContain(analytics.Events, e => e.Name == "FirstAppLaunch");
        Assert.Contains(analytics.Events, e => e.Name == "AppLaunch");

        // A win is kept for the rest of the run.
        var gc = GameController.Instance!;
        gc.Play();
        gc.SetGameState(GameState.Win);
        gc.Win();
        Host.Step();
        Assert.Equal("Level 9", HudText("Start Level").Content);
        Assert.Equal(8, DataManagerLevel);
    }

    private static int DataManagerLevel
    {
        get => AppCore.DataManager.Instance!.DataContainer.CurrentLevel;
        set => AppCore.DataManager.Instance!.DataContainer.CurrentLevel = value;
    }
}
