using System.Globalization;
using System.Numerics;
using AppCore;
using Engine.Logging;
using Engine.Storage;
using Game;
using Slopestorm.Analytics;

namespace Slopestorm.Bench;

/// <summary>
/// The saving side of the kill cycles: starts on a data folder as the game does (its lock, then the saved data
/// through the game's own code), says what it found, then saves one kind after another as fast as it can, each
/// through the game's own code, until it is killed. Before each save it prints "begin kind n", after it "done kind n"
/// (only when the save was kept in the file: no error in the log and the store still writes to the file).
/// </summary>
internal static class KillCyclesChild
{
    internal const string Mode = "killcycles-child";

    internal const string LevelKey = "CurrentLevel_d_int";
    internal const string MusicKey = "VolumeMusic_d_float";
    internal const string SoundKey = "VolumeSound_d_float";

    /// <summary>Every ghost is of one course per level, so a run can be compared with the stored one.</summary>
    internal const int GhostSeed = 77;

    internal const int GhostLevels = 3;

    internal const int Levels = 40;

    /// <summary>The kinds of save and how often each comes, out of the sum.</summary>
    internal static readonly (string Kind, int Weight)[] Kinds =
    {
        ("level", 20), ("volumes", 15), ("window", 15), ("win", 15), ("ghost", 12), ("event", 20), ("reset", 3),
    };

    internal static string Window(long n) => string.Create(CultureInfo.InvariantCulture, $"{n % 1000},{n % 700},540,960,0");

    internal static float Volume(long n) => (n % 1000) / 1000f;

    internal static float WinSeconds(long n) => 10f + n;

    // Always better than the last (every save number below 2^24 is a whole float): a kept ghost replaces the one before.
    internal static float GhostSeconds(long n) => 16_000_000f - n;

    internal static AnalyticsEvent Event(string session, long n) => new(
        DateTime.UtcNow, session, AnalyticsEvent.AnalyticsSdk, AnalyticsEvent.DesignKind, "killcycle",
        new Dictionary<string, object?> { ["n"] = n });

    /// <summary>Arguments: the data folder, the first save number, a seed for the order of the kinds.</summary>
    public static void Run(string folder, long first, int seed)
    {
        DataFolder.Override = folder;
        EngineLog.WriteToFile = false;
        int errors = 0;
        EngineLog.MessageReceived += (_, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception or LogKind.Assert)
            {
                Interlocked.Increment(ref errors);
            }
        };
        using var folderLock = DataFolderLock.TryTake(folder, out _);
        if (folderLock == null)
        {
            Console.WriteLine("already running");
            return;
        }
        Program.OpenSavedData();
        var records = RaceRecordStore.Current;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"started level={Prefs.GetInt(LevelKey, 0)} persistent={(Prefs.IsPersistent ? 1 : 0)} readonly={(Prefs.IsReadOnly ? 1 : 0)} records={(records.IsPersistent ? 1 : 0)} recovered={(Prefs.Recovery != null ? 1 : 0)}"));

        var random = new Random(seed);
        int total = Kinds.Sum(k => k.Weight);
        string eventPath = Path.Combine(folder, AnalyticsEventFile.RelativePath);
        string session = "kc" + seed.ToString(CultureInfo.InvariantCulture);
        for (long n = first; ; n++)
        {
            int pick = random.Next(total);
            string kind = Kinds.First(k => (pick -= k.Weight) < 0).Kind;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"begin {kind} {n}"));
            int errorsBefore = Volatile.Read(ref errors);
            bool accepted = true;
            switch (kind)
            {
                case "level":
                    Prefs.SetInt(LevelKey, (int)(n % Levels));
                    break;
                case "volumes":
                    Prefs.SetFloat(MusicKey, Volume(n));
                    Prefs.SetFloat(SoundKey, Volume(n + 1));
                    break;
                case "window":
                    Prefs.SetString(Program.WindowPlacementKey, Window(n));
                    break;
                case "win":
                    accepted = records.RecordWin((int)(n % Levels), WinSeconds(n), 1, (int)n) != null;
                    break;
                case "ghost":
                    accepted = records.KeepGhostIfBetter(Ghost((int)(n % GhostLevels), GhostSeconds(n)));
                    break;
                case "event":
                    // A file of its own each time: a failure is reported for every event, not only the first.
                    new AnalyticsEventFile(eventPath).Write(Event(session, n));
                    break;
                default:
                    Progress.Reset();
                    break;
            }
            bool kept = accepted && Volatile.Read(ref errors) == errorsBefore && Prefs.IsPersistent && (kind is not ("win" or "ghost" or "reset") || records.IsPersistent);
            if (kept)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done {kind} {n}"));
            }
        }
    }

    // A finished run of twenty seconds down a slope, as the recorder keeps one.
    private static GhostRun Ghost(int level, float seconds)
    {
        var run = new GhostRun(GhostRun.SamplesPerSecond * 20) { Level = level, Seed = GhostSeed, Finished = true, Seconds = seconds };
        for (int i = 0; i < run.Capacity; i++)
        {
            run.Add(new Vector3(MathF.Sin(i * 0.05f) * 3f, -i * 0.4f, i * 0.9f), i % 30);
        }
        return run;
    }
}
