/*
 * Measures the engine core without any game content: allocation and update cost of a frame with
 * 1000 behaviours, the time to clone a 50-object template, and the time to destroy one object
 * among few or many. The figures are yielded one by one from a single shared host, which is reset
 * between sections so that objects of one do not weigh on the next. Timings are medians, and each
 * section runs some untimed work first.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Loop;

namespace Slopestorm.Bench;

/// <summary>Frame-loop cost and cloning cost of the engine core.</summary>
public static class EngineBench
{
    /// <summary>
    /// About the least an updating behaviour can do, so the measured cost is mostly the engine's
    /// own dispatch.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void OnUpdate() => Angle += Time.DeltaTime;
    }

    /// <summary>
    /// Gives the cloning test serialized state to carry over: a reference to another object's
    /// transform and a plain value.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        [Serialized]
        public Transform? Target;

        [Serialized]
        public float Value = 1f;
    }

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        var host = new HeadlessHost(1);
        for (int i = 0; i < 1000; i++)
        {
            new GameObject("B" + i).AddComponent<Spinner>();
        }
        // Runs the first frames of the new objects before the allocation window opens, so their
        // start-up is not counted.
        host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        long after = GC.GetAllocatedBytesForCurrentThread();
        yield return ("engine_frame_alloc_bytes", (after - before) / 600.0, "bytes");

        // Update cost per behaviour: the difference between 1000 updating behaviours and none, per behaviour.
        double withBehaviours = MedianFrameNs(host, 2000);
        host.Reset();
        host.Step(60);
        double empty = MedianFrameNs(host, 2000);
        // With 50,000 ns a frame for 1000 behaviours and 10,000 ns for none, this gives 40 ns
        // each; noise that would make the difference negative is cut to 0.
        yield return ("engine_update_ns_per_behaviour", Math.Max(0, (withBehaviours - empty) / 1000.0), "ns");

        host.Reset();
        var template = GameObject.CreateTemplate("Piece");
        var parent = template.Transform;
        for (int i = 0; i < 50; i++)
        {
            // The first pass uses the template itself, so the hierarchy is 50 objects in all: the
            // root and 49 direct children.
            var go = i == 0 ? template : new GameObject("Part" + i, parent);
            go.AddComponent<Spinner>();
            // The target lies inside the template, so cloning has to deal with a reference within
            // the copied hierarchy.
            go.AddComponent<Holder>().Target = parent;
            go.AddComponent<Holder>().Value = i;
        }
        // Untimed clones first, so that first-use costs do not reach the samples.
        for (int i = 0; i < 50; i++)
        {
            EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
        }
        var times = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            var sw = Stopwatch.StartNew();
            var clone = EngineObject.Instantiate(template);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            EngineObject.DestroyImmediate(clone);
        }
        times.Sort();
        yield return ("instantiate_us", times[times.Count / 2], "us");

        // Destroying one object should not cost more with many objects alive.
        yield return ("destroy_us_100", MedianDestroyUs(host, 100), "us");
        yield return ("destroy_us_10k", MedianDestroyUs(host, 10_000), "us");
        host.Reset();
    }

    /// <summary>Median time of destroying one object, picked at random, among <paramref name="live"/> live ones (each replaced untimed).</summary>
    private static double MedianDestroyUs(HeadlessHost host, int live)
    {
        host.Reset();
        var objects = new List<GameObject>(live);
        for (int i = 0; i < live; i++)
        {
            objects.Add(MakeVictim(i));
        }
        host.Step(2);
        // The fixed seed makes the sequence of picks the same in every run with the same number of
        // objects.
        var random = new Random(5);
        var times = new double[1000];
        for (int i = 0; i < times.Length; i++)
        {
            int pick = random.Next(objects.Count);
            var victim = objects[pick];
            long t0 = Stopwatch.GetTimestamp();
            EngineObject.DestroyImmediate(victim);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            // Refills the slot outside the timed span, so every sample is taken with the same
            // number of live objects.
            objects[pick] = MakeVictim(live + i);
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }

    private static GameObject MakeVictim(int i)
    {
        var go = new GameObject("L" + i);
        go.AddComponent<Spinner>();
        return go;
    }

    /// <summary>
    /// Returns nanoseconds per frame. At least 100 frames are needed for one batch, and a remainder
    /// is dropped: 2000 frames make 20 samples, of which index 10 is returned.
    /// </summary>
    private static double MedianFrameNs(HeadlessHost host, int frames)
    {
        // Median of batches of 100 frames: steady against the odd slow frame, fine-grained enough for nanoseconds.
        const int batch = 100;
        var samples = new double[frames / batch];
        for (int s = 0; s < samples.Length; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(batch);
            samples[s] = (Stopwatch.GetTimestamp() - t0) * 1e9 / Stopwatch.Frequency / batch;
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }
}
