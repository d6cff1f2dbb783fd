using System.Diagnostics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>What a race frame costs with parts of the scene switched off.</summary>
public static class CostProbe
{
    public static void Run()
    {
        var host = new HeadlessHost(3);
        RaceScript.Boot(host, 2);
        var gc = GameController.Instance!;
        gc.Play();
        host.Press(270, 480);
        host.Step();
        host.MoveTo(486, 480);
        host.Step(60);
        Console.WriteLine($"race: {Measure(host):F1} us/frame");
        var sw = new Stopwatch();
        var world = Engine.Loop.EngineHooks.WorldStep;
        Engine.Loop.EngineHooks.WorldStep = () => { sw.Start(); world!(); sw.Stop(); };
        double total = Measure(host);
        Console.WriteLine($"race again: {total:F1} us/frame, world step {sw.Elapsed.TotalMilliseconds * 1000 / 330:F1} us/frame");
        Engine.Loop.EngineHooks.WorldStep = world;
        foreach (var c in Engine.Scenes.Lifetime.FindLive<Animator>())
        {
            c.Enabled = false;
        }
        Console.WriteLine($"no animators: {Measure(host):F1} us/frame");
        foreach (var rb in Engine.Scenes.Lifetime.FindLive<Rigidbody>())
        {
            if (rb.GameObject.Layer == Layer.IgnoreRaycast)
            {
                foreach (var col in rb.GameObject.GetComponents<Collider>())
                {
                    col.Enabled = false;
                }
            }
        }
        Console.WriteLine($"no ragdoll limbs: {Measure(host):F1} us/frame");
        Time.TimeScale = 0f;
        Console.WriteLine($"frozen: {Measure(host):F1} us/frame");
    }

    private static double Measure(HeadlessHost host)
    {
        host.Step(30);
        var sw = Stopwatch.StartNew();
        host.Step(300);
        return sw.Elapsed.TotalMilliseconds * 1000 / 300;
    }
}
