/*
 * Has a child process save without pause, kills it, and compares what the data folder then holds
 * with what the child said it saved. For each cycle Run reads the folder, lets OneCycle start and
 * kill the child, replays the printed lines onto the Model with ApplyLines, reads the folder again
 * and has Compare name the differences; on some cycles StartGame then runs the game there. The
 * Model lasts as long as its folder, so a save must outlive later kills until a newer one replaces
 * it. OneCycle must leave the disk writable and free of its filler before the folder is used
 * again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Storage;
using Game;
using Microsoft.Data.Sqlite;
using Slopestorm.Analytics;

namespace Slopestorm.Bench;

/// <summary>
/// Kill -9 during saves of every kind: each cycle starts a process that takes the data folder and opens the saved
/// data as the game does, saves level, volumes, window placement, race times, ghosts, resets and analytics events
/// through the game's own code, and is killed with SIGKILL at a random moment. Then the file is checked: every save
/// reported done is there, the file passes its integrity check, and the next start reads what is there. On a small
/// tmpfs of its own (as root) some cycles fill the disk while saving, start on a full disk, or start on a folder
/// that has turned read-only. Every tenth cycle the built game itself starts on the folder (with a display) and
/// must reach its start panel at the saved level; every twentieth it is killed at a random moment of its start first.
/// </summary>
public static partial class KillCycles
{
    /// <summary>
    /// Cycles 0, 40, 80 and so on begin with an empty folder and an empty Model; those between pile
    /// their saves on one folder.
    /// </summary>
    private const int FreshFolderEvery = 40;
    private const int GameStartEvery = 10;

    /// <summary>
    /// Drawn per cycle in Run. The kinds other than Normal need the tmpfs, so that filling or
    /// remounting does not reach the machine's own disk.
    /// </summary>
    private enum Disk
    {
        Normal,
        FillsWhileSaving,
        FullAtStart,
        ReadOnly,
    }

    // What the file may hold for one value: the last save reported done, and any save begun after it that did not say.
    private sealed class Allowed<T>
    {
        /// <summary>
        /// Starts with null, for a fresh folder that stores nothing. Example: level save 45 done
        /// leaves {5}; save 47 begun and cut makes it {5, 7}, and both pass; save 50 done leaves
        /// {10}.
        /// </summary>
        private readonly HashSet<T?> _values = new() { default };

        public void Done(T? value)
        {
            _values.Clear();
            _values.Add(value);
        }

        /// <summary>
        /// Keeps the older values, because a save cut short may or may not have reached the file.
        /// </summary>
        public void Maybe(T? value) => _values.Add(value);

        public bool Allows(T? value) => _values.Contains(value);

        public override string ToString() => string.Join(" or ", _values.Select(v => v?.ToString() ?? "none"));
    }

    private sealed class Model
    {
        public readonly Allowed<int?> Level = new();
        public readonly Allowed<string> Music = new();
        public readonly Allowed<string> Sound = new();
        public readonly Allowed<string> Window = new();
        public readonly Allowed<string>[] Ghosts = Enumerable.Range(0, KillCyclesChild.GhostLevels).Select(_ => new Allowed<string>()).ToArray();
        /// <summary>
        /// Save numbers of the wins reported done. The child stores the number as the race's seed,
        /// which is how ReadFile finds them again.
        /// </summary>
        public readonly HashSet<long> Wins = new();
        public readonly HashSet<long> Events = new();
        public int DoneSaves;

        /// <summary>
        /// Works out the value from n with the child's own formulas, as the lines carry the number
        /// but not the value. Example: n = 1234 gives level 34, music 0.234, sound 0.235 and window
        /// "234,534,540,960,0".
        /// </summary>
        public void Apply(string kind, long n, bool done)
        {
            DoneSaves += done ? 1 : 0;
            switch (kind)
            {
                case "level":
                    Set(Level, (int)(n % KillCyclesChild.Levels), done);
                    break;
                case "volumes":
                    // The child writes these two one after the other, so a kill between them
                    // leaves new music beside old sound; each therefore has its own allowed
                    // values.
                    Set(Music, F(KillCyclesChild.Volume(n)), done);
                    Set(Sound, F(KillCyclesChild.Volume(n + 1)), done);
                    break;
                case "window":
                    Set(Window, KillCyclesChild.Window(n), done);
                    break;
                case "win":
                    // A win not reported done needs no entry: Compare looks for missing wins and
                    // lets extra ones stand.
                    if (done)
                    {
                        Wins.Add(n);
                    }
                    break;
                case "ghost":
                    Set(Ghosts[n % KillCyclesChild.GhostLevels], F(KillCyclesChild.GhostSeconds(n)), done);
                    break;
                case "event":
                    if (done)
                    {
                        Events.Add(n);
                    }
                    break;
                case "reset":
                    Set(Level, 0, done);
                    foreach (var ghost in Ghosts)
                    {
                        Set(ghost, null, done);
                    }
                    // Begun, done or not: the wins before it may be gone.
                    Wins.Clear();
                    break;
            }
        }

        private static void Set<T>(Allowed<T> allowed, T? value, bool done)
        {
            if (done)
            {
                allowed.Done(value);
            }
            else
            {
                allowed.Maybe(value);
            }
        }
    }

    /// <summary>
    /// One reading of the database and the event file. Null means nothing is stored, Ghosts is
    /// indexed by level, and Integrity is also "ok" when there is no database yet.
    /// </summary>
    private sealed record FileState(string Integrity, int? Level, string? Music, string? Sound, string? Window, string?[] Ghosts, HashSet<long> Wins, HashSet<long> Events, int BrokenLines);

    /// <summary>
    /// Expected and decoded ghost times both pass through here, so they can be compared as text
    /// whatever the machine's culture.
    /// </summary>
    internal static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static void Run(int cycles)
    {
        string root = Path.Combine(Path.GetTempPath(), "slopestorm-killcycles-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        // Mounted over root, so the data folders and the filler share its 64 MB. When mounting
        // fails, each cycle runs as Disk.Normal.
        bool mounted = TryRun("mount", $"-t tmpfs -o size=64m tmpfs \"{root}\"", out string mountError);
        if (!mounted)
        {
            Console.WriteLine($"killcycles: no tmpfs of its own ({mountError.Trim()}): every cycle on a disk that does not fill or turn read-only");
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The fixed seed repeats the sequence of random draws; where a kill lands in the child's
        // work still varies with timing.
        var random = new Random(20270102);
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Count(string what, int by = 1) => counts[what] = counts.GetValueOrDefault(what) + by;
        var problems = new List<string>();
        void Problem(int cycle, string what)
        {
            Count("problems");
            // The list stops at 30 so that one lasting fault does not flood the output; the count
            // goes on.
            if (problems.Count < 30)
            {
                problems.Add($"cycle {cycle}: {what}");
            }
        }

        // The first save number for the next child. It keeps rising across folders too, so wins
        // and events stay distinct and each new ghost has a better time than the last.
        long next = 0;
        Model model = new();
        string folder = "";
        try
        {
            for (int cycle = 0; cycle < cycles; cycle++)
            {
                if (cycle % FreshFolderEvery == 0)
                {
                    if (folder != "")
                    {
                        Directory.Delete(folder, true);
                    }
                    folder = Path.Combine(root, "data" + cycle.ToString(CultureInfo.InvariantCulture));
                    model = new Model();
                }
                double roll = random.NextDouble();
                // Below 0.2 fills, below 0.3 is full at the start, below 0.4 is read-only, and the
                // remaining 0.6 is normal: a roll of 0.25 gives FullAtStart.
                Disk disk = !mounted ? Disk.Normal : roll < 0.2 ? Disk.FillsWhileSaving : roll < 0.3 ? Disk.FullAtStart : roll < 0.4 ? Disk.ReadOnly : Disk.Normal;
                Count("cycles_" + disk.ToString().ToLowerInvariant());
                // Taken before the child runs: its start line is checked against this level, and
                // these broken lines are subtracted from the later count. A folder not made yet
                // reads as empty and "ok".
                var before = ReadFile(folder);
                var lines = OneCycle(root, folder, disk, next, cycle, random, out bool exitedAlone);
                // The child saves in an endless loop, so an end of its own means a crash or a
                // folder it could not take.
                if (exitedAlone)
                {
                    Problem(cycle, "the process ended before it was killed: " + string.Join(" | ", lines.TakeLast(3)));
                }

                // The start: it read what the file held, and on a writable disk it writes to the file.
                if (lines.FirstOrDefault(l => l.StartsWith("started ", StringComparison.Ordinal)) is { } started)
                {
                    Count("starts");
                    // Turns "started level=3 persistent=1 ..." into a lookup where fields["level"]
                    // is "3".
                    var fields = started.Split(' ').Skip(1).Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
                    if (int.Parse(fields["level"], CultureInfo.InvariantCulture) != (before.Level ?? 0))
                    {
                        Problem(cycle, $"started at level {fields["level"]}, the file held {before.Level}");
                    }
                    // The pattern covers both disk kinds before the && applies. A full or
                    // read-only disk is left out, since a start there may have to do without its
                    // file.
                    if (disk is Disk.Normal or Disk.FillsWhileSaving && fields["persistent"] != "1")
                    {
                        Problem(cycle, "started without its file on a writable disk: " + started);
                    }
                    if (fields["recovered"] == "1")
                    {
                        Problem(cycle, "the file was found damaged at the start");
                    }
                    if (disk == Disk.ReadOnly && fields["readonly"] == "1")
                    {
                        Count("read_only_starts");
                    }
                }
                else if (lines.Any(l => l == "already running"))
                {
                    Problem(cycle, "the folder was still held by the killed process");
                }

                ApplyLines(model, lines, ref next);
                var after = ReadFile(folder);
                // Torn by a kill or a full disk; readers skip them. Counted by the kind of cycle that tore them.
                Count("broken_event_lines_" + disk.ToString().ToLowerInvariant(), after.BrokenLines - before.BrokenLines);
                // A fault leaves the model as it is, so a lost win counts again in later cycles
                // until a reset or a fresh folder clears it.
                foreach (string fault in Compare(model, after))
                {
                    Problem(cycle, fault);
                    // Relies on Compare's wording: its integrity fault begins with "corrupt", and
                    // the others count as lost.
                    Count(fault.StartsWith("corrupt", StringComparison.Ordinal) ? "corrupt" : "lost");
                }

                // True at cycles 9, 19, 29 and so on. It comes after the comparison because the
                // game writes to the same folder and would blur what the child left.
                if (display && cycle % GameStartEvery == GameStartEvery - 1)
                {
                    // Every other time the game itself is killed first, a random moment into its start (its window
                    // placement and first-launch volumes are being saved); the file must stay whole for the next start.
                    if (cycle / GameStartEvery % 2 == 1)
                    {
                        // Cycle 19 gets here (19 / 10 is 1, odd); cycle 9 gives 0 and goes
                        // straight to the full start.
                        Count("game_kills");
                        StartGame(folder, after.Level, killAfterMs: random.Next(200, 2500));
                        if (ReadFile(folder) is { Integrity: not "ok" } killed)
                        {
                            Problem(cycle, "corrupt after the game was killed: " + killed.Integrity);
                            Count("corrupt");
                        }
                    }
                    Count("game_starts");
                    if (StartGame(folder, after.Level) is { } failed)
                    {
                        Problem(cycle, failed);
                        Count("game_start_failures");
                    }
                    // The game saves its own things at a start (the window, first-launch volumes): they are the file's now.
                    var now = ReadFile(folder);
                    if (now.Level != after.Level)
                    {
                        Problem(cycle, $"the game's start changed the level from {after.Level} to {now.Level}");
                    }
                    // Done drops the child's older values, so the next cycles expect what the game
                    // left.
                    model.Music.Done(now.Music);
                    model.Sound.Done(now.Sound);
                    model.Window.Done(now.Window);
                }
            }
        }
        finally
        {
            // Unmounted first, because a directory cannot be deleted while it is a mount point.
            if (mounted)
            {
                TryRun("umount", $"\"{root}\"", out _);
            }
            Directory.Delete(root, true);
        }

        foreach (string p in problems)
        {
            Console.WriteLine(p);
        }
        Console.WriteLine($"killcycles_cycles: {cycles} cycles");
        Console.WriteLine($"killcycles_saves_done: {s_doneTotal} saves");
        foreach (string name in new[] { "lost", "corrupt", "problems", "starts", "read_only_starts", "game_kills", "game_starts", "game_start_failures" })
        {
            Console.WriteLine($"killcycles_{name}: {counts.GetValueOrDefault(name)} {Unit(name)}");
        }
        // These names are built from the disk kind, so they are taken from the counts: a kind that
        // was not drawn prints no line, while the fixed names above print 0.
        foreach (var (name, value) in counts.Where(c => c.Key.StartsWith("cycles_", StringComparison.Ordinal) || c.Key.StartsWith("broken_", StringComparison.Ordinal)))
        {
            Console.WriteLine($"killcycles_{name}: {value} {Unit(name)}");
        }
    }

    /// <summary>
    /// Done saves over all folders, raised in ApplyLines; a Model's own count goes when its folder
    /// does.
    /// </summary>
    private static int s_doneTotal;

    /// <summary>The unit of one of the kill cycles' or the two copies' counts.</summary>
    internal static string Unit(string name) => name switch
    {
        _ when name.Contains("lines", StringComparison.Ordinal) => "lines",
        _ when name.Contains("events", StringComparison.Ordinal) => "events",
        _ when name.Contains("ghost", StringComparison.Ordinal) => "ghosts",
        _ when name.Contains("level", StringComparison.Ordinal) => "levels",
        _ when name.Contains("races", StringComparison.Ordinal) => "races",
        _ when name.StartsWith("cycles", StringComparison.Ordinal) => "cycles",
        "lost" or "corrupt" or "problems" => "faults",
        _ => "times",
    };

    /// <summary>
    /// Returns the child's lines in the order printed. By then the child is dead and both threads
    /// have ended. exitedAlone tells whether it was gone before the kill.
    /// </summary>
    private static List<string> OneCycle(string root, string folder, Disk disk, long first, int cycle, Random random, out bool exitedAlone)
    {
        string filler = Path.Combine(root, "filler");
        if (disk == Disk.ReadOnly)
        {
            // Made before the remount: in a fresh cycle the folder does not exist yet, and a
            // read-only disk would refuse it.
            Directory.CreateDirectory(folder);
            TryRun("mount", $"-o remount,ro \"{root}\"", out _);
        }
        else if (disk == Disk.FullAtStart)
        {
            Fill(filler);
        }
        var lines = new List<string>();
        var startedSignal = new ManualResetEventSlim();
        var childStart = GameJit.ChildStart(KillCyclesChild.Mode, folder, first.ToString(CultureInfo.InvariantCulture), cycle.ToString(CultureInfo.InvariantCulture));
        // Its log lines (a full disk's errors) are expected: what counts is what the file holds.
        childStart.RedirectStandardError = true;
        using var child = Process.Start(childStart)!;
        // Read and dropped, so that a full error pipe does not block the child.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        // Reads on its own thread while this one sleeps until the kill; an output pipe left unread
        // would fill up and stall the saves.
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
                if (line.StartsWith("started ", StringComparison.Ordinal))
                {
                    startedSignal.Set();
                }
            }
        });
        reader.Start();
        Thread? filling = null;
        // About one cycle in ten. The delay runs from the launch and is 50 to 399 ms, as Next
        // leaves out its upper bound; no filling is begun here, even under FillsWhileSaving.
        if (random.NextDouble() < 0.1)
        {
            // Killed while starting: opening the file, making its tables.
            Thread.Sleep(random.Next(50, 400));
        }
        else
        {
            // Makes the delay below run from the start line, not from the launch. A child that
            // ends without that line lets this time out after 30 seconds, and the cycle goes on.
            startedSignal.Wait(TimeSpan.FromSeconds(30));
            int killAfter = random.Next(5, 400);
            if (disk == Disk.FillsWhileSaving)
            {
                // Less than killAfter, so that filling is due while the child still saves: a
                // killAfter of 100 gives 0 to 99 ms.
                int fillAfter = random.Next(0, killAfter);
                filling = new Thread(() =>
                {
                    Thread.Sleep(fillAfter);
                    Fill(filler);
                });
                filling.Start();
            }
            Thread.Sleep(killAfter);
        }
        // Must be read before the kill, after which it no longer tells the two cases apart.
        exitedAlone = child.HasExited;
        child.Kill();
        child.WaitForExit();
        // Lines printed before the kill may still be in the pipe. Without this wait a done save
        // could be missing from the model, and the list could still grow after it is returned.
        reader.Join();
        // Must end before the delete below, or the filler could be created again after it.
        filling?.Join();
        if (disk == Disk.ReadOnly)
        {
            TryRun("mount", $"-o remount,rw \"{root}\"", out _);
        }
        File.Delete(filler);
        return lines;
    }

    /// <summary>
    /// Replays one child's lines onto the model. Example: "begin level 45", "done level 45", "begin
    /// win 46" and then the kill leave level 5 as the one allowed value, do not require win 46, and
    /// set next to 47.
    /// </summary>
    private static void ApplyLines(Model model, List<string> lines, ref long next)
    {
        (string Kind, long N)? pending = null;
        foreach (string line in lines)
        {
            string[] parts = line.Split(' ');
            // Passes over the start line, which has more parts, and "already running", which has
            // two.
            if (parts.Length != 3 || parts[0] is not ("begin" or "done"))
            {
                continue;
            }
            long n = long.Parse(parts[2], CultureInfo.InvariantCulture);
            // Raised at the begin as well, because a save cut short may be in the file and its
            // number must not be used again.
            next = Math.Max(next, n + 1);
            if (parts[0] == "begin")
            {
                // The child makes one save at a time, so a begin right after a begin means the
                // earlier save was not reported as kept.
                if (pending is { } failed)
                {
                    model.Apply(failed.Kind, failed.N, done: false);
                }
                pending = (parts[1], n);
            }
            else
            {
                model.Apply(parts[1], n, done: true);
                s_doneTotal++;
                pending = null;
            }
        }
        if (pending is { } cut)
        {
            model.Apply(cut.Kind, cut.N, done: false);
        }
    }

    private static IEnumerable<string> Compare(Model model, FileState file)
    {
        if (file.Integrity != "ok")
        {
            yield return "corrupt: " + file.Integrity;
        }
        // After a reset the model holds 0 where the file may have no level, and in a fresh folder
        // it holds null. Trying both forms lets either pass.
        if (!model.Level.Allows(file.Level ?? 0) && !model.Level.Allows(file.Level))
        {
            yield return $"lost level: the file holds {file.Level}, saved was {model.Level}";
        }
        if (!model.Music.Allows(file.Music) || !model.Sound.Allows(file.Sound))
        {
            yield return $"lost volumes: the file holds {file.Music}/{file.Sound}, saved were {model.Music}/{model.Sound}";
        }
        if (!model.Window.Allows(file.Window))
        {
            yield return $"lost window placement: the file holds {file.Window}, saved was {model.Window}";
        }
        for (int level = 0; level < model.Ghosts.Length; level++)
        {
            if (!model.Ghosts[level].Allows(file.Ghosts[level]))
            {
                yield return $"lost ghost of level {level}: the file holds {file.Ghosts[level] ?? "none"}, saved was {model.Ghosts[level]}";
            }
        }
        // Checked one way: the file may hold more than the model, such as a win stored just before
        // the kill stopped its done line.
        if (model.Wins.Except(file.Wins).ToList() is { Count: > 0 } wins)
        {
            yield return $"lost {wins.Count} race times (first {wins[0]})";
        }
        if (model.Events.Except(file.Events).ToList() is { Count: > 0 } events)
        {
            yield return $"lost {events.Count} analytics events (first {events[0]})";
        }
    }

    private static FileState ReadFile(string folder)
    {
        string path = Path.Combine(folder, SqlitePrefsBackend.FileName);
        var ghosts = new string?[KillCyclesChild.GhostLevels];
        var wins = new HashSet<long>();
        var events = new HashSet<long>();
        int broken = 0;
        string eventPath = Path.Combine(folder, AnalyticsEventFile.RelativePath);
        if (File.Exists(eventPath))
        {
            foreach (string line in File.ReadLines(eventPath))
            {
                // A line cut short fails to parse, and one without the expected fields fails in
                // the lookup; either is counted, and the lines after it are still read.
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    events.Add(doc.RootElement.GetProperty("fields").GetProperty("n").GetInt64());
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    broken++;
                }
            }
        }
        if (!File.Exists(path))
        {
            return new FileState("ok", null, null, null, null, ghosts, wins, events, broken);
        }
        // Without pooling, disposing the connection closes the file; a pooled handle would keep
        // the tmpfs busy when Run unmounts it.
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        // SQLite answers with the single row "ok" when it finds nothing wrong, and otherwise with
        // a row per fault, hence the join.
        string integrity = string.Join("; ", Query(connection, "PRAGMA integrity_check").Select(r => Convert.ToString(r[0], CultureInfo.InvariantCulture)));
        // A kill during the start can leave a database without its tables, and selecting from a
        // missing table would throw.
        var prefs = Tables(connection).Contains("prefs")
            ? Query(connection, "SELECT key, value FROM prefs").ToDictionary(r => (string)r[0], r => r[1])
            : new Dictionary<string, object>();
        string? Text(string key) => prefs.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;
        // SQLite integers arrive boxed as long, so they must be unboxed as long before the cast to
        // int.
        int? level = prefs.TryGetValue(KillCyclesChild.LevelKey, out var l) ? (int)(long)l : null;
        if (Tables(connection).Contains("race_times"))
        {
            foreach (var row in Query(connection, "SELECT seed FROM race_times"))
            {
                wins.Add((long)row[0]);
            }
        }
        if (Tables(connection).Contains("ghost_runs"))
        {
            foreach (var row in Query(connection, "SELECT level, data FROM ghost_runs"))
            {
                int ghostLevel = (int)(long)row[0];
                // A run that does not decode becomes a text that matches no saved time, so Compare
                // reports it as a lost ghost.
                ghosts[ghostLevel] = GhostRun.TryDecode((byte[])row[1], ghostLevel, KillCyclesChild.GhostSeed, out var run, out string problem)
                    ? F(run!.Seconds) : "undecodable (" + problem + ")";
            }
        }
        return new FileState(integrity, level, Text(KillCyclesChild.MusicKey), Text(KillCyclesChild.SoundKey), Text("WindowPlacement"), ghosts, wins, events, broken);
    }

    private static HashSet<string> Tables(SqliteConnection connection) =>
        Query(connection, "SELECT name FROM sqlite_master WHERE type = 'table'").Select(r => (string)r[0]).ToHashSet();

    /// <summary>
    /// Copies the rows out, so the reader is closed before the next query on the connection.
    /// </summary>
    private static List<object[]> Query(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    [GeneratedRegex(@"Course seed \d+ \(level (\d+)\)")]
    private static partial Regex CourseSeedLine();

    // The built game on the folder under the display: it must end normally, having built the start panel's course
    // at the saved level. Answers what went wrong, or null.
    private static string? StartGame(string folder, int? level, int? killAfterMs = null)
    {
        string home = Path.Combine(Path.GetTempPath(), "slopestorm-killcycles-home-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string log = Path.Combine(home, "state", "slopestorm", "slopestorm.log");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Sixty frames let a normal start end by itself; the large count keeps a game that is to
        // be killed running until then.
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Slopestorm.dll"), "--data-dir", folder, "--windowed", "--frames", killAfterMs == null ? "60" : "100000" })
        {
            start.ArgumentList.Add(a);
        }
        // A home of its own keeps the game off the user's files and puts its log where it is read
        // below.
        start.Environment["HOME"] = home;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        try
        {
            using var game = Process.Start(start)!;
            // Both streams are read while the game runs, as a full pipe would block it.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            if (killAfterMs is int after)
            {
                Thread.Sleep(after);
                game.Kill();
                game.WaitForExit();
                // Null here says nothing about the file; Run checks its integrity after the kill.
                return null;
            }
            string error = errors.Result;
            if (!game.WaitForExit(120_000))
            {
                game.Kill(true);
                return "the game did not end";
            }
            output.Wait();
            if (game.ExitCode != 0)
            {
                return $"the game ended with code {game.ExitCode}: {error.Trim()}";
            }
            var seeds = File.Exists(log) ? CourseSeedLine().Matches(File.ReadAllText(log)) : null;
            if (seeds == null || seeds.Count == 0)
            {
                return "the game never built its start panel's course";
            }
            string shown = seeds[^1].Groups[1].Value;
            // The log counts levels from 1 and the file from 0: a stored 4 must show as 5. With
            // nothing stored, the number is not compared.
            string expected = ((level ?? -1) + 1).ToString(CultureInfo.InvariantCulture);
            return level != null && shown != expected ? $"the game started at level {shown}, the file holds {level}" : null;
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    /// <summary>
    /// Writes until the disk refuses, and leaves the file for OneCycle to delete. It must be called
    /// for the tmpfs alone, because it has no limit of its own.
    /// </summary>
    private static void Fill(string path)
    {
        try
        {
            using var filler = new FileStream(path, FileMode.Create, FileAccess.Write);
            var block = new byte[4096];
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// False covers both a program that cannot be started and one that exits with a code other than
    /// zero; error then holds the system's message or the program's error output.
    /// </summary>
    private static bool TryRun(string program, string arguments, out string error)
    {
        try
        {
            var start = new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            using var process = Process.Start(start)!;
            error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }
}
