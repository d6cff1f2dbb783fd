using System.Diagnostics;
using System.Globalization;
using AppCore;
using Engine.Raylib;
using Engine.Rendering;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// Full screen's frame time on the software rasteriser: a child process (the game's runtime settings) plays a seeded
/// race at level 31 in a window of a full screen's size, the game letterboxed in it, render scale automatic, frames
/// unlocked at 1/60 s steps (a frame's time is its work), after a warm-up race; the same in the default window, and
/// at 1920 x 1080 with the child held to two cores. Figures: the 95th and 99th percentile frame times, the
/// processor time of all the process's threads per frame, full screen's over the default window's, and the render
/// scale auto ended at.
/// </summary>
public static class FullScreenBench
{
    internal const string ChildMode = "fullscreen-child";
    private const int RaceFrames = 900;

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Console.WriteLine($"full screen: skipped ({reason})");
            yield break;
        }
        var window = Child(null, false);
        var full = Child("1920x1080", false);
        var large = Child("2560x1440", false);
        var twoCores = Child("1920x1080", true);
        yield return ("window_frame_ms_p95_1920x1080_l31", full.GetValueOrDefault("p95"), "ms");
        yield return ("window_frame_ms_p95_2560x1440_l31", large.GetValueOrDefault("p95"), "ms");
        yield return ("window_frame_ms_p99_1920x1080_l31_2cores", twoCores.GetValueOrDefault("p99"), "ms");
        yield return ("window_render_scale_1920x1080_l31", full.GetValueOrDefault("scale"), "x");
        yield return ("window_render_scale_2560x1440_l31", large.GetValueOrDefault("scale"), "x");
        yield return ("window_render_scale_1920x1080_l31_2cores", twoCores.GetValueOrDefault("scale"), "x");
        yield return ("window_race_cpu_ms_per_frame_540x960", window.GetValueOrDefault("cpu"), "ms");
        yield return ("window_race_cpu_ms_per_frame_1920x1080", full.GetValueOrDefault("cpu"), "ms");
        double ratio = window.GetValueOrDefault("cpu") > 0 ? full.GetValueOrDefault("cpu") / window["cpu"] : 0;
        yield return ("window_race_cpu_ms_per_frame_ratio", ratio, "x");
    }

    // One child's figures by their short names.
    private static Dictionary<string, double> Child(string? size, bool twoCores)
    {
        var start = GameJit.ChildStart(ChildMode);
        if (size != null)
        {
            start.Environment["SLOPESTORM_BENCH_SIZE"] = size;
        }
        if (twoCores)
        {
            var held = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, UseShellExecute = false };
            held.ArgumentList.Add("-c");
            held.ArgumentList.Add("0,1");
            held.ArgumentList.Add(start.FileName);
            foreach (var a in start.ArgumentList)
            {
                held.ArgumentList.Add(a);
            }
            foreach (var (k, v) in start.Environment)
            {
                held.Environment[k] = v;
            }
            start = held;
        }
        using var child = Process.Start(start)!;
        var figures = new Dictionary<string, double>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                figures[parts[0]] = v;
            }
            else
            {
                Console.WriteLine(line);
            }
        }
        child.WaitForExit();
        return figures;
    }

    public static void RunInChild()
    {
        using var host = BenchWindow.Open(9);
        RaceScript.BootToRace(() => host.Step());
        Engine.Loop.Time.TargetFrameRate = 0;
        RenderSettings.RenderScale = RenderSettings.AutoRenderScale;
        var gc = GameController.Instance!;
        var times = new List<double>(RaceFrames);
        double cpuMs = 0;
        for (int race = 0; race < 2; race++)
        {
            DataManager.Instance!.DataContainer.CurrentLevel = 30;
            gc.SetGameState(GameState.Start);
            host.Step(10);
            var steer = new RaceRenderBench.Steering();
            gc.Play();
            steer.Begin(host);
            times.Clear();
            var self = Process.GetCurrentProcess();
            self.Refresh();
            var cpu0 = self.TotalProcessorTime;
            for (int i = 0; i < RaceFrames && gc.GameState == GameState.Gameplay; i++)
            {
                steer.Update(host, gc);
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            }
            host.Renderer.Present();
            self.Refresh();
            cpuMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, times.Count);
            host.SimulatePointer(new System.Numerics.Vector2(270, 480), false);
        }
        times.Sort();
        double At(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(times.Count * q))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p95 {At(0.95):R}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 {At(0.99):R}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu {cpuMs:R}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scale {host.RenderScale:R}"));
    }
}
