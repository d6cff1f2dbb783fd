using System.Diagnostics;
using Engine.Loop;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>Where a whole race's frames spend their time: the world step (with the library's stages), the tweens, and the rest.</summary>
public static class CostProbe
{
    public static void Run(int level, int seed)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, level);
        var world = FramePhases.Get(FramePhase.StepWorld)!;
        var tweens = FramePhases.Get(FramePhase.Tweens)!;
        var worldTime = new Stopwatch();
        var stages = new double[(int)Jitter2.World.Timings.Last];
        var tweenTime = new Stopwatch();
        FramePhases.Set(FramePhase.StepWorld, () =>
        {
            worldTime.Start();
            world();
            worldTime.Stop();
            var physics = Engine.Physics.PhysicsWorld.Current;
            for (int i = 0; physics != null && i < stages.Length; i++)
            {
                stages[i] += physics.DebugTimings[i];
            }
        });
        FramePhases.Set(FramePhase.Tweens, () =>
        {
            tweenTime.Start();
            tweens();
            tweenTime.Stop();
        });
        var total = Stopwatch.StartNew();
        var outcome = RaceScript.Play(host, RacePlayer.Steady);
        total.Stop();
        double perFrame = 1000.0 / outcome.Frames;
        Console.WriteLine($"{outcome}");
        Console.WriteLine($"frame {total.Elapsed.TotalMilliseconds * perFrame:F1} us: world step {worldTime.Elapsed.TotalMilliseconds * perFrame:F1} us, tweens {tweenTime.Elapsed.TotalMilliseconds * perFrame:F1} us");
        for (int i = 0; i < stages.Length; i++)
        {
            Console.WriteLine($"  library {(Jitter2.World.Timings)i}: {stages[i] * perFrame:F1} us");
        }
        FramePhases.Set(FramePhase.StepWorld, world);
        FramePhases.Set(FramePhase.Tweens, tweens);
    }
}
