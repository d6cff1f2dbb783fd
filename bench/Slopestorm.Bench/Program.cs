/*
 * Dispatches the benchmark program on its first argument. The single modes come first: each
 * compares the whole argument, runs one tool or child-process body and ends the program. Anything
 * that matches no mode goes on to the suite table, where the argument serves as a prefix of figure
 * names. Some suites start this same program again with a child mode, so the mode names and
 * argument counts here must agree with what those callers pass.
 */
using System.Globalization;
using Slopestorm.Bench;

// Prints one "name: value unit" line per figure. An optional argument selects figures by name prefix;
// a suite runs only when one of its figures is selected.
string prefix = args.Length > 0 ? args[0] : "";
// The folder and the number are optional and positional, so the number can be given only after a
// folder.
if (prefix == "shots")
{
    RaceShots.Run(args.Length > 1 ? args[1] : "shots", args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0);
    return;
}
// With fewer than two operands the test fails and control reaches the suites, where no figure name
// starts with this word, so nothing is printed.
if (prefix == "shotdiff" && args.Length > 2)
{
    ShotDiff.Run(args[1], args[2], args.Length > 3 ? args[3] : null);
    return;
}
if (prefix == "windowrace-child")
{
    // Warm-up is on unless the variable is exactly "1"; unset or any other value leaves it on.
    WindowRaceBench.RunInChild(warmUp: Environment.GetEnvironmentVariable("SLOPESTORM_NO_WARM_UP") != "1");
    return;
}
// The child side of RaceBench.RunAsTheGameRuns, which asks GameJit.Figures for this mode. It has
// to call Run itself: going through RunAsTheGameRuns here would ask for yet another child.
if (prefix == RaceBench.ChildMode)
{
    GameJit.Print(RaceBench.Run());
    return;
}
// The three operands are handed on as text, and without all of them the mode is not entered.
if (prefix == AnalyticsBench.ChildMode && args.Length > 3)
{
    AnalyticsBench.RunChild(args[1], args[2], args[3]);
    return;
}
if (prefix == StillScreenBench.ChildMode)
{
    StillScreenBench.RunInChild();
    return;
}
if (prefix == FullScreenBench.ChildMode)
{
    FullScreenBench.RunInChild();
    return;
}
// Same arrangement as the race child: the suite table names RunAsTheGameRuns, and the direct Run
// belongs here.
if (prefix == RaceRenderBench.ChildMode)
{
    GameJit.Print(RaceRenderBench.Run());
    return;
}
if (prefix == "firstalloc")
{
    FirstRaceAlloc.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 11);
    return;
}
// Level 31 by default, the one RaceBench uses for its highest difficulty.
if (prefix == "queue")
{
    QueueProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 31);
    return;
}
// Numbers are parsed in the invariant culture, so the machine's locale does not matter, and a
// malformed one throws and ends the run. "cost 11" replaces the first default and keeps 3004.
if (prefix == "cost")
{
    CostProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 21, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3004);
    return;
}
if (prefix == "costloop")
{
    CostProbe.Repeat(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 31, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3004,
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10, args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 0);
    return;
}
if (prefix == "trace")
{
    // Takes the whole argument array, so its own operands begin at index 1.
    TraceProbe.Run(args);
    return;
}
if (prefix == "alloc")
{
    AllocProbe.Run();
    return;
}
if (prefix == "allocframes")
{
    // The second default is RaceBench's constant, which keeps this tool on the same level as the
    // frame-cost race if that level changes.
    AllocFrames.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : RaceBench.FrameCostLevel,
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0);
    return;
}
if (prefix == "speed")
{
    SpeedProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
    return;
}
if (prefix == "soak")
{
    Soak.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
    return;
}
if (prefix == "killcycles")
{
    KillCycles.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300);
    return;
}
// The second operand is parsed as a long and the third as an int, so the caller must pass them in
// this order.
if (prefix == KillCyclesChild.Mode && args.Length > 3)
{
    KillCyclesChild.Run(args[1], long.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
    return;
}
if (prefix == "twocopies")
{
    TwoCopies.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 120);
    return;
}
if (prefix == TwoCopies.ChildMode && args.Length > 1)
{
    // Passes the child's result to its parent as the exit code. Exit does not return, so no return
    // statement follows.
    Environment.Exit(TwoCopies.RunChild(args[1]));
}
if (prefix == "windowsoak")
{
    // Runs the soak in a child process and relays its lines. The operand travels as text and is
    // parsed in the child branch below, which repeats the default of 10.
    foreach (var line in GameJit.RunChild(WindowSoak.ChildMode, args.Length > 1 ? args[1] : "10"))
    {
        Console.WriteLine(line);
    }
    return;
}
if (prefix == WindowSoak.ChildMode)
{
    WindowSoak.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}
// Differs by one letter from a prefix: "sounds" writes files through this mode, while "sound"
// selects the sound_synthesis_ms figure.
if (prefix == "sounds")
{
    SoundBench.Write(args.Length > 1 ? args[1] : "sounds");
    return;
}
if (prefix == "probe")
{
    // The fourth argument sets at most one of the two flags; any other word leaves both false.
    RaceProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1, args.Length > 3 && args[3] == "idle", args.Length > 3 && args[3] == "human");
    return;
}

// Each entry repeats the names its suite yields, because selection happens before the suite runs.
// A figure missing from its entry cannot select the suite by itself, so a new figure must be added
// in both places. Storing the method, not its result, means that building the table runs nothing.
var suites = new (string[] names, Func<IEnumerable<(string name, double value, string unit)>> run)[]
{
    (new[] { "engine_frame_alloc_bytes", "engine_update_ns_per_behaviour", "instantiate_us", "destroy_us_100", "destroy_us_10k" }, EngineBench.Run),
    (new[] { "tween_update_us_10k", "tween_frame_alloc_bytes" }, TweenBench.Run),
    (new[] { "prefs_set_us", "prefs_get_ns", "prefs_open_ms", "prefs_quick_check_ms", "prefs_salvage_open_ms", "prefs_open_oversize_alloc_kb", "prefs_salvage_oversize_alloc_kb" }, PrefsBench.Run),
    (new[] { "analytics_event_write_us", "analytics_two_copies_lost_events", "analytics_two_copies_broken_lines", "analytics_two_copies_rotations" }, AnalyticsBench.Run),
    (new[] { "ghost_store_ms", "ghost_store_ms_max", "ghost_race_frame_alloc_bytes", "ghost_record_kb" }, GhostBench.Run),
    (new[] { "boot_to_race_ms", "boot_to_race_frames" }, BootBench.Run),
    (new[] { "sound_synthesis_ms" }, SoundBench.Run),
    (new[] { "race_steady_win_rate_d1", "race_steady_win_rate_d2", "race_steady_win_rate_d3", "race_steady_win_rate_d4", "race_idle_loss_rate", "race_bot_finish_rate", "race_length_s_median", "race_sim_speedup", "race_frame_cpu_us", "race_frame_alloc_bytes", "course_rebuild_ms", "race_frame_cpu_us_l21", "race_frame_alloc_bytes_l21", "race_frame_cpu_us_l31", "race_frame_alloc_bytes_l31", "race_frame_cpu_us_crowd", "race_frame_alloc_bytes_crowd" }, RaceBench.RunAsTheGameRuns),
    (new[] { "race_human_win_rate_d1", "race_human_win_rate_d2", "race_human_win_rate_d3", "race_human_win_rate_d4", "race_human_length_s_median_d1", "race_human_length_s_median_d2", "race_human_length_s_median_d3", "race_human_length_s_median_d4", "race_human_on_screen_share", "race_avalanche_on_screen_share", "race_human_avalanche_gap_median", "race_start_knockdown_rate", "race_idle_caught_on_screen_rate" }, HumanRaceBench.Run),
    (new[] { "physics_step_us", "physics_rebuild_ms", "physics_frame_alloc_bytes" }, PhysicsBench.Run),
    (new[] { "race_render_ratio_l2", "race_render_ratio_l2_spread", "race_draw_calls_l2", "race_render_frame_ms_l2", "race_render_bare_frame_ms_l2", "race_render_ratio_l31", "race_render_ratio_l31_spread", "race_draw_calls_l31", "race_render_frame_ms_l31", "race_render_bare_frame_ms_l31" }, RaceRenderBench.RunAsTheGameRuns),
    (new[] { "window_boot_ms", "window_first_race_max_frame_ms", "window_first_race_median_frame_ms", "window_later_races_max_frame_ms", "window_race_alloc_bytes", "window_warm_up_methods" }, WindowRaceBench.Run),
    (new[] { "idle_start_panel_cpu_share", "idle_pause_menu_cpu_share", "idle_input_latency_frames", "idle_input_latency_ms" }, StillScreenBench.Run),
    (new[] { "window_frame_ms_p95_1920x1080_l31", "window_frame_ms_p95_2560x1440_l31", "window_frame_ms_p99_1920x1080_l31_2cores", "window_render_scale_1920x1080_l31", "window_render_scale_2560x1440_l31", "window_render_scale_1920x1080_l31_2cores", "window_race_cpu_ms_per_frame_540x960", "window_race_cpu_ms_per_frame_1920x1080", "window_race_cpu_ms_per_frame_ratio" }, FullScreenBench.Run),
    (new[] { "render_fps_300", "render_fps_300_bare", "render_ratio", "render_frame_alloc_bytes" }, RenderBench.Run),
};

foreach (var (names, run) in suites)
{
    // One matching name is enough to run the whole suite: "race_frame_cpu_us" selects the race
    // suite and prints four lines, the plain figure and those for l21, l31 and crowd.
    if (!Array.Exists(names, n => n.StartsWith(prefix, StringComparison.Ordinal)))
    {
        continue;
    }
    // Suites that yield are printed as they progress; one that returns an array, like PrefsBench,
    // prints after all its work.
    foreach (var (name, value, unit) in run())
    {
        // Filters again, since a selected suite produces its other figures too: "prefs_get" still
        // builds the 100 MB files but prints just prefs_get_ns.
        if (name.StartsWith(prefix, StringComparison.Ordinal))
        {
            // At most three decimals with a point in any locale: 12.3456 prints as 12.346, and
            // 0.0004 as 0.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
        }
    }
}
