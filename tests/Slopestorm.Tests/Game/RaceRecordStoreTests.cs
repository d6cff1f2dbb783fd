/*
 * Checks the store of won races and ghost runs, both in memory and in the SQLite file it shares
 * with the preferences. Tests write through the store, then look at the tables with a connection
 * of their own or open the store again to see what was kept. The later tests make the file fail,
 * by dropped tables, a path that cannot be opened or a newer schema version, and check that
 * records are still held in memory.
 */
using Engine.Logging;
using Engine.Storage;
using Game;
using Microsoft.Data.Sqlite;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Game;

/// <summary>Best times and ghost runs in the preferences file: kept across runs, beside the preferences, tolerant of a file that fails.</summary>
public sealed class RaceRecordStoreTests : EngineTest
{
    private string PrefsPath => Path.Combine(DataDir, SqlitePrefsBackend.FileName);

    /// <summary>
    /// Runs one statement on a separate connection, beside any the game holds. Pooling is off so
    /// that disposing the connection really closes the file. Whole numbers come back as long, hence
    /// the 0L and 1L in the comparisons.
    /// </summary>
    private object? Sql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={PrefsPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // As the game opens them: the preferences, and the records beside them in the same file.
    private static void OpenSavedData()
    {
        Program.OpenSavedData();
        // Without this check a failed open would leave a test running on preferences that never
        // reach the file.
        Assert.True(Prefs.IsPersistent, "the preferences file could not be opened");
    }

    [Theory]
    // Times in the order they are won, and the best after each.
    [InlineData(new[] { 40f }, new[] { 40f }, new[] { true })]
    [InlineData(new[] { 40f, 45f }, new[] { 40f, 40f }, new[] { true, false })]
    [InlineData(new[] { 40f, 38.5f }, new[] { 40f, 38.5f }, new[] { true, true })]
    [InlineData(new[] { 40f, 40f }, new[] { 40f, 40f }, new[] { true, false })]
    [InlineData(new[] { 50f, 45f, 47f, 44f }, new[] { 50f, 45f, 45f, 44f }, new[] { true, true, false, true })]
    public void The_best_of_a_level_is_its_fastest_win_and_only_a_faster_one_is_new(float[] times, float[] bests, bool[] newBests)
    {
        var store = RaceRecordStore.InMemory();
        for (int i = 0; i < times.Length; i++)
        {
            // The place runs through 1 to 4 while level and seed stay fixed, so only the time can
            // decide the best.
            var result = store.RecordWin(3, times[i], 1 + i % 4, 11)!.Value;
            Assert.Equal(times[i], result.Win.Seconds);
            Assert.Equal(bests[i], result.Best.Seconds);
            Assert.Equal(newBests[i], result.IsNewBest);
            // The first win has no previous best. In the last case the fourth win, 44, beats 45,
            // which was the best after the third.
            Assert.Equal(i == 0 ? null : bests[i - 1], result.PreviousBest?.Seconds);
        }
        Assert.Equal(bests[^1], store.GetBest(3)!.Value.Seconds);
        Assert.Null(store.GetBest(4));
        Assert.Equal(times.Length, store.Wins.Count);
    }

    [Fact]
    public void Times_places_and_ghosts_outlive_the_run_in_their_own_tables_beside_the_preferences()
    {
        OpenSavedData();
        Prefs.SetInt("CurrentLevel_d_int", 4);
        var store = RaceRecordStore.Current;
        Assert.True(store.IsPersistent);
        Assert.Equal(PrefsPath, store.FilePath);
        store.RecordWin(4, 41.5f, 2, 99);
        store.RecordWin(4, 39.25f, 3, 99);
        store.RecordWin(5, 60f, 1, null);
        store.SetGhost(4, 99, new byte[] { 1, 2, 3 });
        // The same level with another seed: this ghost replaces the one before it, so a level
        // holds one ghost, and seed 98 is read back below.
        store.SetGhost(4, 98, new byte[] { 4, 5 });

        // Both are closed and opened again so that the values below come from the file and not
        // from the first store's memory.
        RaceRecordStore.CloseCurrent();
        Prefs.Close();
        OpenSavedData();
        var again = RaceRecordStore.Current;
        Assert.NotSame(store, again);
        // The faster win is the best although its place, 3, is worse than the other's 2.
        Assert.Equal(new RaceWin(4, 39.25f, 3, 99), again.GetBest(4));
        // A win without a seed must come back with null, not with zero.
        Assert.Equal(new RaceWin(5, 60f, 1, null), again.GetBest(5));
        Assert.Equal(3, again.Wins.Count);
        var ghost = again.GetGhost(4)!.Value;
        Assert.Equal(98, ghost.Seed);
        Assert.Equal(new byte[] { 4, 5 }, ghost.Data);
        Assert.Equal(4, Prefs.GetInt("CurrentLevel_d_int"));

        // Tables of their own, with a schema version; the preferences' table is untouched.
        Assert.Equal((long)RaceRecordStore.SchemaVersion, Sql("SELECT version FROM race_records_schema"));
        Assert.Equal(3L, Sql("SELECT count(*) FROM race_times"));
        Assert.Equal(1L, Sql("SELECT count(*) FROM ghost_runs"));
        Assert.Equal(1L, Sql("SELECT count(*) FROM prefs"));
        RaceRecordStore.CloseCurrent();
    }

    [Fact]
    public void Clear_forgets_times_and_ghosts_in_memory_and_in_the_file_and_keeps_the_preferences()
    {
        OpenSavedData();
        Prefs.SetFloat("VolumeSound_d_float", 0.5f);
        var store = RaceRecordStore.Current;
        store.RecordWin(0, 30f, 1, 5);
        store.SetGhost(0, 5, new byte[] { 9 });
        store.Clear();
        Assert.Null(store.GetBest(0));
        Assert.Null(store.GetGhost(0));
        Assert.Empty(store.Wins);
        RaceRecordStore.CloseCurrent();
        Assert.Equal(0L, Sql("SELECT count(*) FROM race_times"));
        Assert.Equal(0L, Sql("SELECT count(*) FROM ghost_runs"));
        Assert.Null(RaceRecordStore.Current.GetBest(0));
        Assert.Equal(0.5f, Prefs.GetFloat("VolumeSound_d_float"));
    }

    [Fact]
    public void Resetting_progress_clears_the_level_the_best_times_and_the_ghosts()
    {
        Prefs.SetInt("CurrentLevel_d_int", 6);
        Prefs.SetInt("GhostsOn_d_bool", 0);
        RaceRecordStore.Current.RecordWin(5, 30f, 1, 5);
        RaceRecordStore.Current.SetGhost(5, 5, new byte[] { 9 });
        Progress.Reset();
        // The default of -1 tells a saved zero from a missing key, which would give -1 here.
        Assert.Equal(0, Prefs.GetInt("CurrentLevel_d_int", -1));
        Assert.Null(RaceRecordStore.Current.GetBest(5));
        Assert.Null(RaceRecordStore.Current.GetGhost(5));
        // A setting, not progress.
        Assert.Equal(0, Prefs.GetInt("GhostsOn_d_bool", 1));
    }

    [Theory]
    [InlineData("the settings page")]
    [InlineData("the command line")]
    public void Both_ways_of_resetting_progress_save_the_first_level_and_clear_the_records(string way)
    {
        RaceScript.Boot(Host, 0);
        Capture();
        // Opened after the boot, so that the reset acts on the file the queries below read.
        OpenSavedData();
        Prefs.SetInt("CurrentLevel_d_int", 6);
        RaceRecordStore.Current.RecordWin(6, 30f, 1, 5);
        RaceRecordStore.Current.SetGhost(6, 5, new byte[] { 9 });

        if (way == "the settings page")
        {
            Slopestorm.Content.Menus.MenuController.Instance!.ConfirmReset();
        }
        else
        {
            Progress.Reset();
        }

        // The level is saved as the first one, as a fresh game reads it; the records go with it.
        Assert.Equal((long)0, Sql("SELECT value FROM prefs WHERE key = 'CurrentLevel_d_int' AND type = 'int'"));
        Assert.Equal(0L, Sql("SELECT count(*) FROM race_times"));
        Assert.Equal(0L, Sql("SELECT count(*) FROM ghost_runs"));
        Assert.Empty(RaceRecordStore.Current.Wins);
        Assert.Contains("Progress reset: the saved level was cleared", Messages);
        // The number in the message counts the wins that were cleared, here the single one
        // recorded above.
        Assert.Contains("Progress reset: best times and ghosts cleared (1 won races)", Messages);
        Program.CloseSavedData();
    }

    [Fact]
    public void A_file_that_stops_taking_writes_is_reported_once_and_the_records_stay_in_memory()
    {
        OpenSavedData();
        var store = RaceRecordStore.Current;
        store.RecordWin(2, 50f, 2, 1);
        // Someone else's tool removes the tables under the running game.
        Sql("DROP TABLE race_times");
        Sql("DROP TABLE ghost_runs");

        // The write fails, but the win still counts in memory: 45 beats the 50 recorded before the
        // tables went.
        var result = store.RecordWin(2, 45f, 1, 1)!.Value;
        store.SetGhost(2, 1, new byte[] { 7 });
        store.RecordWin(2, 44f, 1, 1);
        Assert.True(result.IsNewBest);
        Assert.Equal(44f, store.GetBest(2)!.Value.Seconds);
        Assert.Equal(new byte[] { 7 }, store.GetGhost(2)!.Value.Data);
        Assert.False(store.IsPersistent);
        // Three writes follow the loss of the tables, two wins and a ghost, yet only one error may
        // be logged.
        Assert.Single(LogLines, l => l.Kind == LogKind.Error && l.Message.StartsWith("Race records could not be saved", StringComparison.Ordinal));
        RaceRecordStore.CloseCurrent();
    }

    [Fact]
    public void A_file_that_cannot_be_opened_gives_records_in_memory_and_a_clear_error()
    {
        // A folder stands where the database file should be, so SQLite cannot open the path.
        string folder = Path.Combine(DataDir, "a-folder.db");
        Directory.CreateDirectory(folder);
        using var store = RaceRecordStore.Open(folder);
        Assert.False(store.IsPersistent);
        store.RecordWin(0, 20f, 1, null);
        Assert.Equal(20f, store.GetBest(0)!.Value.Seconds);
        Assert.Contains(LogLines, l => l.Kind == LogKind.Error && l.Message.Contains("kept in memory for this run", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_of_a_newer_version_are_read_and_left_unchanged()
    {
        // The store is disposed before the version is changed, so the next one reads the new
        // number when it opens.
        using (var store = RaceRecordStore.Open(PrefsPath))
        {
            store.RecordWin(1, 33f, 1, 2);
        }
        Sql("UPDATE race_records_schema SET version = " + (RaceRecordStore.SchemaVersion + 1));
        using (var newer = RaceRecordStore.Open(PrefsPath))
        {
            Assert.Equal(33f, newer.GetBest(1)!.Value.Seconds);
            // The old win can be read, but the store counts as not persistent, so the faster win
            // of 30 stays out of the file.
            Assert.False(newer.IsPersistent);
            newer.RecordWin(1, 30f, 1, 2);
        }
        // The one row is the win of 33 written before the version was raised.
        Assert.Equal(1L, Sql("SELECT count(*) FROM race_times"));
        Assert.Contains(LogLines, l => l.Kind == LogKind.Warning && l.Message.Contains("newer version", StringComparison.Ordinal));
    }
}
