/*
 * Plays the given number of races one after another in a single headless boot, then prints totals
 * and how far objects, tweens and heap grew. Run picks a player and a level from each race's index
 * and lets RaceScript.Play call back once per frame, where the pointer is driven, the frame is
 * stepped and the runners are held against the box from CourseBounds. Problems reach the same
 * counters by two paths, a log handler and a catch around each race. Growth is the difference
 * between two calls of MeasureOnFirstLevel, which brings up the same course both times.
 */
using System.Globalization;
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tweening;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// Many seeded races in one boot on real files (a fresh data folder with its own prefs.db, event file and log):
/// every difficulty and every scripted player in turn. Prints what went wrong and what grew.
/// </summary>
public static class Soak
{
    /// <summary>A runner this far outside the course's pieces has left the course.</summary>
    private const float BoundsMargin = 4f;

    /// <summary>A race with neither win nor loss after this much game time never ends.</summary>
    private const float RaceLimitSeconds = 300f;

    /// <summary>The race from which growth is measured; the first races fill pools and caches.</summary>
    private const int BaselineRace = 100;

    /// <summary>
    /// A scripted player: a name, the race script's own player (the pointer it drives), and an optional driver that
    /// moves the pointer itself each frame before the frame runs (the script's player is then Idle).
    /// </summary>
    private sealed record Player(string Name, RacePlayer Scripted, Func<int, Action<HeadlessHost>>? MakeDriver = null);

    /// <summary>Every player of the race script, then the soak's own.</summary>
    private static List<Player> Players()
    {
        // The list follows the enum, so a new RacePlayer member joins the rotation by itself. Its
        // length also sets how levels are spread over the races in Run.
        var players = new List<Player>();
        foreach (var scripted in Enum.GetValues<RacePlayer>())
        {
            players.Add(new Player(scripted.ToString(), scripted));
        }
        // RacePlayer.Idle is used twice: as a player of its own from the loop above, and here,
        // where the driver moves the pointer in its place.
        players.Add(new Player("RandomDrags", RacePlayer.Idle, seed => RandomDrags(seed)));
        return players;
    }

    /// <summary>Presses somewhere, drags a random way and distance at a finite speed, holds, lets go, pauses; again.</summary>
    private static Action<HeadlessHost> RandomDrags(int seed)
    {
        // Run passes the race's index as seed, so a given race repeats the same draws from one
        // soak to the next.
        var random = new Random(seed);
        int framesLeft = 0;
        bool down = false;
        Vector2 at = default;
        Vector2 target = default;
        return host =>
        {
            // framesLeft counts down the current drag or pause. It starts at 0 with the pointer
            // up, so the first frame presses.
            if (framesLeft <= 0)
            {
                // When a drag's time is up, half the draws let go for 5 to 59 frames; the other
                // half keep the pointer down and drag on to a new target from where it is.
                if (down && random.NextDouble() < 0.5)
                {
                    host.Release();
                    down = false;
                    framesLeft = random.Next(5, 60);
                }
                else
                {
                    if (!down)
                    {
                        at = new Vector2(Screen.Width * (0.2f + 0.6f * (float)random.NextDouble()), Screen.Height * (0.3f + 0.4f * (float)random.NextDouble()));
                        host.Press(at.X, at.Y);
                        down = true;
                    }
                    // The target lies up to 0.6 of the width to either side, clamped to the
                    // screen. On a screen 540 wide, a press at 400 draws from 76 to 724, and
                    // anything above 540 becomes 540.
                    target = new Vector2(Math.Clamp(at.X + Screen.Width * (float)(random.NextDouble() * 1.2 - 0.6), 0, Screen.Width), at.Y);
                    framesLeft = random.Next(10, 120);
                }
            }
            if (down)
            {
                // At 3% of the width per frame, a drag of 0.6 widths takes 20 frames. A drag given
                // only 10 frames ends short of its target, and one given more holds still there.
                float step = Screen.Width * 0.03f;
                at.X += Math.Clamp(target.X - at.X, -step, step);
                host.MoveTo(at.X, at.Y);
            }
            framesLeft--;
            // The pointer is moved first, then the frame runs, so the game sees the new position
            // in this very frame. A driver has to step the host itself, once per call.
            host.Step();
        };
    }

    public static void Run(int races)
    {
        // The process id keeps soaks that run at the same time apart. A folder left under the same
        // id is deleted, so the saved data starts empty.
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
        Directory.CreateDirectory(folder);
        // The override comes before the log, the saved data and the event file are opened, so that
        // they land in this folder.
        DataFolder.Override = folder;

        var host = new HeadlessHost(20_000);
        host.Reset();
        int exceptions = 0;
        int errorLines = 0;
        var firstProblems = new List<string>();
        EngineLog.WriteToFile = true;
        // Counts exceptions apart from errors and asserts; other kinds return early, so they never
        // take one of the five places kept for the first problems.
        LogMessageHandler watch = (message, _, kind) =>
        {
            if (kind is LogKind.Exception)
            {
                exceptions++;
            }
            else if (kind is LogKind.Error or LogKind.Assert)
            {
                errorLines++;
            }
            else
            {
                return;
            }
            if (firstProblems.Count < 5)
            {
                firstProblems.Add($"{kind}: {message}");
            }
        };
        EngineLog.MessageReceived += watch;

        Program.OpenSavedData();
        AnalyticsSinks.Current = new AnalyticsEventFile();
        ContentRegistry.RegisterAll();
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        // Steps until the Game scene is active and its controller is alive. The frame limit keeps
        // a boot that never gets there from looping forever.
        for (int i = 0; i < 1800 && !(SceneLoader.ActiveSceneName == nameof(SceneName.Game) && GameController.Instance.IsAlive()); i++)
        {
            host.Step();
        }
        host.Step();

        var players = Players();
        int escapes = 0;
        int unfinished = 0;
        int wins = 0;
        int losses = 0;
        long heapAtBaseline = 0;
        int objectsAtBaseline = 0;
        int tweensAtBaseline = 0;
        var perPlayer = new Dictionary<string, (int races, int escapes, int unfinished, int wins)>();
        // A set, cleared for each race, so a runner that stays outside for many frames counts as
        // one escape in that race.
        var escaped = new HashSet<Behaviour>();
        Dictionary<string, int>? namesAtBaseline = null;
        Dictionary<string, int>? tweensNamedAtBaseline = null;
        var started = DateTime.UtcNow;

        for (int race = 0; race < races; race++)
        {
            // The player changes with each race, the difficulty after a full round of players, and
            // the offset from 0 to 6 after four rounds. With 5 players, race 23 takes player 3,
            // difficulty index 4 (wrapped to the array's length) and offset 1. Within a round, the
            // players therefore meet the same level.
            var player = players[race % players.Count];
            int level = RaceBench.LevelOfDifficulty[race / players.Count % RaceBench.LevelOfDifficulty.Length] + race / (players.Count * 4) % 7;
            // The try surrounds one race, so a race that throws is counted and the soak goes on
            // with the next.
            try
            {
                RaceScript.SetLevelAndRestart(level);
                host.Step();
                var gc = GameController.Instance!;
                // The box is taken once, after the restart and one step, and serves for the whole
                // race.
                var bounds = CourseBounds(gc);
                escaped.Clear();
                // Players without a driver of their own still need the frame stepped, since the
                // callback below does it and not the script.
                Action<HeadlessHost> driver = player.MakeDriver?.Invoke(race) ?? (h => h.Step());
                // A result counts even when a random press on its panel's button moved on within the same frame.
                GameState? result = null;
                Action<GameState> onEnd = s => result = s;
                gc.OnRaceEnd += onEnd;
                var outcome = RaceScript.Play(host, player.Scripted, RaceLimitSeconds, h =>
                {
                    // The step comes before the checks, so they look at the positions this frame
                    // produced.
                    driver(h);
                    Check(gc.PlayerController, bounds, escaped);
                    foreach (var bot in gc.BotControllerList)
                    {
                        Check(bot, bounds, escaped);
                    }
                });
                gc.OnRaceEnd -= onEnd;
                escapes += escaped.Count;
                bool ended = outcome.Won || outcome.Lost || result != null;
                if (!ended)
                {
                    unfinished++;
                    Console.Error.WriteLine($"soak: race {race + 1} ({player.Name}, level {level}) did not end: state {gc.GameState}, time scale {Engine.Loop.Time.TimeScale}, player at {gc.PlayerController?.Transform.Position}");
                    // Leave the stuck race as a loss would, so the next one starts from its start panel.
                    gc.SetGameState(GameState.Lose);
                    host.Step();
                }
                // Wins and losses follow the script's outcome alone. A race known to have ended
                // only through the event adds to neither, so the two need not sum to the races
                // played.
                wins += outcome.Won ? 1 : 0;
                losses += outcome.Lost ? 1 : 0;
                // On a player's first race the lookup fails and leaves the tally at zeros, which
                // is the right start. A race that threw never gets here and is missing from its
                // player's tally.
                perPlayer.TryGetValue(player.Name, out var tally);
                perPlayer[player.Name] = (tally.races + 1, tally.escapes + escaped.Count, tally.unfinished + (ended ? 0 : 1), tally.wins + (outcome.Won ? 1 : 0));
                // The result panel's button.
                if (outcome.Won)
                {
                    gc.Win();
                }
                else
                {
                    gc.Lose();
                }
                host.Step(2);
            }
            catch (Exception ex)
            {
                exceptions++;
                if (firstProblems.Count < 5)
                {
                    firstProblems.Add($"race {race}: {ex}");
                }
                // The exception may have come in mid-drag; letting go keeps a held pointer out of
                // the next race.
                host.Release();
            }

            // With 300 races the baseline is taken after the 100th; with 20 it is taken after the
            // first, so short soaks have one too.
            if (race + 1 == BaselineRace || (races < BaselineRace && race == 0))
            {
                (heapAtBaseline, objectsAtBaseline, tweensAtBaseline) = MeasureOnFirstLevel(host);
                // Names and tween groups are read straight after the measurement, while its course
                // is still up, so they describe the same moment as the counts.
                namesAtBaseline = ObjectNames();
                tweensNamedAtBaseline = TweenRunner.Running().GroupBy(Describe).ToDictionary(g => g.Key, g => g.Count());
            }
            if (Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_VERBOSE") == "1" && (race + 1) % 50 == 0)
            {
                // Measured in whatever state the last race left, without going to the first level,
                // so these progress figures are not comparable with the growth figures at the end.
                var (h, o, t) = Measure();
                Console.Error.WriteLine($"soak: {race + 1} races, {escapes} escapes, {unfinished} unfinished, {(DateTime.UtcNow - started).TotalSeconds:0} s, heap {h / 1024} KB, {o} objects, {t} tweens");
            }
        }
        var (heap, objects, tweens) = MeasureOnFirstLevel(host);
        EngineLog.MessageReceived -= watch;
        if (Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_VERBOSE") == "1" && namesAtBaseline != null)
        {
            var now = ObjectNames();
            // The union also brings in names that exist only at the baseline; they show as
            // negative. Three more objects print as +3, two fewer as -2.
            foreach (var name in now.Keys.Union(namesAtBaseline.Keys))
            {
                int diff = now.GetValueOrDefault(name) - namesAtBaseline.GetValueOrDefault(name);
                if (diff != 0)
                {
                    Console.Error.WriteLine($"soak: objects named \"{name}\": {diff:+0;-0}");
                }
            }
        }
        Program.CloseSavedData();

        // Figures go to standard output through Line, while tallies and problems go to standard
        // error, so the two can be captured apart.
        Line("soak_races", races, "races");
        Line("soak_runner_escapes", escapes, "runners");
        Line("soak_unfinished_races", unfinished, "races");
        Line("soak_exceptions", exceptions, "exceptions");
        Line("soak_error_lines", errorLines, "lines");
        Line("soak_live_objects_growth", objects - objectsAtBaseline, "objects");
        Line("soak_live_tweens_growth", tweens - tweensAtBaseline, "tweens");
        Line("soak_heap_growth_bytes", heap - heapAtBaseline, "bytes");
        Line("soak_wins", wins, "races");
        Line("soak_losses", losses, "races");
        Line("soak_wall_s", (DateTime.UtcNow - started).TotalSeconds, "s");
        foreach (var (name, tally) in perPlayer)
        {
            Console.Error.WriteLine($"soak: {name}: {tally.races} races, {tally.wins} won, {tally.escapes} escapes, {tally.unfinished} unfinished");
        }
        foreach (var problem in firstProblems)
        {
            Console.Error.WriteLine("soak: " + problem);
        }
        if (Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_VERBOSE") == "1")
        {
            foreach (var group in TweenRunner.Running().GroupBy(Describe).OrderByDescending(g => g.Count()).Take(10))
            {
                Console.Error.WriteLine($"soak: running tweens: {group.Count()} x {group.Key} (at the baseline {tweensNamedAtBaseline?.GetValueOrDefault(group.Key) ?? 0})");
            }
        }
        Console.Error.WriteLine($"soak: data folder {folder}");
    }

    /// <summary>Objects and tweens on one and the same course of the first level, and the heap.</summary>
    private static (long heap, int objects, int tweens) MeasureOnFirstLevel(HeadlessHost host)
    {
        // The same draw of pieces, trees and rocks each time, so only what was left behind differs.
        EngineRandom.InitState(777);
        RaceScript.SetLevelAndRestart(0);
        // The same number of frames each time, so both measurements look at the course at the same
        // age.
        host.Step(120);
        return Measure();
    }

    private static (long heap, int objects, int tweens) Measure()
    {
        // The first collection queues finalizable objects, the wait lets their finalizers run, and
        // the second frees what they held. Without this, garbage not yet collected would pass for
        // growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(true), Lifetime.ObjectCount, TweenRunner.ActiveCount);
    }

    private static Dictionary<string, int> ObjectNames()
    {
        var names = new Dictionary<string, int>();
        foreach (var go in Lifetime.AllObjects)
        {
            names[go.Name] = names.GetValueOrDefault(go.Name) + 1;
        }
        return names;
    }

    /// <summary>
    /// The text doubles as the grouping key, so tweens of the same kind, loops and target name fall
    /// together. Tweens still running on a destroyed target form groups of their own.
    /// </summary>
    private static string Describe(TweenCore tween)
    {
        string target = tween.Target switch
        {
            GameObject go => "object " + go.Name + (go.IsAlive() ? "" : " (destroyed)"),
            Component c => c.GetType().Name + " on " + c.GameObject.Name + (c.IsAlive() ? "" : " (destroyed)"),
            null => "no target",
            var other => other.GetType().Name,
        };
        return $"{tween.Kind} loops {tween.Loops} {target}";
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. At most three
    /// decimals are printed: 12.3456 becomes 12.346, and 5 stays 5.
    /// </summary>
    private static void Line(string name, double value, string unit)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    private static void Check(Behaviour? runner, (Vector3 min, Vector3 max) bounds, HashSet<Behaviour> escaped)
    {
        // A missing or destroyed runner is passed over, and so is one already counted in this
        // race.
        if (!runner.IsAlive() || escaped.Contains(runner!))
        {
            return;
        }
        var p = runner!.Transform.Position;
        // Only X and Y are compared; Z plays no part. A runner exactly on the limit is still
        // inside.
        if (p.X < bounds.min.X || p.X > bounds.max.X || p.Y < bounds.min.Y || p.Y > bounds.max.Y)
        {
            escaped.Add(runner);
        }
    }

    /// <summary>The box around every solid collider of the course's pieces, widened by the margin.</summary>
    private static (Vector3 min, Vector3 max) CourseBounds(GameController gc)
    {
        // Starts inside out, so the first corner replaces both ends. At least one solid box is
        // needed: without any, the box stays inside out and every live runner would count as
        // outside.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var chunk in gc._levelGenerator!.SpawnChunks)
        {
            foreach (var box in chunk.GetComponentsInChildren<BoxCollider>())
            {
                // Triggers hold nobody up or back, so they must not widen the course.
                if (box.IsTrigger)
                {
                    continue;
                }
                var half = box.Size / 2;
                for (int corner = 0; corner < 8; corner++)
                {
                    // The three low bits of the corner number pick the side on X, Y and Z: corner
                    // 5 is binary 101, so +X, -Y, +Z. All eight are transformed because on a
                    // rotated piece any of them can be the outermost.
                    var local = box.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                    var world = box.Transform.TransformPoint(local);
                    min = Vector3.Min(min, world);
                    max = Vector3.Max(max, world);
                }
            }
        }
        // If the highest corner is at Y 2 and the lowest at -10, runners may be between -14 and
        // 12: the margin of 4 both ways, and 6 more at the top.
        var margin = new Vector3(BoundsMargin);
        // Runners start above the first piece's floor and may jump: the top gets more room.
        return (min - margin, max + margin + new Vector3(0, 6f, 0));
    }
}
