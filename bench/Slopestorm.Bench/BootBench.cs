using System.Diagnostics;
using Engine.Loop;
using Engine.Scenes;
using Slopestorm.Analytics;
using Slopestorm.Content;

namespace Slopestorm.Bench;

/// <summary>Boot from the first scene to the first frame of the race scene, headless.</summary>
public static class BootBench
{
    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        var times = new List<double>();
        int lastFrames = 0;
        for (int run = 0; run < 6; run++)
        {
            var host = new HeadlessHost(1);
            AnalyticsSinks.UseRecorder();
            var sw = Stopwatch.StartNew();
            ContentRegistry.RegisterAll();
            host.LoadScene(nameof(SceneName.InitScene));
            bool reached = host.RunUntil(() => SceneLoader.ActiveSceneName == nameof(SceneName.Game), 30f);
            host.Step();
            sw.Stop();
            int frames = Time.FrameCount;
            if (!reached)
            {
                Console.Error.WriteLine("boot: the race scene was never reached");
                times.Add(double.NaN);
                continue;
            }
            // The first run pays for loading and compiling code; the figure is a warm process's boot.
            if (run > 0)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
                lastFrames = frames;
            }
            host.Reset();
        }
        times.Sort();
        yield return ("boot_to_race_ms", times[times.Count / 2], "ms");
        yield return ("boot_to_race_frames", lastFrames, "frames");
    }
}
