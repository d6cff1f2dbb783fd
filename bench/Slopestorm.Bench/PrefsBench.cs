/*
 * Runs the preference store against throwaway files in a temporary folder and returns seven
 * figures: five times and two allocation counts. Run points DataFolder.Override at the folder,
 * times writes and reads through Prefs, closes it, then calls OpenCosts and OversizeCosts, which
 * build their own files and open them through SqlitePrefsBackend. Both helpers write to those
 * files with plain SQLite connections while no backend has them open. The override and the two log
 * switches are process-wide state, so Run saves them first and puts them back in its finally
 * block.
 */
using System.Diagnostics;
using Engine.Logging;
using Engine.Storage;

namespace Slopestorm.Bench;

/// <summary>
/// Cost of a preferences write to the SQLite file, and of a read from its in-memory copy; of opening a well-used
/// file at start (its integrity check included, and that check alone), and of opening a damaged copy of it, what
/// can be read carried into a new file.
/// </summary>
public static class PrefsBench
{
    /// <summary>
    /// Builds an array instead of yielding, so the whole suite has run and the shared settings are
    /// restored before the caller sees the first figure.
    /// </summary>
    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // These three settings are saved before the try block, and the override is in place before
        // Prefs.OpenDefault. Logging is off so that its output does not add to the timings.
        string? previous = DataFolder.Override;
        DataFolder.Override = folder;
        bool logToFile = EngineLog.WriteToFile;
        bool logToError = EngineLog.WriteToStandardError;
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        try
        {
            Prefs.OpenDefault();
            // Fifty unmeasured writes over warm0 to warm4, so that first-call costs stay out of
            // the samples.
            for (int i = 0; i < 50; i++)
            {
                Prefs.SetInt("warm" + (i % 5), i);
            }
            var writes = new double[1000];
            for (int i = 0; i < writes.Length; i++)
            {
                // Ten keys are overwritten in turn, so the number of rows stays fixed while each
                // write changes its key's value: key3 receives 3, 13, 23 and at last 993.
                string key = "key" + (i % 10);
                long t0 = Stopwatch.GetTimestamp();
                Prefs.SetInt(key, i);
                writes[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
            // The sorted middle, index 500 of 1000, is reported because a few slow disk writes
            // would pull a mean upwards.
            Array.Sort(writes);
            var setUs = writes[writes.Length / 2];

            const int reads = 1_000_000;
            int sum = 0;
            // Unmeasured reads come first, as with the writes. The sum fits an int: 1,010,000
            // reads of 993 make 1,002,930,000.
            for (int i = 0; i < 10_000; i++)
            {
                sum += Prefs.GetInt("key3", 0);
            }
            // A single read is too short for the clock, so the whole loop is timed and divided by
            // the number of reads; the loop's own cost is included.
            long r0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < reads; i++)
            {
                sum += Prefs.GetInt("key3", 0);
            }
            double getNs = (Stopwatch.GetTimestamp() - r0) * 1e9 / Stopwatch.Frequency / reads;
            // Using the sum afterwards keeps the JIT from discarding the reads as dead code.
            GC.KeepAlive(sum);
            Prefs.Close();
            var (openMs, checkMs, salvageMs, pages) = OpenCosts(folder);
            var (oversizeOpenKb, oversizeSalvageKb) = OversizeCosts(folder);
            return new[]
            {
                ("prefs_set_us", setUs, "us"), ("prefs_get_ns", getNs, "ns"),
                ("prefs_open_ms", openMs, $"ms (median of 15, a {pages}-page file)"),
                ("prefs_quick_check_ms", checkMs, "ms (median of 15, the same file)"),
                ("prefs_salvage_open_ms", salvageMs, "ms (median of 5, the same file with a broken page)"),
                ("prefs_open_oversize_alloc_kb", oversizeOpenKb, $"KB allocated opening a file with a {OversizeBytes >> 20} MB value"),
                ("prefs_salvage_oversize_alloc_kb", oversizeSalvageKb, $"KB allocated opening it damaged, a {OversizeBytes >> 20} MB row beside"),
            };
        }
        finally
        {
            // Also reached after the normal Close above, and needed when a measurement throws. The
            // store is closed before the override is restored and before the folder is deleted,
            // since an open file can block deletion.
            Prefs.Close();
            EngineLog.WriteToStandardError = logToError;
            DataFolder.Override = previous;
            EngineLog.WriteToFile = logToFile;
            try
            {
                // A folder that cannot be removed for an IOException is left behind, so that
                // cleanup does not lose the figures.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// 104,857,600 bytes; shifting right by 20 turns it back into the 100 shown in the units.
    /// </summary>
    private const int OversizeBytes = 100 << 20;

    // A file edited by another program: a preference of 100 MB among the settings; then the same file damaged (a
    // prefs table of the wrong shape), with a row of 100 MB in a table of its own. Neither is ever read whole.
    private static (double OpenKb, double SalvageKb) OversizeCosts(string folder)
    {
        string path = Path.Combine(folder, "oversize", SqlitePrefsBackend.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Opening the backend creates the prefs table that the SQL below inserts into, and
        // disposing it releases the file first.
        using (IPrefsBackend backend = SqlitePrefsBackend.Open(path))
        {
            backend.Set("CurrentLevel_d_int", PrefValue.FromInt(57));
        }
        void Sql(string sql)
        {
            // Without pooling, disposing the connection closes the file handle, so the next open
            // does not meet a lingering one.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$bytes", OversizeBytes);
            command.ExecuteNonQuery();
        }
        // Counts managed bytes allocated on this thread; memory that SQLite takes natively is not
        // in the figure.
        double Allocated()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            SqlitePrefsBackend.Open(path).Dispose();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 1024.0;
        }
        // SQLite builds the long text itself, so just the byte count passes from C#.
        Sql("INSERT INTO prefs VALUES ('WindowPlacement', 'string', replace(CAST(zeroblob($bytes) AS TEXT), char(0), 'a'))");
        // Has to be taken here, because the next script changes the same file.
        double open = Allocated();
        // The oversized preference is cut to 1 first, leaving the runs row as the one large value.
        // The prefs rows are then copied through p2, so they survive under a table with different
        // column definitions.
        Sql("UPDATE prefs SET value = 1 WHERE key = 'WindowPlacement';" +
            "CREATE TABLE runs (level INTEGER PRIMARY KEY, data BLOB NOT NULL); INSERT INTO runs VALUES (1, zeroblob($bytes));" +
            "CREATE TABLE p2 (key TEXT, type TEXT, value); INSERT INTO p2 SELECT * FROM prefs; DROP TABLE prefs; ALTER TABLE p2 RENAME TO prefs");
        return (open, Allocated());
    }

    // A file as years of play leave it: the settings, 500 won races and 30 ghosts of a long course's size.
    private static (double OpenMs, double CheckMs, double SalvageMs, long Pages) OpenCosts(string folder)
    {
        string good = Path.Combine(folder, "good.db");
        using (IPrefsBackend backend = SqlitePrefsBackend.Open(good))
        {
            backend.Set("CurrentLevel_d_int", PrefValue.FromInt(57));
            backend.Set("VolumeMusic_d_float", PrefValue.FromFloat(0.6f));
            backend.Set("VolumeSound_d_float", PrefValue.FromFloat(0.8f));
            backend.Set("WindowPlacement", PrefValue.FromString("10,20,540,960,0"));
        }
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={good};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The recursive queries count 1 to 500 and 1 to 30. Integer division puts nine races
            // on a level, so i = 500 falls on level 55; seconds run from 30 to 79 and places from
            // 1 to 4. The blobs make up about 1.2 MB, nearly the whole file.
            command.CommandText =
                "CREATE TABLE times (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, seconds REAL NOT NULL, place INTEGER NOT NULL);" +
                "CREATE TABLE runs (level INTEGER NOT NULL PRIMARY KEY, seed INTEGER NOT NULL, data BLOB NOT NULL);" +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 500) INSERT INTO times SELECT i, i / 9, 30 + i % 50, 1 + i % 4 FROM n;" +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 30) INSERT INTO runs SELECT i, i, randomblob(40000) FROM n;";
            command.ExecuteNonQuery();
        }
        // Assumes SQLite's default page size of 4,096 bytes, as does the offset of the damage
        // below.
        long pages = new FileInfo(good).Length / 4096;

        // Each callback returns its own elapsed time, so its preparation stays out of the figure.
        // The run counts are odd, so runs / 2 is the true middle: index 7 of 15, or 2 of 5.
        double Median(int runs, Func<double> once)
        {
            var times = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                times[i] = once();
            }
            Array.Sort(times);
            return times[runs / 2];
        }

        // A directory of its own lets the salvage runs delete everything in it without touching
        // good.db.
        string path = Path.Combine(folder, "open", SqlitePrefsBackend.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        double open = Median(15, () =>
        {
            // A fresh copy before the clock starts, so that each open meets the same contents.
            File.Copy(good, path, true);
            long t0 = Stopwatch.GetTimestamp();
            SqlitePrefsBackend.Open(path).Dispose();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        });
        double check = Median(15, () =>
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={good};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check";
            long t0 = Stopwatch.GetTimestamp();
            command.ExecuteScalar();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        });
        double salvage = Median(5, () =>
        {
            // Clears whatever the previous opening left, so that each run starts with one damaged
            // copy and nothing beside it.
            foreach (string old in Directory.GetFiles(Path.GetDirectoryName(path)!))
            {
                File.Delete(old);
            }
            File.Copy(good, path, true);
            using (var stream = new FileStream(path, FileMode.Open))
            {
                // One page of the file (past the preferences) with its header turned to garbage.
                stream.Position = 3 * 4096;
                // Byte 12,288 begins the fourth page. The file keeps its length, and the stream is
                // closed before the backend opens the file.
                stream.Write([0xFF, 0xFF, 0xFF, 0xFF]);
            }
            long t0 = Stopwatch.GetTimestamp();
            SqlitePrefsBackend.Open(path).Dispose();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        });
        return (open, check, salvage, pages);
    }
}
