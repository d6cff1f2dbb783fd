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
        Prefs.Close();
        Engine.Logging.EngineLog.Reset();
        Engine.Logging.EngineLog.WriteToFile = false;
        Engine.Storage.DataFolder.StateOverride = null;
        _mount?.Dispose();
        base.Dispose();
    }

    /// <summary>Boots the game on the data folder's prefs.db, up to the start panel of the race.</summary>
    private AnalyticsRecorder BootOnFile(bool logOnTheMount = false)
    {
        Host.Reset();
        if (logOnTheMount)
        {
            // The log beside the saved data, as on a machine with one disk: it cannot be written either.
            Engine.Storage.DataFolder.StateOverride = Path.Combine(_mount!.Folder, "state");
            Engine.Logging.EngineLog.WriteToFile = true;
        }
        Prefs.OpenDefault();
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

    [MountTheory]
    [InlineData("read-only")]
    [InlineData("full, with the log on it")]
    public void Saved_progress_on_an_unwritable_mount_shows_with_a_notice_and_is_not_taken_for_a_first_launch(string fault)
    {
        _mount = TempMount.Create(fault == "read-only" ? 1024 : 512);
        Engine.Storage.DataFolder.Override = _mount.Folder;
        BootOnFile();
        DataManagerLevel = 7;
        Prefs.Close();
        bool full = fault != "read-only";
        if (full)
        {
            _mount.Fill();
        }
        else
        {
            _mount.MakeReadOnly();
        }

        var analytics = BootOnFile(logOnTheMount: full);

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
