using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using AppCore;
using Engine.Input;
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Game;
using Slopestorm.Content.Race;
using RL = Raylib_cs.Raylib;

namespace Slopestorm.Bench;

/// <summary>
/// What still screens cost: a child process with the game's own runtime settings and pacing (60 frames a second,
/// still screens at the game's rate, vertical sync asked) boots in a visible window, waits on the start panel, then pauses a race
/// at level 31. Figures: the process's processor time (all its threads) over 10 s on each, as a share of one core;
/// and, on the pause menu, how many frames and milliseconds a real mouse move (sent through the X server) takes to
/// reach the game, median of ten.
/// </summary>
public static class StillScreenBench
{
    internal const string ChildMode = "stillscreen-child";
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Console.WriteLine($"still screens: skipped ({reason})");
            return [];
        }
        return GameJit.Figures(ChildMode);
    }

    public static void RunInChild()
    {
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Audio = false,
            Seed = 5,
            StillFrameRate = Slopestorm.Program.StillFrameRate,
            VSync = true,
        });
        Prefs.UseInMemory();
        RaceScript.BootToRace(() => host.Step());
        // Settle on the start panel as a player reads it, then measure.
        StepFor(host, TimeSpan.FromSeconds(2));
        var figures = new List<(string, double, string)>
        {
            ("idle_start_panel_cpu_share", CpuShare(host), "cores"),
        };

        var gc = GameController.Instance!;
        DataManager.Instance!.DataContainer.CurrentLevel = 30;
        gc.SetGameState(GameState.Start);
        host.Step(10);
        gc.Play();
        StepFor(host, TimeSpan.FromSeconds(2));
        Slopestorm.Content.Menus.MenuController.Instance!.Pause();
        StepFor(host, TimeSpan.FromSeconds(2));
        figures.Add(("idle_pause_menu_cpu_share", CpuShare(host), "cores"));

        var (frames, ms) = InputLatency(host);
        figures.Add(("idle_input_latency_frames", frames, "frames"));
        figures.Add(("idle_input_latency_ms", ms, "ms"));
        GameJit.Print(figures);
    }

    private static void StepFor(RaylibHost host, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            host.Step();
        }
    }

    private static double CpuShare(RaylibHost host)
    {
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        StepFor(host, Measured);
        self.Refresh();
        return (self.TotalProcessorTime - cpu0).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    // A real pointer move from another process at a random moment of a still frame; the frames the host ran from
    // its arrival to the frame that saw it (1: the very next frame) and the time that took.
    private static (double frames, double ms) InputLatency(RaylibHost host)
    {
        var frames = new List<double>();
        var times = new List<double>();
        var random = new Random(3);
        for (int i = 0; i < 10; i++)
        {
            StepFor(host, TimeSpan.FromSeconds(1));
            if (!host.PacedAsStill)
            {
                Console.WriteLine("still screens: the pause menu was not paced as still");
            }
            var pos = RL.GetWindowPosition();
            var target = new Vector2(pos.X + 100 + i * 20, pos.Y + 300);
            var before = MenuInput();
            long sent = 0;
            var mover = new Thread(() =>
            {
                Thread.Sleep(random.Next(5, 45));
                using var p = Process.Start(new ProcessStartInfo("xdotool", ["mousemove", ((int)target.X).ToString(CultureInfo.InvariantCulture), ((int)target.Y).ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
                p.WaitForExit();
                Volatile.Write(ref sent, Stopwatch.GetTimestamp());
            });
            mover.Start();
            int ran = 0;
            var give = Stopwatch.StartNew();
            while (give.Elapsed < TimeSpan.FromSeconds(2))
            {
                long start = Stopwatch.GetTimestamp();
                host.Step();
                long s = Volatile.Read(ref sent);
                if (s != 0 && start >= s)
                {
                    ran++;
                }
                if (MenuInput() != before)
                {
                    ran = Math.Max(ran, 1);
                    long answered = Stopwatch.GetTimestamp();
                    frames.Add(ran);
                    times.Add(s == 0 ? 0 : Math.Max(0, (answered - s) * 1000.0 / Stopwatch.Frequency));
                    break;
                }
            }
            mover.Join();
        }
        return (RaceRenderBench.Median(frames), RaceRenderBench.Median(times));
    }

    private static Vector2 MenuInput() => InputState.PointerPosition;
}
