using System.Diagnostics;
using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>Seeded headless races through the real race scene with scripted players.</summary>
public static class RaceBench
{
    /// <summary>A saved level of each difficulty 1 to 4.</summary>
    internal static readonly int[] LevelOfDifficulty = { 0, 11, 21, 31 };

    /// <summary>The level of the frame-cost race: three bots.</summary>
    internal const int FrameCostLevel = 2;

    /// <summary>
    /// Plays a steady race on a booted host and sets up the next, so the frame-cost race runs on compiled code and
    /// filled pools; the start panel then stands a moment, as it does before a player taps.
    /// </summary>
    internal static void WarmUp(HeadlessHost host)
    {
        RaceScript.Play(host, RacePlayer.Steady);
        RaceScript.SetLevelAndRestart(FrameCostLevel);
        host.Step(30);
    }

    /// <summary>The mode in which a child process runs this suite.</summary>
    internal const string ChildMode = "race-child";

    /// <summary>
    /// The suite in a child process with the game's runtime settings: the frame costs are those of the code the game
    /// runs, measured after the win-rate races have brought it to its final tier.
    /// </summary>
    public static IEnumerable<(string name, double value, string unit)> RunAsTheGameRuns() => GameJit.Figures(ChildMode);

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        const int races = 20;
        var lengths = new List<double>();
        int bots = 0;
        int botsFinished = 0;
        double gameSeconds = 0;
        double wallSeconds = 0;
        var host = new HeadlessHost(1);
        for (int d = 0; d < 4; d++)
        {
            int wins = 0;
            for (int r = 0; r < races; r++)
            {
                var h = new HeadlessHost(1000 * (d + 1) + r);
                RaceScript.Boot(h, LevelOfDifficulty[d]);
                var sw = Stopwatch.StartNew();
                var outcome = RaceScript.Play(h, RacePlayer.Steady);
                sw.Stop();
                wallSeconds += sw.Elapsed.TotalSeconds;
                gameSeconds += outcome.GameSeconds;
                if (outcome.Won)
                {
                    wins++;
                }
                lengths.Add(outcome.GameSeconds);
                bots += outcome.Bots;
                botsFinished += outcome.BotsFinished;
                if (Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_VERBOSE") == "1")
                {
                    Console.Error.WriteLine($"d{d + 1} race {r}: {outcome}");
                }
            }
            yield return ($"race_steady_win_rate_d{d + 1}", wins / (double)races, "share");
        }

        int idleLosses = 0;
        for (int r = 0; r < races; r++)
        {
            var h = new HeadlessHost(5000 + r);
            RaceScript.Boot(h, r % 4 * 11);
            var outcome = RaceScript.Play(h, RacePlayer.Idle);
            if (outcome.Lost)
            {
                idleLosses++;
            }
        }
        yield return ("race_idle_loss_rate", idleLosses / (double)races, "share");
        yield return ("race_bot_finish_rate", bots == 0 ? 0 : botsFinished / (double)bots, "share");
        lengths.Sort();
        yield return ("race_length_s_median", lengths[lengths.Count / 2], "s");
        yield return ("race_sim_speedup", wallSeconds > 0 ? gameSeconds / wallSeconds : 0, "x");

        foreach (var figure in FrameCost(host))
        {
            yield return figure;
        }
    }

    /// <summary>
    /// CPU and allocation per frame during a race with three bots, and the cost of a restart. The frames are those of
    /// a steady player's whole race on an engine that has run a race already (code compiled, pools filled); the frame
    /// that ends the race (its result panel, its analytics) is not a frame during the race and is left out.
    /// </summary>
    private static IEnumerable<(string name, double value, string unit)> FrameCost(HeadlessHost host)
    {
        RaceScript.Boot(host, FrameCostLevel);
        var gc = GameController.Instance!;
        var rebuild = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var sw = Stopwatch.StartNew();
            gc.SetGameState(GameState.Start);
            host.Step();
            sw.Stop();
            if (i >= 2)
            {
                rebuild.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        rebuild.Sort();

        WarmUp(host);
        var (frameCpu, frameBytes) = MeasuredRace(host, gc);
        yield return ("race_frame_cpu_us", frameCpu, "us");
        yield return ("race_frame_alloc_bytes", frameBytes, "bytes");
        yield return ("course_rebuild_ms", rebuild[rebuild.Count / 2], "ms");

        foreach (var (suffix, level, extra) in new[] { ("l21", 21, 0), ("l31", 31, 0), ("crowd", FrameCostLevel, CrowdExtraBots) })
        {
            var (cpu, bytes) = SecondRace(level, extra);
            yield return ($"race_frame_cpu_us_{suffix}", cpu, "us");
            yield return ($"race_frame_alloc_bytes_{suffix}", bytes, "bytes");
        }
    }

    /// <summary>Bots added to a level-2 race for the crowd figures.</summary>
    internal const int CrowdExtraBots = 6;

    /// <summary>
    /// Median CPU and mean allocation per race frame of a steady player's second race at a level, in a fresh engine
    /// whose first race (the warm-up) was the same, with <paramref name="extraBots"/> more bots in both.
    /// </summary>
    internal static (double cpuUs, double bytes) SecondRace(int level, int extraBots, int seed = 3004)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, level);
        AddBots(extraBots);
        host.Step();
        RaceScript.Play(host, RacePlayer.Steady);
        RaceScript.SetLevelAndRestart(level);
        AddBots(extraBots);
        host.Step(30);
        return MeasuredRace(host, GameController.Instance!);
    }

    /// <summary>Median CPU and mean allocation per frame of play of one steady race.</summary>
    private static (double cpuUs, double bytes) MeasuredRace(HeadlessHost host, GameController gc)
    {
        var samples = new List<double>(8192);
        long allocated = 0;
        RaceScript.Play(host, RacePlayer.Steady, stepFrame: h =>
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            h.Step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (gc.GameState == GameState.Gameplay)
            {
                samples.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                allocated += a1 - a0;
            }
        });
        samples.Sort();
        return (samples.Count > 0 ? samples[samples.Count / 2] : 0, allocated / (double)Math.Max(1, samples.Count));
    }

    /// <summary>Clones more bots into the race that is set up, between and above its start points.</summary>
    internal static void AddBots(int count)
    {
        var gc = GameController.Instance!;
        var points = gc._characterPoses;
        for (int i = 0; i < count; i++)
        {
            var p = points[i % points.Length].Position + new System.Numerics.Vector3(0.75f, 1.5f * (1 + i / points.Length), 0f);
            var bot = Engine.Core.EngineObject.Instantiate(gc._botTemplate!, p, System.Numerics.Quaternion.Identity);
            gc.BotControllerList.Add(bot);
        }
    }
}
