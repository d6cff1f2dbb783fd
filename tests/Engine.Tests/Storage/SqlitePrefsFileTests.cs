/*
 * Writes preferences through the static Prefs class or through separate SqlitePrefsBackend
 * instances, then reopens the same prefs.db and checks what the file really kept. Two backends
 * open on one path act as two running copies of the game, and a raw SqliteConnection plays a
 * process that holds the write lock. Tests that need a broken file build it with MakeDamagedFile
 * before the first open. The sandbox supplies the folder and collects logged errors, so a test
 * checks both the stored data and whether the player's log would mention a problem.
 */
using System.Diagnostics;
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>The preferences file on disk: durability, several copies of the game, damaged files.</summary>
public sealed class SqlitePrefsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets a sandbox of its
    /// own and Dispose ends it even when an assert fails.
    /// </summary>
    private readonly StorageSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void ValuesSurviveReopeningExactly()
    {
        // Values that a detour through short decimal text or a plain comparison would spoil: 0.1f
        // and 1f / 3f have no exact binary form, float.Epsilon is the smallest subnormal, and -0f
        // equals 0f under ==.
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, 1f / 3f];
        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);
        for (int i = 0; i < floats.Length; i++)
        {
            Prefs.SetFloat("f" + i, floats[i]);
        }
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetInt("max", int.MaxValue);
        Prefs.SetString("empty", "");
        Prefs.SetString("unicode", "Лыжи ⛷ \"snow\"\n");
        Prefs.SetInt("overwritten", 1);
        Prefs.SetInt("overwritten", 2);
        Prefs.SetInt("deleted", 3);
        Prefs.DeleteKey("deleted");
        // Ends the session that did the writing, so the values read after the next OpenDefault
        // have come through the file.
        Prefs.Close();

        Assert.True(Prefs.OpenDefault());

        for (int i = 0; i < floats.Length; i++)
        {
            // Compares bits, since -0f and 0f are equal as numbers but differ in the sign bit. The
            // fallback 42f is not in the array, so a lost key shows up as a mismatch.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f" + i, 42f)));
        }
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("max"));
        // An empty string has to count as a stored value: if it were treated as absent, HasKey
        // would be false and GetString would return "default".
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal("", Prefs.GetString("empty", "default"));
        Assert.Equal("Лыжи ⛷ \"snow\"\n", Prefs.GetString("unicode"));
        Assert.Equal(2, Prefs.GetInt("overwritten"));
        Assert.False(Prefs.HasKey("deleted"));
        // SQLite records WAL mode in the database file itself, so a new connection that never
        // asked for it still reports it.
        Assert.Equal("wal", RawScalar(_sandbox.PrefsPath, "PRAGMA journal_mode"));
        Assert.Empty(_sandbox.Errors);
    }

    [Fact]
    public async Task AWriteSurvivesTheProcessBeingKilledRightAfterTheCall()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"helper not built: {writer}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        // The key "killed" and the number 7 go to the helper; the asserts at the end expect an
        // int, a float and a text derived from them.
        foreach (string arg in new[] { "exec", writer, _sandbox.Folder, "killed", "7" })
        {
            start.ArgumentList.Add(arg);
        }

        using (Process child = Process.Start(start)!)
        {
            try
            {
                // The line is the handshake that the writes have returned; killing earlier would
                // prove nothing. A helper that exits early gives null and fails the assert, and
                // one that hangs fails after 60 seconds.
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("written", line);
                child.Kill(); // SIGKILL: no disposal, no checkpoint, no flush of ours runs.
                Assert.True(child.WaitForExit(10_000));
            }
            finally
            {
                // Reached with a live child only when something above threw; the helper must not
                // outlive the test and keep the database open.
                if (!child.HasExited)
                {
                    child.Kill();
                }
            }
            // 128 + 9, the way .NET on Unix reports a child ended by signal 9. It proves that the
            // helper did not exit by itself, and it ties this test to Unix.
            Assert.Equal(137, child.ExitCode);
        }
        // The log was never checkpointed into the main file: the values live only in the WAL.
        Assert.True(File.Exists(_sandbox.PrefsPath + "-wal"));

        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);
        Assert.Equal(7, Prefs.GetInt("killed"));
        Assert.Equal(7.1f, Prefs.GetFloat("killed.float"));
        Assert.Equal("value 7", Prefs.GetString("killed.text"));
    }

    [Fact]
    public void TwoCopiesWritingDifferentKeysLoseNothing()
    {
        // Closed before the two copies open, so both of them start out knowing "shared" and
        // "doomed".
        using (var seed = Open())
        {
            seed.Set("shared", PrefValue.FromInt(1));
            seed.Set("doomed", PrefValue.FromInt(1));
        }

        // Writes alternate while both are open, so a backend that saved its whole snapshot instead
        // of the one changed key would wipe out the other's rows. The second copy closes first;
        // the first, which loaded "shared" as 1, must not put that back over the 2 when it closes
        // last.
        using (var first = Open())
        using (var second = Open())
        {
            first.Set("first", PrefValue.FromString("one"));
            second.Set("second", PrefValue.FromString("two"));
            first.Set("first.more", PrefValue.FromFloat(1.25f));
            second.Set("shared", PrefValue.FromInt(2));
            // The second copy deletes a key it never saw written; the first copy knew it from the start.
            first.Set("late", PrefValue.FromInt(3));
            second.DeleteKey("late");
            first.DeleteKey("doomed");
        }

        using var reopened = Open();
        Assert.Equal(PrefValue.FromString("one"), Get(reopened, "first"));
        Assert.Equal(PrefValue.FromFloat(1.25f), Get(reopened, "first.more"));
        Assert.Equal(PrefValue.FromString("two"), Get(reopened, "second"));
        Assert.Equal(PrefValue.FromInt(2), Get(reopened, "shared"));
        Assert.False(reopened.HasKey("late"));
        Assert.False(reopened.HasKey("doomed"));
        Assert.Empty(_sandbox.Errors);
    }

    [Fact]
    public void DeleteAllKeepsTheFileThatAnotherCopyHasOpen()
    {
        // The second copy keeps its handle across the DeleteAll. If that removed the file, the
        // later write could land in an unlinked file on Unix and "after" would be gone on
        // reopening.
        using (var first = Open())
        using (var second = Open())
        {
            first.Set("old", PrefValue.FromInt(1));
            first.DeleteAll();
            second.Set("after", PrefValue.FromInt(2));
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("old"));
        Assert.Equal(PrefValue.FromInt(2), Get(reopened, "after"));
    }

    [Fact]
    public async Task AWriterWaitsForAnotherCopysTransactionInsteadOfFailing()
    {
        using var backend = Open();
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // stay open in the background.
        using var other = new SqliteConnection($"Data Source={_sandbox.PrefsPath};Pooling=False");
        other.Open();
        // IMMEDIATE takes the write lock at once, while a plain BEGIN would wait for the first
        // write and block nobody. The backend is already open, so only its Set meets the lock.
        RawExecute(other, "BEGIN IMMEDIATE");
        // Set blocks the test's own thread, so the commit has to come from another one. The
        // backend must be willing to wait longer than these 300 ms.
        Task release = Task.Run(async () =>
        {
            await Task.Delay(300);
            RawExecute(other, "COMMIT");
        });

        backend.Set("waited", PrefValue.FromInt(5));
        await release;

        Assert.Empty(_sandbox.Errors);
        // Closed here so that the reopened backend reads a finished file; the using disposes it
        // again at the end of the method, so Dispose has to accept a second call.
        backend.Dispose();
        using var reopened = Open();
        Assert.Equal(PrefValue.FromInt(5), Get(reopened, "waited"));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndTheValueStaysInMemory()
    {
        // The lock below is held by this same thread and cannot be released while Set is waiting,
        // so the short timeout decides how soon the write gives up.
        using var backend = (SqlitePrefsBackend)SqlitePrefsBackend.Open(_sandbox.PrefsPath, TimeSpan.FromMilliseconds(100));
        using (var other = new SqliteConnection($"Data Source={_sandbox.PrefsPath};Pooling=False"))
        {
            other.Open();
            RawExecute(other, "BEGIN IMMEDIATE");

            backend.Set("blocked", PrefValue.FromInt(8));

            Assert.Equal(PrefValue.FromInt(8), Get(backend, "blocked"));
            string error = Assert.Single(_sandbox.Errors);
            Assert.Contains("\"blocked\"", error, StringComparison.Ordinal);
            Assert.Contains(_sandbox.PrefsPath, error, StringComparison.Ordinal);
            RawExecute(other, "ROLLBACK");
        }

        // Once the file is free again, writes reach it.
        backend.Set("later", PrefValue.FromInt(9));
        backend.Dispose();
        using var reopened = Open();
        Assert.Equal(PrefValue.FromInt(9), Get(reopened, "later"));
        // Still the one error from the blocked write: the later write and the reopening added
        // none.
        Assert.Single(_sandbox.Errors);
    }

    /// <summary>
    /// Each name is also a case label in MakeDamagedFile, which throws on a name it does not know;
    /// add new kinds of damage in both places.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "random bytes", "random bytes with log files", "truncated database", "database header then garbage", "foreign table" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideAndTheGameStartsWithDefaults(string damage)
    {
        string path = _sandbox.PrefsPath;
        MakeDamagedFile(path, damage);
        // Taken before the open, to show later that the damaged file was moved byte for byte and
        // not repaired in place. Only the case with log files leaves a -wal here.
        byte[] original = File.ReadAllBytes(path);
        byte[]? wal = File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null;
        bool hasShm = File.Exists(path + "-shm");

        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);

        Assert.Equal(0, Prefs.GetInt("CurrentLevel_d_int"));
        // What the half left of a truncated file still holds is carried over (the damaged-file table checks it).
        Assert.Equal(damage == "truncated database", Prefs.HasKey("survivor"));
        // The pattern also matches the -wal and -shm moved along with the database, so they are
        // filtered out before requiring exactly one file.
        string aside = Assert.Single(Directory.GetFiles(_sandbox.Folder, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(aside));
        if (wal != null)
        {
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
            // The -shm is only an index that SQLite rebuilds from the log; it moves along but may be rewritten.
            Assert.Equal(hasShm, File.Exists(aside + "-shm"));
        }
        string error = Assert.Single(_sandbox.Errors);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);

        // The fresh file works and keeps what is written to it.
        Prefs.SetInt("after", 1);
        Assert.True(Prefs.OpenDefault());
        Assert.Equal(1, Prefs.GetInt("after"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void AnEmptyFileHoldsNoDataAndOpensAsAFreshDatabase()
    {
        // SQLite accepts a file of zero bytes as an empty database, so this must not count as
        // damage: no file is moved aside and no error is logged.
        File.WriteAllBytes(_sandbox.PrefsPath, []);

        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);
        Prefs.SetString("k", "v");
        Assert.True(Prefs.OpenDefault());

        Assert.Equal("v", Prefs.GetString("k"));
        Assert.Empty(Directory.GetFiles(_sandbox.Folder, "prefs.db.corrupt-*"));
        Assert.Empty(_sandbox.Errors);
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedGivesInMemoryPreferences()
    {
        // A path below a regular file cannot be created by any user, root included, which makes
        // the failure reliable.
        string blocker = Path.Combine(_sandbox.Folder, "a-file");
        File.WriteAllText(blocker, "not a folder");
        DataFolder.Override = Path.Combine(blocker, "slopestorm");

        Assert.False(Prefs.OpenDefault());

        Assert.Contains(_sandbox.Errors, m => m.Contains(blocker, StringComparison.Ordinal));
        Prefs.SetInt("k", 3);
        Assert.Equal(3, Prefs.GetInt("k"));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftWhereItIs()
    {
        // A folder in the file's place is no damaged database: nothing is moved, the run uses memory.
        Directory.CreateDirectory(_sandbox.PrefsPath);
        // Content that must survive: finding it at the same path afterwards shows that the folder
        // was neither moved nor replaced.
        File.WriteAllText(Path.Combine(_sandbox.PrefsPath, "keep"), "x");

        Assert.False(Prefs.OpenDefault());

        Assert.Contains(_sandbox.Errors, m => m.Contains(_sandbox.PrefsPath, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_sandbox.PrefsPath, "keep")));
        // Looks for folders as well as files, because here the thing that might have been moved
        // aside is a folder, which GetFiles would not list.
        Assert.Empty(Directory.GetFileSystemEntries(_sandbox.Folder, "prefs.db.corrupt-*"));
        Prefs.SetInt("k", 3);
        Assert.Equal(3, Prefs.GetInt("k"));
    }

    /// <summary>
    /// Open is declared to return the interface, so the exact type is checked here; another kind of
    /// backend fails the test at once instead of passing checks from memory.
    /// </summary>
    private SqlitePrefsBackend Open()
    {
        IPrefsBackend backend = SqlitePrefsBackend.Open(_sandbox.PrefsPath);
        return Assert.IsType<SqlitePrefsBackend>(backend);
    }

    /// <summary>
    /// Turns a missing key into null, so comparing it with an expected value fails instead of
    /// comparing against a default PrefValue.
    /// </summary>
    private static PrefValue? Get(IPrefsBackend backend, string key) =>
        backend.TryGet(key, out PrefValue value) ? value : null;

    private static void MakeDamagedFile(string path, string damage)
    {
        // A fixed seed gives the same bytes on every run, so a failure can be repeated.
        var random = new Random(1234);
        byte[] Bytes(int count)
        {
            byte[] b = new byte[count];
            random.NextBytes(b);
            return b;
        }

        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(path, Bytes(4096));
                break;
            case "random bytes with log files":
                File.WriteAllBytes(path, Bytes(4096));
                File.WriteAllBytes(path + "-wal", Bytes(5000));
                File.WriteAllBytes(path + "-shm", Bytes(32768));
                break;
            case "truncated database":
                using (var backend = SqlitePrefsBackend.Open(path))
                {
                    // 300 values of 200 characters make about 60,000 characters, enough pages for
                    // cutting the file in half to remove real rows.
                    for (int i = 0; i < 300; i++)
                    {
                        backend.Set("survivor" + i, PrefValue.FromString(new string('s', 200)));
                    }
                    backend.Set("survivor", PrefValue.FromInt(1));
                }
                // Closing must have merged the log into the main file; otherwise the cut would
                // miss data still held in the -wal.
                Assert.False(File.Exists(path + "-wal"));
                using (var stream = new FileStream(path, FileMode.Open))
                {
                    stream.SetLength(stream.Length / 2);
                }
                break;
            case "database header then garbage":
                // The signature replaces the first 16 of 8192 bytes and the other 8176 stay
                // random, so the file passes a check of its header and fails only when its
                // contents are read.
                byte[] bytes = Bytes(8192);
                "SQLite format 3\0"u8.CopyTo(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "foreign table":
                using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    // A sound SQLite database whose prefs table has other columns: only a look at
                    // the table's shape can tell that it is not ours.
                    RawExecute(other, "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('survivor', x'01')");
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>
    /// The helper is started with "exec", which only the dotnet host understands, so this process's
    /// own path serves only if it is named dotnet. Under a test host with another name and no
    /// usable DOTNET_HOST_PATH, the result is plain "dotnet", found through PATH.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Runs every statement in the text, which the foreign table case relies on to create and fill
    /// its table in one call.
    /// </summary>
    private static void RawExecute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? RawScalar(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
