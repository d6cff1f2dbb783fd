using System.Diagnostics;
using Engine.Loop;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// Where a whole race's frames spend their time: the world step (with the library's stages), the tweens, and the rest;
/// and how much of it was compiling code (a first race of a process compiles its paths as it reaches them).
/// </summary>
public static class CostProbe
{
    public static void Run(int level, int seed)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, level);
        var stages = new double[(int)Jitter2.World.Timings.Last];
        // Every phase is timed, so the callbacks' share of the frame shows by phase; the world step also by the library's stages.
        using var meter = PhaseMeter.Attach(PhaseMeasure.Time | PhaseMeasure.Compiling, phase =>
        {
            var physics = Engine.Physics.PhysicsWorld.Current;
            for (int i = 0; phase == FramePhase.StepWorld && physics != null && i < stages.Length; i++)
            {
                stages[i] += physics.DebugTimings[i];
            }
        });
        var others = new[] { FramePhase.StepStarts, FramePhase.StepBehaviours, FramePhase.Starts, FramePhase.UpdateStarts, FramePhase.Updates, FramePhase.Routines, FramePhase.LateUpdates, FramePhase.Audio, FramePhase.Destruction };
        long work0 = Engine.Physics.PhysicsWorld.s_syncWork, reparents0 = Engine.Core.Transform.s_reparents;
        var compileBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var total = Stopwatch.StartNew();
        var outcome = RaceScript.Play(host, RacePlayer.Steady);
        total.Stop();
        var compile = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compileBefore;
        double perFrame = 1000.0 / outcome.Frames;
        Console.WriteLine($"{outcome}");
        Console.WriteLine($"frame {(total.Elapsed - compile).TotalMilliseconds * perFrame:F1} us without compiling: world step {meter.Working(FramePhase.StepWorld).TotalMilliseconds * perFrame:F1} us, tweens {meter.Working(FramePhase.Tweens).TotalMilliseconds * perFrame:F1} us");
        Console.WriteLine($"sync: {(Engine.Physics.PhysicsWorld.s_syncWork - work0) / (double)outcome.Frames:F1} looked at, "
            + $"{(Engine.Core.Transform.s_reparents - reparents0) / (double)outcome.Frames:F2} reparents a frame");
        Console.WriteLine($"compiling {compile.TotalMilliseconds:F1} ms over the race ({compile.TotalMilliseconds * perFrame:F1} us a frame)");
        for (int i = 0; i < stages.Length; i++)
        {
            Console.WriteLine($"  library {(Jitter2.World.Timings)i}: {stages[i] * perFrame:F1} us");
        }
        foreach (var phase in others)
        {
            Console.WriteLine($"  phase {phase}: {meter.Working(phase).TotalMilliseconds * perFrame:F1} us");
        }
    }

    /// <summary>
    /// The same race played <paramref name="races"/> times after a warm-up race, for a profiler: boot and the first
    /// race's compiling are then a small share of the run. Prints the median frame of each race.
    /// </summary>
    public static void Repeat(int level, int seed, int races, int extraBots = 0)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, level);
        // The most broad-phase pairs at once, against the slots the pair set has: it must not grow in a race.
        int mostPairs = 0;
        using var meter = PhaseMeter.Attach(PhaseMeasure.None, phase =>
        {
            if (phase == FramePhase.StepWorld)
            {
                mostPairs = Math.Max(mostPairs, Engine.Physics.PhysicsWorld.Current?.DynamicTree.HashSetInfo.Count ?? 0);
            }
        });
        RaceBench.AddBots(extraBots);
        host.Step();
        RaceScript.Play(host, RacePlayer.Steady);
        var samples = new List<double>(8192);
        for (int r = 0; r < races; r++)
        {
            RaceScript.SetLevelAndRestart(level);
            RaceBench.AddBots(extraBots);
            host.Step(30);
            samples.Clear();
            double cpu = 0;
            RaceScript.Play(host, RacePlayer.Steady, stepFrame: h =>
            {
                double c0 = ThreadCpuUs();
                long t0 = Stopwatch.GetTimestamp();
                h.Step();
                samples.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
                cpu += ThreadCpuUs() - c0;
            });
            samples.Sort();
            Console.WriteLine($"race {r}: median frame {samples[samples.Count / 2]:F1} us, thread CPU {cpu / samples.Count:F1} us a frame");
        }
        Console.WriteLine($"most pairs at once: {mostPairs} in {Engine.Physics.PhysicsWorld.Current?.DynamicTree.HashSetInfo.TotalSize} slots");
    }

    /// <summary>
    /// Filled in by the native call, so the order and the 64-bit size of the two fields must match
    /// the C timespec of a 64-bit system.
    /// </summary>
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // The calling thread's own CPU time: time the machine's other work took from it is left out.
    private static double ThreadCpuUs()
    {
        // The Linux number of the per-thread CPU clock. If the call reports an error the result is
        // 0, so the CPU figure drops to 0 instead of the run stopping.
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : 0;
    }
}
