/*
 * Measures preferences in a throwaway folder, so the user's own data is left alone: the data
 * folder is redirected before the store is opened, and file logging is turned off. The median of
 * 1000 single writes gives one figure, and the average over a million reads the other. This is no
 * iterator, so all the work and the restoring of the global settings is done before Run returns.
 */
using System.Diagnostics;
using Engine.Logging;
using Engine.Storage;

namespace Slopestorm.Bench;

/// <summary>Cost of a preferences write to the SQLite file, and of a read from its in-memory copy.</summary>
public static class PrefsBench
{
    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? previous = DataFolder.Override;
        DataFolder.Override = folder;
        bool logToFile = EngineLog.WriteToFile;
        EngineLog.WriteToFile = false;
        try
        {
            Prefs.OpenDefault();
            for (int i = 0; i < 50; i++)
            {
                Prefs.SetInt("warm" + (i % 5), i);
            }
            var writes = new double[1000];
            for (int i = 0; i < writes.Length; i++)
            {
                // Ten keys in rotation, so after the first ten writes each one overwrites an
                // existing value.
                string key = "key" + (i % 10);
                long t0 = Stopwatch.GetTimestamp();
                Prefs.SetInt(key, i);
                // Ticks to microseconds.
                writes[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
            Array.Sort(writes);
            var setUs = writes[writes.Length / 2];

            const int reads = 1_000_000;
            int sum = 0;
            for (int i = 0; i < 10_000; i++)
            {
                // Warms up the read path before timing. The key holds 993, its last write, so the
                // sum of all 1,010,000 reads, about 1.003 billion, still fits an int.
                sum += Prefs.GetInt("key3", 0);
            }
            long r0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < reads; i++)
            {
                sum += Prefs.GetInt("key3", 0);
            }
            double getNs = (Stopwatch.GetTimestamp() - r0) * 1e9 / Stopwatch.Frequency / reads;
            // Uses the sum so that the reads cannot be dropped as dead code.
            GC.KeepAlive(sum);
            Prefs.Close();
            return new[] { ("prefs_set_us", setUs, "us"), ("prefs_get_ns", getNs, "ns") };
        }
        finally
        {
            // A second close on the normal path, the only one after an exception. It comes before
            // the delete because an open database file can block it.
            Prefs.Close();
            DataFolder.Override = previous;
            EngineLog.WriteToFile = logToFile;
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
