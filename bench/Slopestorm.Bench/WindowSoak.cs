using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Raylib;
using Engine.Scenes;
using Engine.Storage;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content;
using Slopestorm.Content.Menus;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slopestorm.Bench;

/// <summary>
/// Plays the game in a real window for some minutes of real time, the way a restless player would: drags and
/// steering keys during races, real clicks on the start panel and the result buttons, Escape to pause and resume,
/// visits to the settings page (from the pause menu and from the start panel) with volume changes, the log console,
/// F11 and window resizes. Resident memory is read after the first minute and at the end, both times in the starting
/// window at its starting size, and their difference is the figure; each minute's line splits it into the managed
/// heap, the C heap and the rest, to tell which one grows. It runs with the game's own compilation settings, since
/// the code the runtime compiles as the game plays is part of what the player's process holds.
/// </summary>
public static class WindowSoak
{
    /// <summary>The soak runs in a child process with the game's own compilation settings.</summary>
    public const string ChildMode = "windowsoak-child";

    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    public static void Run(double minutes)
    {
        // A diagnostic: SLOPESTORM_WINDOWSOAK=play,menus,keys,resize,fullscreen (any of them) runs only those parts.
        var only = (Environment.GetEnvironmentVariable("SLOPESTORM_WINDOWSOAK") ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool Does(string part) => only.Length == 0 || only.Contains(part);
        bool doResize = Does("resize");
        bool doFullscreen = Does("fullscreen");
        bool doPlay = Does("play");
        bool doMenus = Does("menus");
        bool doKeys = Does("keys");
        // SLOPESTORM_WINDOWSOAK_RACES=1 also reads memory after every race.
        bool perRace = Environment.GetEnvironmentVariable("SLOPESTORM_WINDOWSOAK_RACES") == "1";
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-windowsoak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var random = new Random(42);
        var started = DateTime.UtcNow;
        var until = started.AddMinutes(minutes);
        var counts = new Counts();
        long? rssAfterFirstRace = null;
        long? rssFirstMinute = null;
        int nextMinute = 1;
        GameState last = GameState.Start;
        int framesInState = 0;
        int dragFrames = 0;
        float dragX = 270f;
        KeyboardKey heldKey = KeyboardKey.Null;
        int keyFrames = 0;

        using var host = new RaylibHost(new RaylibHostOptions { Audio = true, Seed = 42 });
        DataFolder.Override = folder;
        EngineLog.WriteToStandardError = false;
        EngineLog.MessageReceived += (m, _, k) =>
        {
            if (k is LogKind.Error or LogKind.Exception)
            {
                counts.Errors++;
                if (counts.Errors <= 5)
                {
                    Console.Error.WriteLine($"windowsoak: {k}: {m}");
                }
            }
        };
        Program.OpenSavedData();
        AnalyticsSinks.Current = new AnalyticsEventFile();
        ContentRegistry.RegisterAll();
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        Line("windowsoak_rss_boot_mb", MemoryReading.Take().RssMb, "MB");
        bool sceneSeen = false;

        while (DateTime.UtcNow < until && !host.ShouldClose)
        {
            var gc = GameController.Instance;
            if (gc.IsAlive())
            {
                var state = gc!.GameState;
                framesInState = state == last ? framesInState + 1 : 0;
                if (!sceneSeen)
                {
                    sceneSeen = true;
                    Line("windowsoak_rss_race_scene_mb", MemoryReading.Take().RssMb, "MB");
                }
                if (state != last && (last == GameState.Win || last == GameState.Lose) && state == GameState.Start)
                {
                    counts.Races++;
                    if (perRace)
                    {
                        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"windowsoak: race {counts.Races}: {MemoryReading.Take()}"));
                    }
                    if (counts.Races == 1)
                    {
                        rssAfterFirstRace = MemoryReading.Take().RssMb;
                        Line("windowsoak_rss_after_first_race_mb", rssAfterFirstRace.Value, "MB");
                    }
                }
                last = state;
                bool onRace = !MenuController.Instance.IsAlive() || MenuController.Instance!.CurrentPage == GamePages.Race;
                switch (doPlay && onRace ? state : (GameState)(-1))
                {
                    case GameState.Start when doMenus && framesInState == 10 && random.Next(4) == 0:
                        // Tab to the settings button, Enter opens the page.
                        Press(host, KeyboardKey.Tab);
                        Press(host, KeyboardKey.Enter);
                        ChangeVolumes(host, random, counts);
                        break;
                    case GameState.Start when framesInState % 60 == 20:
                        if (random.Next(2) == 0)
                        {
                            Click(host, new Vector2(270, 300));
                        }
                        else
                        {
                            Press(host, KeyboardKey.Space);
                        }
                        break;
                    case GameState.Gameplay:
                        if (doKeys && keyFrames > 0)
                        {
                            if (--keyFrames == 0)
                            {
                                Key(heldKey, down: false);
                            }
                        }
                        else if (doKeys && random.Next(120) == 0)
                        {
                            // Steer with a key for a while instead of the pointer.
                            heldKey = random.Next(4) switch
                            {
                                0 => KeyboardKey.Left,
                                1 => KeyboardKey.Right,
                                2 => KeyboardKey.A,
                                _ => KeyboardKey.D,
                            };
                            keyFrames = random.Next(10, 60);
                            Key(heldKey, down: true);
                            counts.Keys++;
                        }
                        else
                        {
                            if (dragFrames <= 0)
                            {
                                dragFrames = random.Next(20, 90);
                                dragX = 270 + (random.Next(2) == 0 ? -1 : 1) * random.Next(60, 240);
                            }
                            dragFrames--;
                            host.SimulatePointer(new Vector2(dragX, 480), random.Next(6) != 0);
                        }
                        if (random.Next(900) == 0)
                        {
                            ReleaseKey(ref heldKey, ref keyFrames);
                            host.SimulatePointer(new Vector2(dragX, 480), false);
                            // Pause a moment and resume, or go through the pause menu to the settings and back.
                            Press(host, KeyboardKey.Escape);
                            host.Step(30);
                            if (doMenus && random.Next(2) == 0)
                            {
                                Press(host, KeyboardKey.Down);
                                Press(host, KeyboardKey.Enter);
                                ChangeVolumes(host, random, counts);
                            }
                            Press(host, KeyboardKey.Escape);
                            counts.Pauses++;
                        }
                        break;
                    case GameState.Win or GameState.Lose when framesInState == 1:
                        ReleaseKey(ref heldKey, ref keyFrames);
                        break;
                    case GameState.Win or GameState.Lose when framesInState % 60 == 40:
                        host.SimulatePointer(new Vector2(270, 480), false);
                        break;
                    case GameState.Win or GameState.Lose when framesInState % 60 == 45:
                        if (random.Next(2) == 0)
                        {
                            // The big button under the panel's centre.
                            Click(host, new Vector2(270, 480 - 220 * 960f / 1920f));
                        }
                        else
                        {
                            Press(host, KeyboardKey.Enter);
                        }
                        break;
                }
                BackToRace(host);
            }
            if (doKeys && random.Next(1200) == 0)
            {
                // The log console, shown and hidden again a moment later.
                Press(host, KeyboardKey.Grave);
                host.Step(random.Next(5, 60));
                Press(host, KeyboardKey.Grave);
                counts.Consoles++;
            }
            if (doResize && random.Next(600) == 0)
            {
                RL.SetWindowSize(random.Next(300, 1200), random.Next(400, 1000));
                counts.Resizes++;
            }
            if (doFullscreen && random.Next(1500) == 0)
            {
                Press(host, KeyboardKey.F11);
                counts.Fullscreens++;
            }
            host.Step();
            if ((DateTime.UtcNow - started).TotalMinutes >= nextMinute)
            {
                var m = MemoryReading.Take();
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"windowsoak: {nextMinute} min: {m}, {counts.Races} races, {counts.Menus} menus, {counts.Volumes} volume steps, {host.HeapTrims} trims, frames {host.FrameCount}, window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, state {(GameController.Instance.IsAlive() ? GameController.Instance!.GameState.ToString() : "none")}"));
                if (rssFirstMinute == null)
                {
                    ReleaseKey(ref heldKey, ref keyFrames);
                    Settle(host);
                    rssFirstMinute = MemoryReading.Take().RssMb;
                    Line("windowsoak_rss_1min_mb", rssFirstMinute.Value, "MB");
                }
                nextMinute++;
            }
        }
        ReleaseKey(ref heldKey, ref keyFrames);
        Settle(host);
        var end = MemoryReading.Take();
        long trimStart = System.Diagnostics.Stopwatch.GetTimestamp();
        NativeMemory.ReturnFreedMemory();
        double trimMs = System.Diagnostics.Stopwatch.GetElapsedTime(trimStart).TotalMilliseconds;
        Program.CloseSavedData();
        Line("windowsoak_minutes", (DateTime.UtcNow - started).TotalMinutes, "min");
        Line("windowsoak_races", counts.Races, "races");
        Line("windowsoak_menu_visits", counts.Menus, "visits");
        Line("windowsoak_volume_steps", counts.Volumes, "steps");
        Line("windowsoak_steering_keys", counts.Keys, "keys");
        Line("windowsoak_console_toggles", counts.Consoles, "toggles");
        Line("windowsoak_resizes", counts.Resizes, "resizes");
        Line("windowsoak_fullscreen_toggles", counts.Fullscreens, "toggles");
        Line("windowsoak_pauses", counts.Pauses, "pauses");
        Line("windowsoak_error_lines", counts.Errors, "lines");
        Line("windowsoak_c_heap_trims", host.HeapTrims, "trims");
        Line("windowsoak_c_heap_trim_ms", trimMs, "ms");
        Line("windowsoak_heap_kb", end.ManagedKb, "KB");
        Line("windowsoak_c_heap_kb", end.CHeapKb, "KB");
        Line("windowsoak_rss_end_mb", end.RssMb, "MB");
        Line("windowsoak_rss_growth_after_first_race_mb", end.RssMb - (rssAfterFirstRace ?? end.RssMb), "MB");
        Line("windowsoak_rss_growth_mb", end.RssMb - (rssFirstMinute ?? end.RssMb), "MB");
    }

    /// <summary>Opens nothing itself: on the settings page, moves both volume sliders some steps, then goes back.</summary>
    private static void ChangeVolumes(RaylibHost host, Random random, Counts counts)
    {
        host.Step(5);
        if (MenuController.Instance?.CurrentPage != GamePages.Settings)
        {
            return;
        }
        counts.Menus++;
        for (int slider = 0; slider < 2; slider++)
        {
            int steps = random.Next(1, 6);
            var key = random.Next(2) == 0 ? KeyboardKey.Left : KeyboardKey.Right;
            for (int i = 0; i < steps; i++)
            {
                Press(host, key);
                host.Step(random.Next(1, 8));
                counts.Volumes++;
            }
            Press(host, KeyboardKey.Down);
        }
        Press(host, KeyboardKey.Escape);
        host.Step(5);
    }

    // A menu left open by a step that did not land where the script meant is closed, so the play goes on.
    private static void BackToRace(RaylibHost host)
    {
        for (int i = 0; i < 4 && MenuController.Instance.IsAlive() && MenuController.Instance!.CurrentPage != GamePages.Race; i++)
        {
            Press(host, KeyboardKey.Escape);
        }
    }

    // Both readings are taken in the starting window at its starting size, after the heap trim that follows a resize.
    // No collection is forced: the reading is what the player's process holds, garbage not yet collected included.
    private static void Settle(RaylibHost host)
    {
        if (host.IsFullScreen)
        {
            host.ToggleFullscreen();
            host.Step(10);
        }
        RL.SetWindowSize(WindowWidth, WindowHeight);
        host.Step(120);
    }

    private static void ReleaseKey(ref KeyboardKey key, ref int frames)
    {
        if (key != KeyboardKey.Null)
        {
            Key(key, down: false);
        }
        key = KeyboardKey.Null;
        frames = 0;
    }

    /// <summary>
    /// Holds the pointer down for four frames. The release is only seen at the caller's next Step.
    /// </summary>
    private static void Click(RaylibHost host, Vector2 at)
    {
        host.SimulatePointer(at, true);
        host.Step(4);
        host.SimulatePointer(at, false);
    }

    /// <summary>
    /// The step after each change lets a frame see the key down and then up; without the first, the
    /// release would overwrite the press unseen.
    /// </summary>
    private static void Press(RaylibHost host, KeyboardKey key)
    {
        Key(key, down: true);
        host.Step();
        Key(key, down: false);
        host.Step();
    }

    /// <summary>
    /// Sets the key's state through Raylib's automation events, where type 2 is key down and 1 is
    /// key up, with the key code as first parameter.
    /// </summary>
    private static unsafe void Key(KeyboardKey key, bool down)
    {
        var e = new AutomationEvent { Type = down ? 2u : 1u };
        e.Params[0] = (int)key;
        RL.PlayAutomationEvent(e);
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on any machine, with at most three
    /// decimals.
    /// </summary>
    private static void Line(string name, double value, string unit)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    private sealed class Counts
    {
        public int Races;
        public int Menus;
        public int Volumes;
        public int Keys;
        public int Consoles;
        public int Resizes;
        public int Fullscreens;
        public int Pauses;
        public int Errors;
    }
}
