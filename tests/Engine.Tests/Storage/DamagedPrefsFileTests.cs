/*
 * Builds a good preferences file, spoils it in one named way, and checks what opening it through
 * Prefs brings back. The theory copies the spoilt file before the open, and that copy is the
 * measure: whatever plain SQLite still reads from it must also be in the file in place, so no
 * survivor counts are written down by hand. The order matters: MakeGoodFile, Damage, copy, then
 * Prefs.OpenDefault, since opening may move the file. Two further tests cover an SQL error that is
 * not damage and the counts a recovery reports. The expected values are shared and never changed,
 * while the sandbox and the copy belong to one test instance.
 */
using System.Globalization;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>
/// Damaged preferences files made from a good one: the storage opens, every value that can still be read comes back
/// (preferences and the rows of the file's other tables), and the damaged copy is kept as it was.
/// </summary>
public sealed class DamagedPrefsFileTests : IDisposable
{
    /// <summary>
    /// 300 values of 200 characters make about 60,000 bytes, some fifteen pages of 4096, so harm to
    /// one page leaves other values to recover.
    /// </summary>
    private const int Fillers = 300;
    /// <summary>
    /// Enough short rows to spread the table over several leaf pages, which the case with two
    /// broken pages depends on.
    /// </summary>
    private const int Laps = 2000;
    private const int Runs = 20;
    /// <summary>
    /// Kept as a constant because the test compares it with the text SQLite stores in
    /// sqlite_master. A recovery that rebuilt the table from its columns alone would lose
    /// constraints and fail there.
    /// </summary>
    private const string LapsSql = "CREATE TABLE laps (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, seconds REAL NOT NULL)";
    /// <summary>
    /// WITHOUT ROWID puts the rows in a tree keyed by level, so a recovery that walks rowids would
    /// miss this table.
    /// </summary>
    private const string RunsSql = "CREATE TABLE runs (level INTEGER NOT NULL PRIMARY KEY, data BLOB NOT NULL) WITHOUT ROWID";

    private readonly StorageSandbox _sandbox = new();
    /// <summary>
    /// The copy sits in a subfolder, outside the folder listing that looks for files moved aside.
    /// </summary>
    private readonly string _copy;

    public DamagedPrefsFileTests()
    {
        _copy = Path.Combine(_sandbox.Folder, "expected", "copy.db");
        Directory.CreateDirectory(Path.GetDirectoryName(_copy)!);
    }

    public void Dispose() => _sandbox.Dispose();

    private static readonly Dictionary<string, PrefValue> Written = MakeWritten();

    /// <summary>
    /// Holds one value or more of each type plus the fillers, 304 in all. The fillers cycle through
    /// the alphabet, so filler027 is 200 times 'b' (27 % 26 = 1) and neighbours never look alike.
    /// </summary>
    private static Dictionary<string, PrefValue> MakeWritten()
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal)
        {
            ["CurrentLevel_d_int"] = PrefValue.FromInt(4),
            ["VolumeMusic_d_float"] = PrefValue.FromFloat(0.6f),
            ["VolumeSound_d_float"] = PrefValue.FromFloat(0.35f),
            ["WindowPlacement"] = PrefValue.FromString("10,20,540,960,0"),
        };
        for (int i = 0; i < Fillers; i++)
        {
            values["filler" + i.ToString("D3", CultureInfo.InvariantCulture)] = PrefValue.FromString(new string((char)('a' + i % 26), 200));
        }
        return values;
    }

    // (damage, whether the file is damaged and so moved aside)
    public static TheoryData<string, bool> Damages => new()
    {
        { "flipped bytes in a data page", true },
        { "flipped bytes in two data pages", true },
        { "flipped bytes in the header page's table", true },
        { "flipped bytes in the file header", true },
        { "truncated to three quarters", true },
        { "truncated to half and a bit", true },
        { "truncated to a quarter", true },
        { "truncated to one page", true },
        { "truncated inside the header", true },
        { "prefs with an extra column", true },
        { "prefs without a primary key", true },
        { "text in a number", false },
        { "a blob level", false },
        { "empty file", false },
        { "zero-length log", false },
        { "garbage log", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void EveryReadableValueComesBackAndTheDamagedCopyIsKept(string damage, bool damaged)
    {
        string path = _sandbox.PrefsPath;
        // The empty case starts from no file at all, and Damage creates it with zero bytes.
        if (damage != "empty file")
        {
            MakeGoodFile(path);
        }
        Damage(path, damage);
        // Read after the damage and before the open, because the file moved aside must match these
        // bytes exactly.
        byte[] original = File.ReadAllBytes(path);
        File.Copy(path, _copy);
        // SQLite finds a log by the database's name plus "-wal", so the log is renamed along with
        // the copy. Without it the copy could read differently from the file Prefs opens.
        if (File.Exists(path + "-wal"))
        {
            File.Copy(path + "-wal", _copy + "-wal");
        }

        bool opened = Prefs.OpenDefault();

        Assert.True(opened, _sandbox.AllLog);
        // A log or shared-memory file moved aside matches the same pattern, so both endings are
        // dropped to leave only the database.
        string[] asides = Directory.GetFiles(_sandbox.Folder, "prefs.db.corrupt-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        if (damaged)
        {
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(asides)));
            Assert.NotNull(Prefs.Recovery);
            Assert.Equal(Assert.Single(asides), Prefs.Recovery!.DamagedCopyPath);
            string error = Assert.Single(_sandbox.Errors);
            Assert.Contains(asides[0], error, StringComparison.Ordinal);
            Assert.Contains("recovered", error, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(asides);
            Assert.Null(Prefs.Recovery);
        }

        // Every preference that reads back as written from the damaged file is there, with its type.
        int readable = 0;
        // A value that no longer reads from the copy is simply not demanded. With "text in a
        // number" the level reads as "four" instead of 4, so it is skipped while the other 303 are
        // checked.
        foreach ((string key, PrefValue value) in Written)
        {
            if (ReadsAsWritten(key, value))
            {
                readable++;
                Assert.True(Prefs.Backend.TryGet(key, out PrefValue back), $"{key} lost\n{_sandbox.AllLog}");
                Assert.Equal(value, back);
            }
        }
        if (damaged)
        {
            // The count has to match exactly, so a recovery may not claim a key that the copy does
            // not give back as written.
            Assert.Equal(readable, Prefs.Recovery!.RecoveredKeys.Count);
        }

        // And every row of the other tables as it reads there, in tables made by their own statements.
        using var now = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        now.Open();
        int readableLaps = 0;
        // Asking for one id at a time lets SQLite seek straight to the row. A scan would stop at
        // the first broken page and hide the readable rows behind it.
        for (int id = 1; id <= Laps; id++)
        {
            if (Query(_copy, $"SELECT level, seconds FROM laps WHERE id = {id}") is { } lap)
            {
                readableLaps++;
                Assert.Equal(lap, Query(now, $"SELECT level, seconds FROM laps WHERE id = {id}"));
            }

        }
        for (int level = 1; level <= Runs; level++)
        {
            // The pattern takes only a row of one non-null blob. The blobs are random on each run,
            // so the copy is the only place to learn what they should be.
            if (Query(_copy, $"SELECT data FROM runs WHERE level = {level}") is [byte[] data])
            {
                Assert.Equal(data, Assert.Single(Query(now, $"SELECT data FROM runs WHERE level = {level}")!));
            }
        }
        // After heavy truncation no lap reads and the tables may be gone, so their statements are
        // checked only when some lap survived. The statement of runs is then required even if none
        // of its own rows could be read.
        if (readableLaps > 0)
        {
            Assert.Equal(LapsSql, Query(now, "SELECT sql FROM sqlite_master WHERE name = 'laps'")![0]);
            Assert.Equal(RunsSql, Query(now, "SELECT sql FROM sqlite_master WHERE name = 'runs'")![0]);
        }
        if (damaged)
        {
            Assert.Equal(readableLaps, Prefs.Recovery!.RowsOf("laps"));
        }

        // The file in place works and keeps what is written next.
        Prefs.SetInt("after", 1);
        Assert.True(Prefs.OpenDefault());
        Assert.Equal(1, Prefs.GetInt("after"));
        Assert.Null(Prefs.Recovery);
    }

    /// <summary>
    /// SQLite does not look up the tables a trigger's body names until the trigger fires, so
    /// creating it succeeds and the first insert into prefs fails.
    /// </summary>
    [Fact]
    public void AStatementErrorIsNoDamageAndLeavesTheFileWhereItIs()
    {
        // A trigger that names a missing table makes every save fail with SQLITE_ERROR; the file itself is sound.
        string path = _sandbox.PrefsPath;
        MakeGoodFile(path);
        Raw(path, "CREATE TRIGGER broken AFTER INSERT ON prefs BEGIN INSERT INTO missing VALUES (1); END");
        byte[] original = File.ReadAllBytes(path);

        Prefs.OpenDefault();

        Assert.Empty(Directory.GetFiles(_sandbox.Folder, "prefs.db.corrupt-*"));
        Assert.True(Prefs.IsReadOnly, _sandbox.AllLog);
        Assert.Equal(4, Prefs.GetInt("CurrentLevel_d_int"));
        Assert.Equal(0.35f, Prefs.GetFloat("VolumeSound_d_float"));
        // Closing first means that anything written on close would also show up in the byte
        // comparison.
        Prefs.Close();
        Assert.Equal(original, File.ReadAllBytes(path));
    }

    [Fact]
    public void TheRecoveryNamesWhatCameBackAndWhatWasLost()
    {
        string path = _sandbox.PrefsPath;
        MakeGoodFile(path);
        // The bad number alone would not count as damage. Rebuilding the table without its primary
        // key is what sets off the recovery, which then meets 'abc' under type int and has to give
        // it up.
        Raw(path, "UPDATE prefs SET value = 'abc' WHERE key = 'CurrentLevel_d_int'; " +
            "CREATE TABLE prefs_x (key TEXT, type TEXT, value); INSERT INTO prefs_x SELECT * FROM prefs; DROP TABLE prefs; ALTER TABLE prefs_x RENAME TO prefs");

        Prefs.OpenDefault();

        PrefsRecovery recovery = Assert.IsType<PrefsRecovery>(Prefs.Recovery);
        // Of 304 preferences 303 come back and one is lost. PartlyUnreadable stays false because
        // the pages themselves all read; only the content of one value is wrong.
        Assert.Equal(Written.Count - 1, recovery.RecoveredKeys.Count);
        Assert.Equal(1, recovery.LostPreferences);
        Assert.True(recovery.AnythingLost);
        Assert.False(recovery.PartlyUnreadable);
        Assert.Equal(Laps, recovery.RowsOf("laps"));
        Assert.Equal(Runs, recovery.RowsOf("runs"));
        Assert.Equal(1, recovery.RowsOf("laps_schema"));
        string described = recovery.Describe();
        Assert.Contains($"{Written.Count - 1} preferences", described, StringComparison.Ordinal);
        Assert.Contains("2000 rows of laps", described, StringComparison.Ordinal);
        Assert.Contains("lost: 1 unreadable preference", described, StringComparison.Ordinal);
        Assert.False(Prefs.HasKey("CurrentLevel_d_int"));
    }

    /// <summary>
    /// Compares the copy's row with the stored form of the value: an int comes back from SQLite as
    /// a long, and a float is kept as round-trip text, so 0.6f is "0.6". Without the cast to long,
    /// a boxed 4 would not equal the boxed long 4. The type name must match too.
    /// </summary>
    private bool ReadsAsWritten(string key, PrefValue value)
    {
        (string type, object stored) = value.Type switch
        {
            PrefType.Int => ("int", (object)(long)value.IntValue),
            PrefType.Float => ("float", value.FloatValue.ToString("R", CultureInfo.InvariantCulture)),
            _ => ("string", value.StringValue!),
        };
        object?[]? row = Query(_copy, $"SELECT type, value FROM prefs WHERE key = '{key}'");
        // A missing or unreadable row is null and fails the list pattern, while a NULL value
        // matches var and then fails Equals.
        return row is [string t, var v] && t == type && Equals(v, stored);
    }

    /// <summary>
    /// Writes the preferences through the real backend, so the prefs table has the shape the game
    /// makes, then adds the other tables with plain SQL once the backend is closed.
    /// </summary>
    private static void MakeGoodFile(string path)
    {
        using (IPrefsBackend backend = SqlitePrefsBackend.Open(path))
        {
            foreach ((string key, PrefValue value) in Written)
            {
                backend.Set(key, value);
            }
        }
        var sql = new System.Text.StringBuilder();
        sql.Append(LapsSql).Append(';').Append(RunsSql).Append(";CREATE TABLE laps_schema (version INTEGER NOT NULL);INSERT INTO laps_schema VALUES (1);");
        for (int id = 1; id <= Laps; id++)
        {
            // The invariant culture keeps the decimal point: id 1 gives (1, 1, 1.5). A decimal
            // comma would turn the number into two values and break the statement.
            sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO laps VALUES ({id}, {id % 7}, {id * 1.5});");
        }
        for (int level = 1; level <= Runs; level++)
        {
            sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO runs VALUES ({level}, randomblob(1000));");
        }
        Raw(path, sql.ToString());
        // All content has to be in the main file by now, because Damage changes that file's bytes
        // and a leftover log could supply good pages again.
        Assert.False(File.Exists(path + "-wal"));
    }

    private static void Damage(string path, string damage)
    {
        long length = File.Exists(path) ? new FileInfo(path).Length : 0;
        // Must equal the page size of the database, since the offsets below are counted in it.
        const int page = 4096;
        long pages = length / page;
        switch (damage)
        {
            case "flipped bytes in a data page":
                // Hits the first bytes of the middle page, where a tree page keeps its type. With
                // 50 pages that is page 25, at offset 102,400.
                Flip(path, (pages / 2) * page, 4);
                break;
            case "flipped bytes in two data pages":
                // Two leaves of the rowid table apart from each other, so rows between them read only by seeking.
                long[] leaves = RowidLeaves(path, page);
                // Leaves 1 and 3 are broken, so five are needed for sound ones before, between and
                // after them.
                Assert.True(leaves.Length >= 5, "the table has too few pages");
                Flip(path, leaves[1] * page, 4);
                Flip(path, leaves[3] * page, 4);
                break;
            case "flipped bytes in the header page's table":
                // The file header takes the first 100 bytes, so the schema table's own page header
                // starts at offset 100.
                Flip(path, 100, 4);
                break;
            case "flipped bytes in the file header":
                // Lands inside the file header but after its 16-byte signature, so the file still
                // starts like a SQLite database.
                Flip(path, 20, 4);
                break;
            case "truncated to three quarters":
                // Evaluated from left to right in whole numbers, so the cut falls on a page
                // border: 50 pages give 150 / 4 = 37 pages kept. The next case adds 1000 bytes to
                // cut through a page instead.
                Truncate(path, pages * 3 / 4 * page);
                break;
            case "truncated to half and a bit":
                Truncate(path, pages / 2 * page + 1000);
                break;
            case "truncated to a quarter":
                Truncate(path, pages / 4 * page);
                break;
            case "truncated to one page":
                Truncate(path, page);
                break;
            case "truncated inside the header":
                Truncate(path, 50);
                break;
            case "prefs with an extra column":
                Reshape(path, "key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value, changed TEXT");
                break;
            case "prefs without a primary key":
                Reshape(path, "key TEXT, type TEXT, value");
                break;
            case "text in a number":
                Raw(path, "UPDATE prefs SET value = 'four' WHERE key = 'CurrentLevel_d_int'");
                break;
            case "a blob level":
                Raw(path, "UPDATE prefs SET value = x'04' WHERE key = 'CurrentLevel_d_int'");
                break;
            case "empty file":
                File.WriteAllBytes(path, []);
                break;
            case "zero-length log":
                File.WriteAllBytes(path + "-wal", []);
                break;
            case "garbage log":
                var bytes = new byte[5000];
                // The fixed seed gives the same bytes on each run. SQLite ignores a log whose
                // header does not check out, so the main file counts alone.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path + "-wal", bytes);
                break;
            default:
                // A misspelt name in Damages fails here instead of testing an undamaged file.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    // Pages (counting from 0) that are leaves of a rowid table with many rows.
    private static long[] RowidLeaves(string path, int page)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var leaves = new List<long>();
        // Starts at 1 because page 0 opens with the file header, not with a page type.
        for (long p = 1; p < bytes.Length / page; p++)
        {
            long at = p * page;
            // 0x0D marks a leaf of a rowid table, and the two bytes at offset 3 hold its row
            // count, high byte first: 0x01 0x2C is 300. Asking for more than 10 leaves out tiny
            // tables such as laps_schema.
            if (bytes[at] == 0x0D && (bytes[at + 3] << 8 | bytes[at + 4]) > 10)
            {
                leaves.Add(p);
            }
        }
        return leaves.ToArray();
    }

    /// <summary>
    /// Names the three copied columns, so an extra column in the new shape is left NULL instead of
    /// making the insert fail.
    /// </summary>
    private static void Reshape(string path, string columns) => Raw(path,
        $"CREATE TABLE prefs_new ({columns}); INSERT INTO prefs_new (key, type, value) SELECT key, type, value FROM prefs; " +
        "DROP TABLE prefs; ALTER TABLE prefs_new RENAME TO prefs");

    /// <summary>
    /// Inverting all bits guarantees that each byte changes; 0x0D becomes 0xF2. ReadByte moves the
    /// position on, so it is set back before the write. The range must lie within the file.
    /// </summary>
    private static void Flip(string path, long offset, int count)
    {
        using var stream = new FileStream(path, FileMode.Open);
        for (int i = 0; i < count; i++)
        {
            stream.Position = offset + i;
            int b = stream.ReadByte();
            stream.Position = offset + i;
            stream.WriteByte((byte)(b ^ 0xFF));
        }
    }

    private static void Truncate(string path, long length)
    {
        using var stream = new FileStream(path, FileMode.Open);
        stream.SetLength(length);
    }

    /// <summary>
    /// Runs all statements in the text on a connection of its own. Without pooling the file is let
    /// go on return, so its bytes can be read or changed right after.
    /// </summary>
    private static void Raw(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // One row of the query on the file, or null when it has none or cannot be read.
    private static object?[]? Query(string path, string sql)
    {
        try
        {
            // A fresh connection for each question keeps an error on one row from affecting the
            // next, and read-only mode keeps the check from altering what it measures.
            using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            connection.Open();
            // As a recovery tool reads it: the schema loads even where a table's root page is gone.
            Query(connection, "PRAGMA writable_schema = ON");
            return Query(connection, sql);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static object?[]? Query(SqliteConnection connection, string sql)
    {
        try
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            using SqliteDataReader reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }
            return row;
        }
        catch (SqliteException)
        {
            return null;
        }
    }
}
