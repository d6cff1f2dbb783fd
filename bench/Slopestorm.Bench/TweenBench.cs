using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Tweening;

namespace Slopestorm.Bench;

/// <summary>
/// Cost of the tween phase of a frame: one update of 10,000 running tweens (6,000 float tweens through delegates,
/// 4,000 transform tweens of position, scale and rotation, all looping), and the bytes the tween phase allocates
/// per frame once warm, while loops wrap, sequences restart and short tweens finish and are replaced from the pool.
/// </summary>
public static class TweenBench
{
    private const float Frame = 1f / 60f;

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        var results = new List<(string, double, string)>();
        var host = new HeadlessHost(1);
        try
        {
            results.Add(("tween_update_us_10k", MeasureUpdate(), "us"));
            host.Reset();
            results.Add(("tween_frame_alloc_bytes", MeasureAllocation(), "bytes"));
        }
        finally
        {
            host.Reset();
        }
        return results;
    }

    private static double MeasureUpdate()
    {
        var values = new float[6000];
        for (int i = 0; i < values.Length; i++)
        {
            int k = i;
            Tween.To(() => values[k], v => values[k] = v, 1f + k % 7, 0.5f + k % 5 * 0.25f)
                .SetEase((Ease)(k % 12))
                .SetLoops(-1, k % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
        }
        for (int i = 0; i < 4000; i++)
        {
            var t = new GameObject("b" + i).Transform;
            var tween = (i % 4) switch
            {
                0 => t.DoMoveZ(1f, 0.3f + i % 3 * 0.1f),
                1 => t.DoLocalMoveY(-5f, 2f).SetEase(Ease.Linear),
                2 => t.DoScale(new Vector3(1.2f, 1.2f, 1f), 0.5f).SetEase(Ease.Linear),
                _ => t.DoRotate(new Vector3(0f, i % 2 == 0 ? 90f : -90f, 0f), 0.5f),
            };
            // Looping, so that all 10,000 keep running through the measurement.
            tween.SetLoops(-1, LoopType.Yoyo);
        }

        // Warm up long enough for the optimising compiler to have replaced the first-pass code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            TweenRunner.Update(Frame, Frame);
        }
        var samples = new double[300];
        var sw = new Stopwatch();
        for (int i = 0; i < samples.Length; i++)
        {
            sw.Restart();
            TweenRunner.Update(Frame, Frame);
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        if (TweenRunner.ActiveCount != 10000)
        {
            throw new InvalidOperationException($"expected 10000 running tweens, found {TweenRunner.ActiveCount}");
        }
        Array.Sort(samples);
        return Math.Round(samples[samples.Length / 2], 1);
    }

    private static double MeasureAllocation()
    {
        float value = 0f;
        var movers = new Transform[200];
        for (int i = 0; i < movers.Length; i++)
        {
            movers[i] = new GameObject("m" + i).Transform;
            movers[i].DoLocalMoveY(-10f, 1f + i % 4).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 100; i++)
        {
            var t = new GameObject("o" + i).Transform;
            Tween.Sequence()
                .AppendInterval(0.1f + i % 3 * 0.05f)
                .Append(t.DoScaleY(2f, 0.2f).SetEase(Ease.Linear))
                .Append(t.DoScaleY(1f, 0.2f).SetEase(Ease.Linear))
                .SetLoops(-1);
        }
        Tween.To(() => value, v => value = v, 1f, 0.25f).SetLoops(-1, LoopType.Yoyo);
        var shortLived = new Transform[20];
        for (int i = 0; i < shortLived.Length; i++)
        {
            shortLived[i] = new GameObject("s" + i).Transform;
        }

        // Each frame a few short tweens finish and new ones take their pooled storage.
        void RunFrame(int frame)
        {
            var t = shortLived[frame % shortLived.Length];
            t.DoMoveZ(frame % 2 == 0 ? 1f : 0f, 0.1f);
            TweenRunner.Update(TweenBench.Frame, TweenBench.Frame);
        }

        for (int f = 0; f < 600; f++)
        {
            RunFrame(f);
        }
        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            RunFrame(f);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (double)(after - before) / frames;
    }
}
