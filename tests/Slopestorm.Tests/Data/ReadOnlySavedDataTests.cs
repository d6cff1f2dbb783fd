/*
 * Checks how the game behaves when its saved data can be read but not written. Each mount test
 * creates a small temporary mount, points the data folder at it, writes progress while it is still
 * writable and closes the data; only then is the mount made read-only or filled and the data
 * opened again. Old progress must show, and new progress must last for the run. Data folder, log
 * and saved data are static, so Dispose has settings to undo.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Data;

/// <summary>The game on saved data it can read but not write: a prefs.db on a read-only mount.</summary>
public sealed class ReadOnlySavedDataTests : EngineTest
{
    /// <summary>
    /// Stays null in the test that runs on an ordinary folder, hence the null check in Dispose.
    /// </summary>
    private TempMount? _mount;

    /// <summary>
    /// The order matters: the saved data is closed and the log reset before the mount is disposed,
    /// so neither still has a file open on it.
    /// </summary>
    public override void Dispose()
    {
        Program.CloseSavedData();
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
        // The data is opened before the scene boots, because the start panel shows what was
        // loaded. Callers close any earlier data themselves.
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

    [MountTheory]
    [InlineData("read-only")]
    [InlineData("full, with the log on it")]
    public void Saved_progress_on_an_unwritable_mount_shows_with_a_notice_and_is_not_taken_for_a_first_launch(string fault)
    {
        _mount = TempMount.Create(fault == "read-only" ? 1024 : 512);
        Engine.Storage.DataFolder.Override = _mount.Folder;
        BootOnFile();
        // Stored from 0, so 7 is shown as "Level 8" after the second boot. The close that follows
        // comes before the mount is spoilt, while the file can still be written.
        DataManagerLevel = 7;
        Program.CloseSavedData();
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
        // A first launch would mean that the saved data was not found, so only the ordinary launch
        // event may appear.
        Assert.DoesNotContain(analytics.Events, e => e.Name == "FirstAppLaunch");
        Assert.Contains(analytics.Events, e => e.Name == "AppLaunch");

        // A win is kept for the rest of the run.
        var gc = GameController.Instance!;
        gc.Play();
        gc.SetGameState(GameState.Win);
        gc.Win();
        Host.Step();
        // The win raises the stored level from 7 to 8, shown as 9, though the file cannot take it.
        Assert.Equal("Level 9", HudText("Start Level").Content);
        Assert.Equal(8, DataManagerLevel);
    }

    [MountFact]
    public void Best_times_and_ghosts_on_a_read_only_mount_show_and_new_ones_last_for_the_run()
    {
        _mount = TempMount.Create();
        Engine.Storage.DataFolder.Override = _mount.Folder;
        Program.OpenSavedData();
        RaceRecordStore.Current.RecordWin(0, 42f, 2, 5);
        RaceRecordStore.Current.SetGhost(0, 5, new byte[] { 1, 2, 3 });
        Program.CloseSavedData();
        _mount.MakeReadOnly();

        Program.OpenSavedData();

        Assert.True(Prefs.IsReadOnly);
        var records = RaceRecordStore.Current;
        Assert.True(records.IsReadOnly);
        // Compares whole records by value, so level, time, place and seed must all have come back
        // from the file.
        Assert.Equal(new RaceWin(0, 42f, 2, 5), records.GetBest(0));
        Assert.Equal(new byte[] { 1, 2, 3 }, records.GetGhost(0)!.Value.Data);
        // Saves are refused quietly, as the preferences' are: kept for the run, no error for each.
        int errors = LogLines.Count(l => l.Kind == LogKind.Error);
        // 40 beats the 42 seconds read from the file, so the win counts as a new best even though
        // it lives only in memory.
        Assert.True(records.RecordWin(0, 40f, 1, 5)!.Value.IsNewBest);
        records.SetGhost(0, 5, new byte[] { 4 });
        Assert.Equal(40f, records.GetBest(0)!.Value.Seconds);
        Assert.Equal(new byte[] { 4 }, records.GetGhost(0)!.Value.Data);
        Assert.Equal(errors, LogLines.Count(l => l.Kind == LogKind.Error));
    }

    private static int DataManagerLevel
    {
        get => AppCore.DataManager.Instance!.DataContainer.CurrentLevel;
        set => AppCore.DataManager.Instance!.DataContainer.CurrentLevel = value;
    }
}
