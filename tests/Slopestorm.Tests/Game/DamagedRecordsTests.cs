/*
 * Fills a prefs.db with raw SQL on connections of its own, opens it with RaceRecordStore and
 * checks both what the store answers and what the file holds afterwards. Unreadable rows are
 * skipped with a warning, an unreadable schema version makes the store read-only, and a failed
 * write must leave neither partial data nor a lock. Other tests cover refused times and sizes and
 * the rule by which a new ghost replaces the stored one. The last test plays a whole race on such
 * files through Program, which uses static state that Dispose clears again.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Storage;
using Game;
using Microsoft.Data.Sqlite;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Game;

/// <summary>
/// Race records in a prefs.db that holds what this game never writes (edited by hand, salvaged from a damaged
/// file, written by a newer build): every row is read defensively and the race never depends on the records.
/// </summary>
public sealed class DamagedRecordsTests : EngineTest
{
    private const string TooLarge = "a number too large for its column";

    private string PrefsPath => Path.Combine(DataDir, SqlitePrefsBackend.FileName);

    /// <summary>
    /// The open records and the course seed are static, so they are reset here or a later test
    /// would start with them; this comes before the base class tears down its own setup.
    /// </summary>
    public override void Dispose()
    {
        Program.CloseSavedData();
        CourseSeed.Seed = null;
        base.Dispose();
    }

    private void Sql(string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no handle or lock
        // of this helper interferes with the store under test.
        using var connection = new SqliteConnection($"Data Source={PrefsPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private long Count(string table)
    {
        using var connection = new SqliteConnection($"Data Source={PrefsPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }

    // The record tables as an older tool might have made them: the same columns without their constraints, so
    // that any value can be stored; one good win and one good ghost at level 3.
    private void WriteLaxTables(string version = "1")
    {
        // The version column has no type, so SQLite keeps whatever is inserted as it is; the
        // version parameter is SQL text, which lets a test pass 'two' in quotes, NULL or a blob.
        Sql("CREATE TABLE race_records_schema (version)");
        Sql("CREATE TABLE race_times (id INTEGER PRIMARY KEY, level INTEGER, seconds REAL, place INTEGER, seed INTEGER, won_at TEXT)");
        Sql("CREATE TABLE ghost_runs (level INTEGER PRIMARY KEY, seed INTEGER, data BLOB)");
        Sql("INSERT INTO race_records_schema (version) VALUES (" + version + ")");
        Sql("INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (2, 40.5, 1, 7, '2026-12-01T10:00:00Z')");
        Sql("INSERT INTO ghost_runs (level, seed, data) VALUES (2, 7, x'0102')");
    }

    // Three damaged rows of one kind ({0} is the row's number, 0 to 2), and what the warning says of them.
    public static TheoryData<string, string> DamagedRows => new()
    {
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (4294967296 + {0}, 30, 1, 1, 'x')", TooLarge },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (-9223372036854775807 + {0}, 30, 1, 1, 'x')", TooLarge },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, 30, 99999999999 + {0}, 1, 'x')", TooLarge },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, 30, 1, 1e20 + {0}, 'x')", TooLarge },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, 1e300 * ({0} + 1), 1, 1, 'x')", TooLarge },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, 'fast' || {0}, 1, 1, 'x')", "text where a number belongs" },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES ('five' || {0}, 30, 1, 1, 'x')", "text where a number belongs" },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (NULL, 30 + {0}, 1, 1, 'x')", "an empty value" },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, NULL, 1 + {0}, 1, 'x')", "an empty value" },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5.5 + {0}, 30, 1, 1, 'x')", "a fraction where a whole number belongs" },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, 30, x'01', {0}, 'x')", "data where a number belongs" },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, -3 - {0}, 1, 1, 'x')", "a time that is not above zero" },
        { "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, 0, 1 + {0}, 1, 'x')", "a time that is not above zero" },
        { "INSERT INTO ghost_runs (level, seed, data) VALUES (4294967296 + {0}, 1, x'0102')", TooLarge },
        { "INSERT INTO ghost_runs (level, seed, data) VALUES (5 + {0}, 'seven', x'0102')", "text where a number belongs" },
        { "INSERT INTO ghost_runs (level, seed, data) VALUES (5 + {0}, 1, 'SGGR a ghost pasted as text')", "a ghost stored as text" },
        { "INSERT INTO ghost_runs (level, seed, data) VALUES (5 + {0}, 1, zeroblob(1048577))", "a ghost larger than 1024 KB" },
        { "INSERT INTO ghost_runs (level, seed, data) VALUES (5 + {0}, 1, NULL)", "an empty value" },
        { "INSERT INTO ghost_runs (level, seed, data) VALUES (5 + {0}, 1, 42)", "a ghost that is not data" },
    };

    /// <summary>
    /// Each insert runs with {0} as 0, 1 and 2, which keeps the ghost levels, a primary key,
    /// distinct. Some values lie just past a limit: 4294967296 is 2^32, which cut to 32 bits would
    /// read as level 0, and 1048577 bytes is one more than 1024 KB.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void A_row_that_cannot_be_read_is_skipped_with_one_warning_and_everything_else_is_kept(string insert, string fault)
    {
        WriteLaxTables();
        for (int i = 0; i < 3; i++)
        {
            Sql(string.Format(System.Globalization.CultureInfo.InvariantCulture, insert, i));
        }

        using var store = RaceRecordStore.Open(PrefsPath);

        Assert.Equal(new RaceWin(2, 40.5f, 1, 7), Assert.Single(store.Wins));
        Assert.Equal(new byte[] { 1, 2 }, store.GetGhost(2)!.Value.Data);
        // Rows built from 5 + {0} land on levels 5 to 7, so none of these may show a win or a
        // ghost.
        for (int level = 5; level < 8; level++)
        {
            Assert.Null(store.GetBest(level));
            Assert.Null(store.GetGhost(level));
        }
        // The middle of the message differs from run to run, so only its start and end are
        // compared; three bad rows must add up to one line.
        var warning = Assert.Single(LogLines, l => l.Message.StartsWith("Race records in ", StringComparison.Ordinal));
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.EndsWith(": 3 stored rows were skipped (" + fault + ").", warning.Message);
        // The rest of the file is sound: records are still saved.
        Assert.True(store.IsPersistent);
        store.RecordWin(2, 39f, 2, 7);
        Assert.Equal(39f, store.GetBest(2)!.Value.Seconds);
    }

    [Fact]
    public void Each_kind_of_damage_is_reported_once_with_its_count()
    {
        WriteLaxTables();
        // The oversized level in race_times and the one in ghost_runs share one cause, so they are
        // counted together as 2; the negative time and the text ghost make one warning each, three
        // in all.
        Sql("INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (4294967296, 30, 1, 1, 'x')");
        Sql("INSERT INTO ghost_runs (level, seed, data) VALUES (4294967296, 1, x'01')");
        Sql("INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (5, -1, 1, 1, 'x')");
        Sql("INSERT INTO ghost_runs (level, seed, data) VALUES (6, 1, 'text')");

        using var store = RaceRecordStore.Open(PrefsPath);

        var warnings = LogLines.Where(l => l.Message.StartsWith("Race records in ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.EndsWith(": 2 stored rows were skipped (" + TooLarge + ").", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.EndsWith(": 1 stored row was skipped (a time that is not above zero).", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.EndsWith(": 1 stored row was skipped (a ghost stored as text).", StringComparison.Ordinal));
    }

    /// <summary>
    /// Text, a number past 32 bits, a fraction, NULL and a blob: none can be read as a version, and
    /// the store must then leave the file unwritten while still reading its rows.
    /// </summary>
    [Theory]
    [InlineData("'two'")]
    [InlineData("4294967296")]
    [InlineData("1.5")]
    [InlineData("NULL")]
    [InlineData("x'01'")]
    public void An_unreadable_schema_version_is_taken_for_a_newer_one_and_leaves_the_file_unlocked(string version)
    {
        WriteLaxTables(version);

        using var store = RaceRecordStore.Open(PrefsPath);

        Assert.True(store.IsReadOnly);
        Assert.False(store.IsPersistent);
        Assert.Equal(40.5f, store.GetBest(2)!.Value.Seconds);
        Assert.Contains(LogLines, l => l.Kind == LogKind.Warning && l.Message.Contains("are of a newer version (unreadable)", StringComparison.Ordinal));
        // No write lock is left behind while the store is open: another writer gets in at once.
        using (var other = new SqliteConnection($"Data Source={PrefsPath};Pooling=False;Default Timeout=1"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // BEGIN IMMEDIATE asks for the write lock at once, and the zero busy timeout makes it
            // fail instead of waiting if the store still holds one; the one-second default timeout
            // limits the provider's own retries.
            command.CommandText = "PRAGMA busy_timeout = 0; BEGIN IMMEDIATE; INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (9, 10, 1, 1, 'x'); COMMIT";
            command.ExecuteNonQuery();
        }
        // A win is kept for the run, the file is left as a newer build wrote it.
        store.RecordWin(2, 30f, 1, 7);
        Assert.Equal(30f, store.GetBest(2)!.Value.Seconds);
        // The two rows are the one from WriteLaxTables and the one the other writer just added;
        // the win of 30 s is not among them.
        Assert.Equal(2L, Count("race_times"));
    }

    /// <summary>
    /// Both writes need the dropped ghost_runs table, so they fail after their transaction has
    /// begun; the win recorded before must still be in race_times afterwards.
    /// </summary>
    [Theory]
    [InlineData("clearing")]
    [InlineData("keeping a ghost")]
    public void A_write_that_fails_inside_its_transaction_is_rolled_back_and_leaves_the_file_unlocked(string write)
    {
        using var store = RaceRecordStore.Open(PrefsPath);
        store.RecordWin(1, 50f, 1, 8);
        // Someone else's tool removes a table under the running game.
        Sql("DROP TABLE ghost_runs");

        if (write == "clearing")
        {
            store.Clear();
        }
        else
        {
            // The run counts as kept although the file could not take it, so the answer is true
            // here too.
            Assert.True(store.KeepGhostIfBetter(Run(8, true, 40f, -50f)));
        }

        // Nothing of the failed transaction stays, and no lock: another writer gets in at once.
        Assert.Equal(1L, Count("race_times"));
        using (var other = new SqliteConnection($"Data Source={PrefsPath};Pooling=False;Default Timeout=1"))
        {
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "PRAGMA busy_timeout = 0; BEGIN IMMEDIATE; DELETE FROM race_times; COMMIT";
            command.ExecuteNonQuery();
        }
        Assert.False(store.IsPersistent);
        Assert.Single(LogLines, l => l.Kind == LogKind.Error && l.Message.StartsWith("Race records could not be saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// NaN makes every ordered comparison false and infinity is above zero, so a plain test for
    /// seconds &lt;= 0 would let both through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_race_time_or_ghost_time_that_is_not_above_zero_is_refused(float seconds)
    {
        using var store = RaceRecordStore.Open(PrefsPath);

        Assert.Null(store.RecordWin(0, seconds, 1, 3));
        // The run is finished and has two points, so its time is the only reason to refuse it.
        var run = new GhostRun(4) { Level = 0, Seed = 3, Finished = true, Seconds = seconds };
        run.Add(Vector3.Zero, 90f);
        run.Add(new Vector3(1f, -1f, 0f), 90f);
        Assert.False(store.KeepGhostIfBetter(run));

        Assert.Empty(store.Wins);
        Assert.Null(store.GetBest(0));
        Assert.Null(store.GetGhost(0));
        Assert.Equal(0L, Count("race_times"));
        Assert.Equal(0L, Count("ghost_runs"));
        Assert.Equal(2, LogLines.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("is not above zero", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_ghost_record_too_large_to_be_one_of_ours_is_refused_before_it_is_kept()
    {
        using var store = RaceRecordStore.Open(PrefsPath);
        // One byte over the limit is enough to be refused; the message names level 5 because
        // levels are shown one higher than they are stored.
        store.SetGhost(4, 1, new byte[RaceRecordStore.MaxGhostBytes + 1]);
        Assert.Null(store.GetGhost(4));
        Assert.Equal(0L, Count("ghost_runs"));
        Assert.Contains(LogLines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("A ghost run of level 5 is refused: ", StringComparison.Ordinal));
        // The largest ghost a race can make fits with room to spare.
        var longest = new GhostRun();
        var random = new Random(5);
        var p = Vector3.Zero;
        while (longest.Add(p, random.Next(360)))
        {
            p += new Vector3((float)random.NextDouble() * 4f - 2f, -(float)random.NextDouble() * 3f, (float)random.NextDouble() * 2f - 1f);
        }
        // The fullest run must stay below a tenth of the limit, so a higher point capacity or more
        // bytes per point shows up here long before real ghosts are refused.
        Assert.True(longest.Encode().Length * 10 < RaceRecordStore.MaxGhostBytes, $"{longest.Encode().Length} bytes");
    }

    /// <summary>
    /// Two points are enough to compare runs: the second one's height, lowest, says how far down
    /// the run got, which decides between two runs that did not finish.
    /// </summary>
    private static GhostRun Run(int seed, bool finished, float seconds, float lowest)
    {
        var run = new GhostRun(4) { Level = 1, Seed = seed, Finished = finished, Seconds = seconds };
        run.Add(Vector3.Zero, 90f);
        run.Add(new Vector3(1f, lowest, 0f), 90f);
        return run;
    }

    /// <summary>
    /// A finished run beats an unfinished one, the shorter time wins between finished runs and the
    /// greater depth between unfinished ones. A stored ghost of another seed, or one that is
    /// damaged, gives way even to a run that was caught.
    /// </summary>
    [Theory]
    // What another copy of the game stored in the file meanwhile, the run that ends now, whether it replaces it.
    [InlineData("won 40 s", "won 41 s", false)]
    [InlineData("won 40 s", "won 39 s", true)]
    [InlineData("won 40 s", "caught", false)]
    [InlineData("caught", "won 41 s", true)]
    [InlineData("caught", "caught further down", true)]
    [InlineData("caught further down", "caught", false)]
    [InlineData("won 40 s on another course", "caught", true)]
    [InlineData("damaged", "caught", true)]
    public void A_run_replaces_the_ghost_only_when_it_beats_the_one_in_the_file(string inFile, string ending, bool replaces)
    {
        static GhostRun Make(string what) => what switch
        {
            "won 40 s" => Run(8, true, 40f, -50f),
            "won 41 s" => Run(8, true, 41f, -50f),
            "won 39 s" => Run(8, true, 39f, -50f),
            "won 40 s on another course" => Run(9, true, 40f, -50f),
            "caught further down" => Run(8, false, 30f, -45f),
            _ => Run(8, false, 20f, -20f),
        };
        using var store = RaceRecordStore.Open(PrefsPath);
        // The store saw nothing of it: the comparison must be made against the file.
        using (var otherCopy = RaceRecordStore.Open(PrefsPath))
        {
            byte[] stored = Make(inFile).Encode();
            if (inFile == "damaged")
            {
                // One flipped bit near the end leaves the length and the start intact. The
                // "damaged" run comes from the last arm of Make, the same as "caught", so without
                // this bit the file would already hold the new run and the damage alone causes the
                // replacement.
                stored[^3] ^= 0x40;
            }
            otherCopy.SetGhost(1, inFile.EndsWith("another course", StringComparison.Ordinal) ? 9 : 8, stored);
        }

        var run = Make(ending);
        Assert.Equal(replaces, store.KeepGhostIfBetter(run));

        // A store opened anew reads the file itself, so this shows what was written and not what
        // the first store remembers.
        using var reopened = RaceRecordStore.Open(PrefsPath);
        byte[] inFileNow = reopened.GetGhost(1)!.Value.Data;
        Assert.Equal(replaces, inFileNow.AsSpan().SequenceEqual(run.Encode()));
        // What the store shows from now on is what the file keeps.
        Assert.Equal(inFileNow, store.GetGhost(1)!.Value.Data);
    }

    // A table of damaged rows for the race's end: a won race is saved and stops whatever the file held.
    public static TheoryData<string> RaceEndFiles => new()
    {
        "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (4294967296, 30, 1, 1, 'x')",
        "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (0, 'fast', 1, 1, 'x')",
        "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (0, -5, 1, 4242, 'x')",
        "INSERT INTO ghost_runs (level, seed, data) VALUES (0, 99999999999, x'01')",
        "INSERT INTO ghost_runs (level, seed, data) VALUES (0, 4242, 'a ghost as text')",
        "UPDATE race_records_schema SET version = 'two'",
    };

    /// <summary>
    /// Most of the damaged rows sit at level 0, two of them with seed 4242, the same level and seed
    /// as the race played here, so they lie where its best time and ghost belong.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaceEndFiles))]
    public void A_won_race_on_damaged_records_stops_and_is_saved(string damage)
    {
        WriteLaxTables();
        Sql(damage);
        bool readOnly = damage.StartsWith("UPDATE race_records_schema", StringComparison.Ordinal);
        long winsBefore = Count("race_times");
        CourseSeed.Seed = 4242;
        RaceScript.Boot(Host, 0);
        Capture();
        Program.OpenSavedData();
        Assert.True(Prefs.IsPersistent);
        // The restart follows the opening of the saved data, so that the race played below begins
        // at level 0 with the records already open.
        RaceScript.SetLevelAndRestart(0);
        Host.Step();

        var outcome = RaceScript.Play(Host, RacePlayer.Steady);

        Assert.True(outcome.Won, outcome.ToString());
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);
        Assert.Equal(GameState.Win, GameController.Instance!.GameState);
        var win = RaceRecorder.Instance!.LastWin;
        Assert.NotNull(win);
        // In the case with a stored time of -5 this holds only if that row was skipped, as it
        // would otherwise be the best; on a read-only file the win is the best in memory.
        Assert.Equal(win.Value.Win, RaceRecordStore.Current.GetBest(0));
        // With an unreadable version the file must stay as it was; otherwise the race adds exactly
        // one row.
        Assert.Equal(readOnly ? winsBefore : winsBefore + 1, Count("race_times"));
        Assert.DoesNotContain(LogLines, l => l.Kind == LogKind.Error);
    }
}
