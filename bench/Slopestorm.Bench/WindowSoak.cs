using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Raylib;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slopestorm.Bench;

/// <summary>
/// Plays the game in a real window for some minutes of real time, the way a restless player would: drags during
/// races, real clicks on the start panel and the result buttons, Escape to pause and resume, F11 and window resizes.
/// Prints resident memory after the first race and at the end (and each minute), to find native memory that grows.
/// </summary>
public static class WindowSoak
{
    public static void Run(double minutes)
    {
        // A diagnostic: SLOPESTORM_WINDOWSOAK=resize, fullscreen or play runs only that part of the script.
        string only = Environment.GetEnvironmentVariable("SLOPESTORM_WINDOWSOAK") ?? "";
        bool doResize = only is "" or "resize";
        bool doFullscreen = only is "" or "fullscreen";
        bool doPlay = only is "" or "play";
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-windowsoak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var random = new Random(42);
        var until = DateTime.UtcNow.AddMinutes(minutes);
        var started = DateTime.UtcNow;
        int races = 0;
        int resizes = 0;
        int fullscreens = 0;
        int pauses = 0;
        int errors = 0;
        long? rssAfterFirstRace = null;
        long? sceneRss = null;
        int nextMinute = 1;
        GameState last = GameState.Start;
        int framesInState = 0;
        int dragFrames = 0;
        float dragX = 270f;

        using var host = new RaylibHost(new RaylibHostOptions { Audio = true, Seed = 42 });
        DataFolder.Override = folder;
        EngineLog.WriteToStandardError = false;
        EngineLog.MessageReceived += (m, _, k) =>
        {
            if (k is LogKind.Error or LogKind.Exception)
            {
                errors++;
                if (errors <= 5)
                {
                    Console.Error.WriteLine($"windowsoak: {k}: {m}");
                }
            }
        };
        Program.OpenSavedData();
        AnalyticsSinks.Current = new AnalyticsEventFile();
        ContentRegistry.RegisterAll();
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        Line("windowsoak_rss_boot_mb", ResidentMb(), "MB");

        while (DateTime.UtcNow < until && !host.ShouldClose)
        {
            var gc = GameController.Instance;
            if (gc.IsAlive())
            {
                var state = gc!.GameState;
                framesInState = state == last ? framesInState + 1 : 0;
                if (sceneRss == null)
                {
                    sceneRss = ResidentMb();
                    Line("windowsoak_rss_race_scene_mb", sceneRss.Value, "MB");
                }
                if (state != last && (last == GameState.Win || last == GameState.Lose) && state == GameState.Start)
                {
                    races++;
                    if (races == 1)
                    {
                        rssAfterFirstRace = ResidentMb();
                        Line("windowsoak_rss_after_first_race_mb", rssAfterFirstRace.Value, "MB");
                    }
                }
                last = state;
                switch (doPlay ? state : (GameState)(-1))
                {
                    case GameState.Start when framesInState % 60 == 20:
                        Click(host, new Vector2(270, 300));
                        break;
                    case GameState.Gameplay:
                        if (dragFrames <= 0)
                        {
                            dragFrames = random.Next(20, 90);
                            dragX = 270 + (random.Next(2) == 0 ? -1 : 1) * random.Next(60, 240);
                        }
                        dragFrames--;
                        host.SimulatePointer(new Vector2(dragX, 480), random.Next(6) != 0);
                        if (random.Next(900) == 0)
                        {
                            // Pause a moment and resume.
                            Press(host, KeyboardKey.Escape);
                            host.Step(30);
                            Press(host, KeyboardKey.Escape);
                            pauses++;
                        }
                        break;
                    case GameState.Win or GameState.Lose when framesInState % 60 == 40:
                        host.SimulatePointer(new Vector2(270, 480), false);
                        break;
                    case GameState.Win or GameState.Lose when framesInState % 60 == 45:
                        // The big button under the panel's centre.
                        Click(host, new Vector2(270, 480 - 220 * 960f / 1920f));
                        break;
                }
            }
            if (doResize && random.Next(600) == 0)
            {
                RL.SetWindowSize(random.Next(300, 1200), random.Next(400, 1000));
                resizes++;
            }
            if (doFullscreen && random.Next(1500) == 0)
            {
                Press(host, KeyboardKey.F11);
                fullscreens++;
            }
            host.Step();
            if ((DateTime.UtcNow - started).TotalMinutes >= nextMinute)
            {
                GC.Collect();
                Console.Error.WriteLine($"windowsoak: {nextMinute} min: rss {ResidentMb()} MB, heap {GC.GetTotalMemory(false) / 1024} KB, {races} races, frames {host.FrameCount}, scene {SceneLoader.ActiveSceneName}, state {(GameController.Instance.IsAlive() ? GameController.Instance!.GameState.ToString() : "none")}, target {Engine.Loop.Time.TargetFrameRate}");
                nextMinute++;
            }
        }
        // Back to the starting window, so both readings are taken at the same window size.
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Press(host, KeyboardKey.F11);
        }
        RL.SetWindowSize(540, 960);
        host.Step(120);
        long rssEnd = ResidentMb();
        Program.CloseSavedData();
        GC.Collect();
        Line("windowsoak_minutes", (DateTime.UtcNow - started).TotalMinutes, "min");
        Line("windowsoak_races", races, "races");
        Line("windowsoak_resizes", resizes, "resizes");
        Line("windowsoak_fullscreen_toggles", fullscreens, "toggles");
        Line("windowsoak_pauses", pauses, "pauses");
        Line("windowsoak_error_lines", errors, "lines");
        Line("windowsoak_heap_kb", GC.GetTotalMemory(true) / 1024, "KB");
        Line("windowsoak_rss_end_mb", rssEnd, "MB");
        Line("windowsoak_rss_growth_mb", rssEnd - (rssAfterFirstRace ?? sceneRss ?? rssEnd), "MB");
    }

    private static void Click(RaylibHost host, Vector2 at)
    {
        host.SimulatePointer(at, true);
        host.Step(4);
        host.SimulatePointer(at, false);
    }

    private static void Press(RaylibHost host, KeyboardKey key)
    {
        Key(key, down: true);
        host.Step();
        Key(key, down: false);
        host.Step();
    }

    private static unsafe void Key(KeyboardKey key, bool down)
    {
        var e = new AutomationEvent { Type = down ? 2u : 1u };
        e.Params[0] = (int)key;
        RL.PlayAutomationEvent(e);
    }

    private static long ResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                return kb / 1024;
            }
        }
        return 0;
    }

    private static void Line(string name, double value, string unit)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
