using System.Diagnostics;
using Engine.Logging;
using Engine.Loop;
using Engine.Storage;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// Keeping a ghost run: a seeded steady race is played headless and its recorded run is stored, encoded and
/// written to a preferences file on disk, as at the end of a race. Also the size of its record.
/// </summary>
public static class GhostBench
{
    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        bool logToFile = EngineLog.WriteToFile;
        bool logToError = EngineLog.WriteToStandardError;
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        try
        {
            // The longest course: difficulty 4.
            CourseSeed.Seed = 31;
            var host = new HeadlessHost(31);
            RaceScript.Boot(host, 31);
            var outcome = RaceScript.Play(host, RacePlayer.Steady);
            var run = RaceRecorder.Instance!.Run;
            double recordKb = run.Encode().Length / 1024.0;
            string recordNote = $"KB ({run.Count} samples, {outcome.GameSeconds:0} s race)";
            var stored = run.Encode();
            int seed = run.Seed;

            using var store = RaceRecordStore.Open(Path.Combine(folder, SqlitePrefsBackend.FileName));
            var times = new double[40];
            for (int i = 0; i < 5; i++)
            {
                store.SetGhost(100 + i, seed, stored);
            }
            // As at a race's end: the stored ghost is read back and compared in the same transaction, then replaced
            // (a slower run of the course is stored before each, so each one writes).
            float seconds = run.Seconds;
            run.Seconds = seconds + 5f;
            byte[] slower = run.Encode();
            run.Seconds = seconds;
            for (int i = 0; i < times.Length; i++)
            {
                store.SetGhost(31, seed, slower);
                long t0 = Stopwatch.GetTimestamp();
                store.KeepGhostIfBetter(run);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(times);

            // The same course again with the ghost of that run: recording and replaying in every frame (what the race
            // itself allocates at this level is counted too; race_frame_alloc_bytes is the figure without a ghost).
            RaceRecordStore.Current.SetGhost(31, seed, stored);
            RaceScript.SetLevelAndRestart(31);
            host.Step();
            long allocated = 0;
            int frames = 0;
            RaceScript.Play(host, RacePlayer.Steady, stepFrame: h =>
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                h.Step();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (++frames > 120)
                {
                    allocated += a1 - a0;
                }
            });
            host.Reset();
            return new[]
            {
                ("ghost_store_ms", times[times.Length / 2], "ms"),
                ("ghost_store_ms_max", times[^1], "ms"),
                ("ghost_race_frame_alloc_bytes", allocated / (double)Math.Max(1, frames - 120), "bytes"),
                ("ghost_record_kb", recordKb, recordNote),
            };
        }
        finally
        {
            CourseSeed.Seed = null;
            EngineLog.WriteToFile = logToFile;
            EngineLog.WriteToStandardError = logToError;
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
