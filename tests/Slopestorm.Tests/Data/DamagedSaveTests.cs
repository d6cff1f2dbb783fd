/*
 * Starts the game on save files that are sound, damaged or hold an impossible level, and checks
 * what the start panel and the log say. A test first prepares the file, through SavedDataFixture,
 * raw bytes or Prefs, and leaves it closed; BootOnFile then opens it as the game does and steps to
 * the race. Saved data is static state, so it is closed before a boot and again in Dispose.
 */
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game;
using Microsoft.Data.Sqlite;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Data;

/// <summary>The game on a save that was damaged, or holds a level it cannot use: what the player sees at the start.</summary>
public sealed class DamagedSaveTests : EngineTest
{
    private string PrefsPath => Path.Combine(DataDir, SqlitePrefsBackend.FileName);

    /// <summary>
    /// The saved data is closed first, so no open file is left when the base class tears down.
    /// </summary>
    public override void Dispose()
    {
        Program.CloseSavedData();
        base.Dispose();
    }

    /// <summary>
    /// Closing before opening makes the game read the file as the test left it, not data still held
    /// from an earlier open.
    /// </summary>
    private void BootOnFile()
    {
        Host.Reset();
        Capture();
        Program.CloseSavedData();
        Program.OpenSavedData();
        RaceScript.BootToRace(() => Host.Step());
    }

    private static IEnumerable<Text> HudTexts()
        => GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true);

    /// <summary>
    /// The notice may be spread over several texts whose names share a prefix. The active ones are
    /// joined with spaces into one sentence; when none is active the result is an empty string.
    /// </summary>
    private static string Notice() => string.Join(" ", HudTexts()
        .Where(t => t.Name.StartsWith(RaceHud.RecoveryNoticeName, StringComparison.Ordinal) && t.GameObject.ActiveInHierarchy)
        .Select(t => t.Content));

    private static void MakeGoodSave() => SavedDataFixture.MakeGoodSave();

    private void Sql(string sql) => SavedDataFixture.Sql(PrefsPath, sql);

    [Fact]
    public void A_salvaged_save_keeps_the_level_volumes_times_and_ghosts_and_the_start_panel_says_so_once()
    {
        MakeGoodSave();
        // A preferences table this game cannot write (no key): the file is set aside and what it holds carried over.
        Sql("CREATE TABLE p2 (key TEXT, type TEXT, value); INSERT INTO p2 SELECT * FROM prefs; DROP TABLE prefs; ALTER TABLE p2 RENAME TO prefs");

        BootOnFile();

        Assert.Equal("Your save was damaged: level 3, volumes, 3 race times and 2 ghosts were recovered", Notice());
        // Levels are stored from 0 and shown from 1: the fixture's 2 reads as "Level 3".
        Assert.Equal("Level 3", HudTexts().Single(t => t.Name == "Start Level").Content);
        Assert.Equal(0.3f, Prefs.GetFloat("VolumeMusic_d_float"));
        Assert.Equal(3, RaceRecordStore.Current.Wins.Count);
        Assert.Equal(new byte[] { 4, 5, 6 }, RaceRecordStore.Current.GetGhost(1)!.Value.Data);
        // SQLite can keep -wal and -shm files beside a database. They are left out, so that
        // exactly one set-aside database is counted.
        Assert.Single(Directory.GetFiles(DataDir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Kind == LogKind.Error && l.Message.Contains("recovered 3 preferences", StringComparison.Ordinal));

        // Said until the first race begins, not on the start panels after it.
        var gc = GameController.Instance!;
        gc.Play();
        gc.SetGameState(GameState.Lose);
        gc.Lose();
        Host.Step();
        // The start panel must be showing again; otherwise the empty notice below would only prove
        // that the panel is hidden.
        Assert.True(HudTexts().Single(t => t.Name == "Start Level").GameObject.ActiveInHierarchy);
        Assert.Equal("", Notice());
    }

    [Fact]
    public void A_save_of_which_nothing_can_be_read_is_named_on_the_start_panel()
    {
        // The 16 bytes of SQLite's file header and 8176 zeros make 8192 bytes: the file passes for
        // a database by its start but has no content to recover.
        File.WriteAllBytes(PrefsPath, "SQLite format 3\0"u8.ToArray().Concat(new byte[8176]).ToArray());

        BootOnFile();

        string aside = Path.GetFileName(Assert.Single(Directory.GetFiles(DataDir, "prefs.db.corrupt-*")));
        Assert.Equal($"Your saved progress could not be read; it was kept as {aside} and the game starts again", Notice());
        Assert.Equal("Level 1", HudTexts().Single(t => t.Name == "Start Level").Content);
    }

    [Fact]
    public void A_sound_save_shows_no_notice()
    {
        MakeGoodSave();

        BootOnFile();

        Assert.Equal("", Notice());
        Assert.Equal("Level 3", HudTexts().Single(t => t.Name == "Start Level").Content);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_saved_level_below_the_first_counts_as_the_first_with_one_warning(int saved)
    {
        // Only the preferences are opened and written, then closed, so that the boot meets the bad
        // level in the file.
        Assert.True(Prefs.OpenDefault());
        Prefs.SetInt("CurrentLevel_d_int", saved);
        Prefs.Close();

        BootOnFile();

        Assert.All(HudTexts().Where(t => t.Name.EndsWith("Level", StringComparison.Ordinal)), t => Assert.Equal("Level 1", t.Content));
        Assert.Equal(0, DataManager.Instance!.DataContainer.CurrentLevel);
        Assert.Single(LogLines, l => l.Kind == LogKind.Warning && l.Message.Contains("saved level", StringComparison.Ordinal));

        // The first win moves on to level 2 as from a fresh start.
        var gc = GameController.Instance!;
        gc.Play();
        gc.SetGameState(GameState.Win);
        gc.Win();
        Host.Step();
        Assert.Equal("Level 2", HudTexts().Single(t => t.Name == "Start Level").Content);
    }

    [Fact]
    public void The_notice_fits_the_panel_on_lines_that_keep_every_word()
    {
        string text = "Your save was damaged: level 12345, volumes, 999 race times and 999 ghosts were recovered; the rest was lost";
        var lines = SavedDataNotice.Wrap(text, SavedDataNotice.LineLength);

        // At least two lines shows that the text really was wrapped. Joining them with single
        // spaces must give the text back, so no word is cut or lost.
        Assert.InRange(lines.Count, 2, RaceHud.RecoveryNoticeLines);
        Assert.All(lines, l => Assert.InRange(l.Length, 1, SavedDataNotice.LineLength));
        Assert.Equal(text, string.Join(" ", lines));
    }
}
