/*
 * Checks that one data folder admits one running copy at a time and that nothing a copy reported
 * as saved is missing from the files. Run is the parent: it starts child processes through Start,
 * ends the first one by turns with a kill and with SIGTERM, and at the end hands the collected
 * output to Check. RunChild is the child: it takes the folder lock, races in a loop and reports on
 * standard output. Those printed lines are the protocol between the two, parsed in Copy.Read and
 * in Check, so their wording and field order must change on both sides together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using AppCore;
using Engine.Core;
using Engine.Loop;
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using Game;
using Microsoft.Data.Sqlite;
using Slopestorm.Analytics;
using Slopestorm.Content;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// Two copies of the game on one data folder for a while: one races and saves (headless, through the real race scene
/// on real files) while a second is started again and again, as a double click would; now and then the first is
/// killed or told to quit and a new one is started at once. Every won level, ghost and analytics event must be in the
/// files at the end. With a display, the built game itself is checked the same way: a second start exits with 4, and
/// one started while the first quits or the moment after it is killed starts or exits with 4, nothing else.
/// </summary>
public static class TwoCopies
{
    internal const string ChildMode = "twocopies-child";

    private static readonly TimeSpan SecondCopyEvery = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan FirstCopyEndsEvery = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A child process with the lines it has printed so far. A thread of its own reads them, so the
    /// child does not block on a full pipe while the parent sleeps or waits.
    /// </summary>
    private sealed class Copy
    {
        public readonly List<string> Lines = new();
        public required Process Process;
        public readonly ManualResetEventSlim Started = new();
        public readonly Thread Reader;

        /// <summary>
        /// The thread is created here but started by Start: the Process property initialiser runs
        /// after this constructor, and Read needs Process to be set.
        /// </summary>
        public Copy() => Reader = new Thread(Read);

        private void Read()
        {
            string? line;
            while ((line = Process.StandardOutput.ReadLine()) != null)
            {
                lock (Lines)
                {
                    Lines.Add(line);
                }
                if (line.StartsWith("started", StringComparison.Ordinal) || line == "already running")
                {
                    Started.Set();
                }
            }
            // End of output also sets the event, so a child that dies before saying either line
            // releases its waiter at once instead of after the full timeout.
            Started.Set();
        }

        /// <summary>
        /// True once the copy has said that it started, and still true after its process has ended:
        /// it tells whether the copy got the folder, not whether it is alive.
        /// </summary>
        public bool Running => Lines.Any(l => l.StartsWith("started", StringComparison.Ordinal));
    }

    private static Copy Start(string folder)
    {
        var info = GameJit.ChildStart(ChildMode, folder);
        info.RedirectStandardError = true;
        var process = Process.Start(info)!;
        // The child's error text is dropped, but it has to be read all the same: a redirected pipe
        // that nobody empties fills up and blocks the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var copy = new Copy { Process = process };
        copy.Reader.Start();
        return copy;
    }

    public static void Run(double seconds)
    {
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-twocopies-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Count(string what) => counts[what] = counts.GetValueOrDefault(what) + 1;
        var problems = new List<string>();
        var copies = new List<Copy>();
        try
        {
            var clock = Stopwatch.StartNew();
            var first = Start(folder);
            copies.Add(first);
            // The first copy should hold the folder before the loop starts a second one, since the
            // loop expects the second to be the one refused.
            first.Started.Wait(TimeSpan.FromSeconds(60));
            var lastSecond = TimeSpan.Zero;
            var lastEnd = TimeSpan.Zero;
            bool kill = true;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(100);
                if (clock.Elapsed - lastSecond >= SecondCopyEvery)
                {
                    // Noted before the start, so the interval runs from start to start and
                    // includes the time the second copy takes to exit.
                    lastSecond = clock.Elapsed;
                    var second = Start(folder);
                    copies.Add(second);
                    second.Process.WaitForExit();
                    // The process can be gone while its last lines are still in the pipe; after
                    // the join, Lines is complete and Running can be relied on.
                    second.Reader.Join();
                    Count("second_starts");
                    if (second.Process.ExitCode == ExitCodes.AlreadyRunning && !second.Running)
                    {
                        Count("second_exits_4");
                    }
                    else
                    {
                        problems.Add($"a second copy ended with {second.Process.ExitCode}: {string.Join(" | ", second.Lines.Take(3))}");
                    }
                }
                // Ends alternate, beginning with a kill: in a run of 40 s the first copy is killed
                // at about 15 s and its successor is told to quit at about 30 s.
                if (clock.Elapsed - lastEnd >= FirstCopyEndsEvery)
                {
                    lastEnd = clock.Elapsed;
                    // Killed, or quitting (the lock goes at its very end): the next copy starts at once.
                    if (kill)
                    {
                        first.Process.Kill();
                    }
                    else
                    {
                        // The signal returns at once while the copy finishes its current race and
                        // closes its data, so the next copy may well meet a folder that is still
                        // held.
                        Signal(first.Process.Id, Sigterm);
                    }
                    string how = kill ? "killed" : "quitting";
                    kill = !kill;
                    var next = Start(folder);
                    copies.Add(next);
                    next.Started.Wait(TimeSpan.FromSeconds(60));
                    // Being refused is acceptable while the old process is still going away. The
                    // code then waits until that process has ended and tries once more, and this
                    // second try has to start.
                    if (!next.Running)
                    {
                        next.Process.WaitForExit();
                        next.Reader.Join();
                        Count(next.Process.ExitCode == ExitCodes.AlreadyRunning ? $"next_after_{how}_exits_4" : $"next_after_{how}_other");
                        first.Process.WaitForExit();
                        next = Start(folder);
                        copies.Add(next);
                        next.Started.Wait(TimeSpan.FromSeconds(60));
                    }
                    else
                    {
                        Count($"next_after_{how}_starts_at_once");
                    }
                    first.Process.WaitForExit();
                    // Here next is either the copy that started at once or the retry, so a problem
                    // is noted when neither got the folder.
                    if (!next.Running)
                    {
                        problems.Add($"no copy could start after the first was {how}");
                    }
                    first = next;
                }
            }
            // The last copy is killed, not asked to quit, so the files are checked in the state a
            // kill leaves them in.
            first.Process.Kill();
            first.Process.WaitForExit();
            foreach (var copy in copies)
            {
                // Check goes through Lines without taking the lock, so the readers must have
                // finished before it runs.
                copy.Reader.Join();
            }
            // Check is an iterator: its body, including its writes to counts, runs while AddRange
            // enumerates it. That has to happen here, before the finally block deletes the folder.
            problems.AddRange(Check(folder, copies, counts));
        }
        finally
        {
            foreach (var copy in copies)
            {
                // On the normal path the children have exited by now and just their handles are
                // released; after an exception this stops those still running.
                if (!copy.Process.HasExited)
                {
                    copy.Process.Kill();
                }
                copy.Process.Dispose();
            }
            Directory.Delete(folder, true);
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problems.AddRange(GameLock.Check(counts));
        }

        // At most 30 problems are printed, while the figure below gives the full number.
        foreach (string problem in problems.Take(30))
        {
            Console.WriteLine(problem);
        }
        Console.WriteLine($"twocopies_seconds: {seconds.ToString(CultureInfo.InvariantCulture)} s");
        Console.WriteLine($"twocopies_problems: {problems.Count} faults");
        foreach (var (name, value) in counts)
        {
            Console.WriteLine($"twocopies_{name}: {value} {KillCycles.Unit(name)}");
        }
    }

    // Every level won is saved (the file's level is past the highest won), every won level has a ghost at least as
    // good as the run that won it, and every event a copy reported written is in the event files.
    private static IEnumerable<string> Check(string folder, List<Copy> copies, SortedDictionary<string, int> counts)
    {
        var won = new Dictionary<int, float>();
        var events = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var copy in copies)
        {
            // Event totals are filed under the session named in the copy's own started line; a
            // copy that was refused has none and adds nothing.
            string? session = null;
            foreach (string line in copy.Lines)
            {
                string[] parts = line.Split(' ');
                if (parts[0] == "started")
                {
                    session = parts[1];
                }
                else if (parts[0] == "won")
                {
                    int level = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    float time = float.Parse(parts[2], CultureInfo.InvariantCulture);
                    // A level can be won more than once, and the best time counts: wins in 41.2 s
                    // and 39.8 s leave 39.8, which the saved ghost must match.
                    won[level] = Math.Min(won.GetValueOrDefault(level, float.MaxValue), time);
                    counts["races_won"] = counts.GetValueOrDefault("races_won") + 1;
                }
                else if (parts[0] == "events" && session != null)
                {
                    // The child reports a running total, so a later line replaces the earlier one:
                    // 3, 7, 12 gives 12, not 22.
                    events[session] = int.Parse(parts[1], CultureInfo.InvariantCulture);
                }
                else if (parts[0] == "lost")
                {
                    counts["races_lost"] = counts.GetValueOrDefault("races_lost") + 1;
                }
            }
        }

        // Without pooling, disposing the connection really closes the database file, so it is not
        // held open when the folder is deleted.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqlitePrefsBackend.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var levelQuery = connection.CreateCommand();
        levelQuery.CommandText = "SELECT value FROM prefs WHERE key = 'CurrentLevel_d_int'";
        // A missing row gives null and counts as level 0.
        long saved = levelQuery.ExecuteScalar() is long l ? l : 0;
        // Levels are stored from 0, and winning level n saves n + 1. If 6 is the highest won, the
        // file must hold at least 7; with 5 there, two levels are lost. With no win, -1 makes the
        // requirement 0, which a missing row also meets.
        int highest = won.Count == 0 ? -1 : won.Keys.Max();
        counts["saved_level"] = (int)saved;
        if (saved < highest + 1)
        {
            yield return $"lost level: level {highest + 1} was won, the file holds {saved + 1}";
            counts["lost_levels"] = (int)(highest + 1 - saved);
        }
        using var ghostQuery = connection.CreateCommand();
        ghostQuery.CommandText = "SELECT level, seed, data FROM ghost_runs";
        var ghosts = new Dictionary<int, float>();
        using (var reader = ghostQuery.ExecuteReader())
        {
            while (reader.Read())
            {
                int level = reader.GetInt32(0);
                // A ghost that cannot be decoded is left out and so counts as missing below.
                if (GhostRun.TryDecode((byte[])reader.GetValue(2), level, reader.GetInt32(1), out var run, out _))
                {
                    // An unfinished run gets the worst possible time, so it cannot stand in for
                    // the ghost of a timed win.
                    ghosts[level] = run!.Finished ? run.Seconds : float.MaxValue;
                }
            }
        }
        foreach (var (level, time) in won)
        {
            if (!ghosts.TryGetValue(level, out float ghost) || ghost > time + 0.001f)
            {
                counts["lost_ghosts"] = counts.GetValueOrDefault("lost_ghosts") + 1;
                yield return $"lost ghost of level {level}: won in {time} s, the file's ghost {(ghosts.ContainsKey(level) ? ghost + " s" : "none")}";
            }
        }
        var inFile = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in AnalyticsEventFile.ReadEventLines(Path.Combine(folder, AnalyticsEventFile.RelativePath)))
        {
            using var doc = JsonDocument.Parse(line);
            string session = doc.RootElement.GetProperty("session").GetString()!;
            inFile[session] = inFile.GetValueOrDefault(session) + 1;
        }
        counts["events_reported"] = events.Values.Sum();
        // Shortfalls are taken per session, so a surplus in one cannot hide a loss in another: 12
        // reported with 10 in the file, and 5 reported with 9, gives 2 lost. A surplus is normal,
        // as a copy may write events after its last report and then be killed.
        counts["lost_events"] = events.Sum(e => Math.Max(0, e.Value - inFile.GetValueOrDefault(e.Key)));
        if (counts["lost_events"] > 0)
        {
            yield return $"lost {counts["lost_events"]} analytics events";
        }
    }

    private const int Sigterm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    internal static void Signal(int pid, int signal) => SysKill(pid, signal);

    /// <summary>
    /// One copy as the game runs it, headless: takes the data folder (or says "already running" and exits with 4),
    /// opens the saved data and races on at its saved level, saying what it won and how many events it wrote.
    /// SIGTERM makes it quit as the game does: the saved data closes, then the folder is let go.
    /// </summary>
    public static int RunChild(string folder)
    {
        DataFolder.Override = folder;
        // As the game does: every race's course has a seed, so its ghost can be kept.
        CourseSeed.ChooseWhenUnset = true;
        // The lock is taken before the saved data is opened and let go after it is closed, so a
        // quitting copy has finished with the files before the next one can get in.
        var folderLock = DataFolderLock.TryTake(folder, out _);
        if (folderLock == null)
        {
            Console.WriteLine("already running");
            return ExitCodes.AlreadyRunning;
        }
        bool quit = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Cancelling the default action keeps the process alive. The flag is read between
            // races, so the race under way is still played out and reported before the copy quits.
            context.Cancel = true;
            Volatile.Write(ref quit, true);
        });
        var host = new HeadlessHost(Environment.ProcessId);
        host.Reset();
        EngineLog.WriteToFile = false;
        Program.OpenSavedData();
        var file = new CountingSink(new AnalyticsEventFile());
        // Installed before the first scene loads, so that events sent during start-up are counted
        // too.
        AnalyticsSinks.Current = file;
        ContentRegistry.RegisterAll();
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        for (int i = 0; i < 1800 && !(SceneLoader.ActiveSceneName == nameof(SceneName.Game) && GameController.Instance.IsAlive()); i++)
        {
            host.Step();
        }
        host.Step();
        Console.WriteLine("started " + AnalyticsSinks.Session);
        while (!Volatile.Read(ref quit))
        {
            var gc = GameController.Instance!;
            // Read before the race, because a win moves the saved level on and the line must name
            // the level that was raced.
            int level = DataManager.Instance!.DataContainer.CurrentLevel;
            var outcome = RaceScript.Play(host, RacePlayer.Steady);
            if (outcome.Won)
            {
                // Without a recorded time the largest float is reported; Check then accepts any
                // ghost for the level but still requires one.
                float time = RaceRecorder.Instance?.LastWin?.Win.Seconds ?? float.MaxValue;
                // Said once the win panel's button has saved the next level.
                gc.Win();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"won {level} {time:R}"));
            }
            else
            {
                Console.WriteLine("lost " + level.ToString(CultureInfo.InvariantCulture));
                // The script can return without a win while the game is still in play; the race is
                // then put into the lost state and given a frame before Lose is called.
                if (gc.GameState == GameState.Gameplay)
                {
                    gc.SetGameState(GameState.Lose);
                    host.Step();
                }
                gc.Lose();
            }
            host.Step(2);
            Console.WriteLine("events " + file.Written.ToString(CultureInfo.InvariantCulture));
        }
        Program.CloseSavedData();
        folderLock.Dispose();
        return ExitCodes.Normal;
    }

    private sealed class CountingSink(IAnalyticsSink inner) : IAnalyticsSink
    {
        public int Written { get; private set; }

        public void Write(AnalyticsEvent analyticsEvent)
        {
            inner.Write(analyticsEvent);
            // Counted after the inner write has returned, so a write that throws is not reported
            // as written.
            Written++;
        }
    }
}
