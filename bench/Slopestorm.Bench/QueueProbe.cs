using System.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>What building a frame's list of meshes costs in the middle of a race (headless, the window's list).</summary>
public static class QueueProbe
{
    public static void Run(int level)
    {
        var host = new HeadlessHost(3004);
        RaceScript.Boot(host, level);
        var gc = GameController.Instance!;
        gc.Play();
        host.Press(270, 480);
        host.Step(300);
        var cam = Camera.Main!;
        var q = new RenderQueue();
        for (int i = 0; i < 200; i++)
        {
            q.Build(cam);
        }
        long al0 = GC.GetAllocatedBytesForCurrentThread();
        q.Build(cam);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - al0;
        Console.WriteLine($"  allocated in a build: {allocated} bytes");
        const int n = 2000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            q.Build(cam);
        }
        sw.Stop();
        Console.WriteLine($"level {level}: {RenderWorld.Renderers.Count} renderers, {RenderWorld.Batches.Count} batches; list of {q.Opaque.Count} + {q.Transparent.Count}, {q.Culled} culled: {sw.Elapsed.TotalMilliseconds * 1000 / n:F1} us a build");
        // The same with a frame step between builds, as in a race (transforms changed since the last build).
        double total = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            long t0 = Stopwatch.GetTimestamp();
            q.Build(cam);
            total += Stopwatch.GetTimestamp() - t0;
        }
        Console.WriteLine($"  after a frame each: {total * 1e6 / Stopwatch.Frequency / 300:F1} us a build");
        // What the list is made of, by the path of each item's object (a combined mesh shows as one line).
        var kinds = new Dictionary<string, int>();
        foreach (var item in q.Opaque.Concat(q.Transparent))
        {
            string key = item.Renderer == null ? $"[{item.Mesh.Kind}]" : PathOf(item.Renderer.Transform);
            kinds[key] = kinds.GetValueOrDefault(key) + 1;
        }
        foreach (var (key, count) in kinds.OrderByDescending(k => k.Value))
        {
            Console.WriteLine($"  {count,3} {key}");
        }
    }

    private static string PathOf(Engine.Core.Transform t)
    {
        var parts = new List<string>();
        for (var x = t.Parent; x != null; x = x.Parent)
        {
            parts.Add(x.GameObject.Name);
        }
        parts.Reverse();
        return string.Join("/", parts) + " > " + t.GameObject.Name.Split(' ')[0];
    }
}
