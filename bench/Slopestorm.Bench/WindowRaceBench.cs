using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using AppCore;
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// The first races of a fresh game process in the window: a child process with the game's own runtime settings
/// (tiered compilation on, unlike this program) boots as the game does, waits at the start panel as a player would,
/// and plays three seeded races with a scripted player at the 60 fps pace (1/60 s a frame, frames unlocked so a
/// frame's time is its work). Figures: the longest frame of the first race, and the bytes allocated on the game's
/// thread during the three races.
/// </summary>
public static class WindowRaceBench
{
    /// <summary>
    /// The most frames a race is played for: 1200 at 1/60 s are 20 seconds of game time.
    /// </summary>
    private const int RaceFrames = 1200;
    private const string ChildMode = "windowrace-child";

    private static readonly bool Verbose = Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_VERBOSE") == "1";

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Console.WriteLine($"window race: skipped ({reason})");
            yield break;
        }
        foreach (var figure in GameJit.Figures(ChildMode))
        {
            yield return figure;
        }
    }

    /// <summary>
    /// The operating system's thread id, which differs from .NET's managed one. It is asked for
    /// only when there is a JitWatch, since a null-conditional call does not evaluate its
    /// arguments.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static int s_frames;

    private static string PhaseBytes(PhaseMeter? meter)
    {
        if (meter == null)
        {
            return "";
        }
        var bytes = meter.Bytes;
        var text = new System.Text.StringBuilder();
        var phases = Enum.GetValues<Engine.Loop.FramePhase>();
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != 0)
            {
                text.Append(CultureInfo.InvariantCulture, $" {phases[i]} {bytes[i]}");
            }
        }
        return text.Length == 0 ? "" : " in" + text;
    }

    /// <summary>The child's part (runs in a process of its own).</summary>
    public static void RunInChild(bool warmUp)
    {
        if (warmUp)
        {
            CodeWarmUp.Start();
        }
        using var host = BenchWindow.Open(11);
        var boot = Stopwatch.StartNew();
        RaceScript.BootToRace(() => host.Step());
        Engine.Loop.Time.TargetFrameRate = 0;
        double bootMs = boot.Elapsed.TotalMilliseconds;
        var gc = GameController.Instance!;
        DataManager.Instance!.DataContainer.CurrentLevel = 2;
        gc.SetGameState(GameState.Start);
        // A player reads the start panel for a moment before the first tap.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalSeconds < 1.5)
        {
            host.Step();
        }
        // Verbose runs say which phase allocated, and where frames go.
        using var phases = Verbose ? PhaseMeter.Attach(PhaseMeasure.Time | PhaseMeasure.Bytes) : null;
        using var jitWatch = Verbose ? new JitWatch() : null;
        jitWatch?.MarkThread(GetTid());
        if (jitWatch != null)
        {
            jitWatch.Watching = true;
        }
        double firstMax = 0, laterMax = 0;
        long allocated = 0;
        var firstFrames = new List<double>(RaceFrames);
        for (int race = 0; race < 3; race++)
        {
            if (race > 0)
            {
                gc.SetGameState(GameState.Start);
                host.Step(30);
            }
            gc.Play();
            host.SimulatePointer(new Vector2(270, 480), true);
            host.Step();
            bool right = true;
            for (int i = 0; i < RaceFrames && gc.GameState == GameState.Gameplay; i++)
            {
                var p = gc.PlayerController!.Transform.Position;
                if (Engine.Physics.Physics.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.6f, out var hit) && hit.GameObject is { } ground)
                {
                    right = !ground.Name.StartsWith("Lower", StringComparison.Ordinal);
                }
                host.SimulatePointer(new Vector2(270 + (right ? 216 : -216), 480), true);
                var j0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long t1 = Stopwatch.GetTimestamp();
                s_frames++;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - j0;
                if (Verbose && ((t1 - t0) * 1000.0 / Stopwatch.Frequency > 10 || a1 > a0))
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} race {race + 1} frame {i}: {(t1 - t0) * 1000.0 / Stopwatch.Frequency:F1} ms (compiling {jit.TotalMilliseconds:F1} ms), {a1 - a0} bytes{PhaseBytes(phases)}"));
                }
                if (phases != null)
                {
                    Array.Clear(phases.Bytes);
                }
                if (gc.GameState == GameState.Gameplay)
                {
                    allocated += a1 - a0;
                    double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                    if (race == 0)
                    {
                        firstFrames.Add(ms);
                        firstMax = Math.Max(firstMax, ms);
                    }
                    else
                    {
                        laterMax = Math.Max(laterMax, ms);
                    }
                }
            }
            host.SimulatePointer(new Vector2(270, 480), false);
            host.Step();
        }
        if (phases != null)
        {
            for (int i = 0; i < phases.Ticks.Length; i++)
            {
                if (phases.Ticks[i] > 0)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phase {(Engine.Loop.FramePhase)i}: {phases.Ticks[i] * 1e6 / Stopwatch.Frequency / Math.Max(1, s_frames):F1} us a frame"));
                }
            }
        }
        if (jitWatch != null)
        {
            Thread.Sleep(500);
            foreach (var m in jitWatch.Take())
            {
                Console.WriteLine("compiled on the game thread: " + m);
            }
        }
        firstFrames.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_boot_ms: {bootMs:0.###} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_first_race_max_frame_ms: {firstMax:0.###} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_first_race_median_frame_ms: {(firstFrames.Count > 0 ? firstFrames[firstFrames.Count / 2] : 0):0.###} ms"));
        // The same maximum over the second and third races: frames that cost the drawing as much in every race.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_later_races_max_frame_ms: {laterMax:0.###} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_race_alloc_bytes: {allocated} bytes"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_warm_up_methods: {CodeWarmUp.Compiled} methods"));
    }
}
