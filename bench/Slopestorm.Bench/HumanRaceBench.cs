/*
 * Plays seeded races headless and turns what is seen in each frame into rates, shares and medians.
 * The first part runs the human-paced player over four difficulties, the second the idle player,
 * to see whether the runner is in view when caught. Each race has its own host, and a callback
 * steps every frame and then reads the game's state; per-race results are folded into the totals
 * after the race. Figures come out lazily, so a difficulty's races run only when its win rate is
 * asked for.
 */
using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// Seeded headless races through the real race scene with the human-paced player (40 per difficulty) and the idle
/// player: win rates, race lengths, how much of a race the runner and the avalanche are on screen, how close the
/// avalanche comes, and knock-downs at the start.
/// </summary>
public static class HumanRaceBench
{
    /// <summary>
    /// Read once, when the class is initialised; an unset variable or one that is not a whole
    /// number gives 40. It must be at least 1, as the medians index into lists with one entry per
    /// race.
    /// </summary>
    public static readonly int RacesPerDifficulty = int.TryParse(Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_RACES"), out int n) ? n : 40;

    /// <summary>Seconds from the start tap in which no bot may knock the player down.</summary>
    public const float FairStartSeconds = 2f;

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        bool verbose = Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_VERBOSE") == "1";
        long frames = 0;
        long onScreenFrames = 0;
        long avalancheFrames = 0;
        int startKnockdowns = 0;
        int races = 0;
        var gaps = new List<double>();
        var medians = new double[4];
        for (int d = 0; d < 4; d++)
        {
            int wins = 0;
            var lengths = new List<double>();
            for (int r = 0; r < RacesPerDifficulty; r++)
            {
                // The seed depends only on difficulty and race number, so a race can be repeated:
                // d = 2 and r = 5 give 9005.
                var host = new HeadlessHost(7000 + 1000 * d + r);
                // Cycles through ten consecutive levels from the difficulty's first one, so 40
                // races play each level four times.
                RaceScript.Boot(host, RaceBench.LevelOfDifficulty[d] + r % 10);
                var gc = GameController.Instance!;
                var player = gc.PlayerController!;
                var avalanche = RaceView.Avalanche()!;
                float hudBottom = RaceView.HudBarBottom();
                float start = Time.ScaledTime;
                bool knocked = false;
                // Starts at the largest value so that the first gameplay frame replaces it; after
                // that it holds the closest approach of the race.
                float gap = float.MaxValue;
                int raceFrames = 0, raceOnScreen = 0;
                var outcome = RaceScript.Play(host, new HumanPacedPlayer(host.Seed), stepFrame: h =>
                {
                    h.Step();
                    // Frames that end outside gameplay are left out of both the counts and the
                    // frame total, so the shares are of racing time only.
                    if (gc.GameState != GameState.Gameplay)
                    {
                        return;
                    }
                    raceFrames++;
                    if (RaceView.RunnerOnScreen(player.Transform, hudBottom))
                    {
                        raceOnScreen++;
                    }
                    if (RaceView.AvalancheFrontOnScreen(avalanche))
                    {
                        avalancheFrames++;
                    }
                    gap = MathF.Min(gap, RaceView.AvalancheGap(avalanche, player));
                    // Once set, the flag stays set for the race, so a runner stopped for many
                    // frames still counts as one knock-down.
                    if (Time.ScaledTime - start <= FairStartSeconds && player.IsStoped)
                    {
                        knocked = true;
                    }
                });
                races++;
                frames += raceFrames;
                onScreenFrames += raceOnScreen;
                if (outcome.Won)
                {
                    wins++;
                }
                if (knocked)
                {
                    startKnockdowns++;
                }
                // A lost race has its gap at 0: the avalanche reached the runner.
                gaps.Add(outcome.Lost ? 0 : Math.Max(0, gap));
                lengths.Add(outcome.GameSeconds);
                if (verbose)
                {
                    Console.Error.WriteLine($"human d{d + 1} race {r}: {outcome} on screen {raceOnScreen / (double)Math.Max(1, raceFrames):0.000} gap {gap:0.0}{(knocked ? " knocked at start" : "")}");
                }
            }
            lengths.Sort();
            // The upper of the two middle values when the count is even: index 20 of 40. The
            // medians are kept until all four difficulties are done, so the win rates are yielded
            // first.
            medians[d] = lengths[lengths.Count / 2];
            yield return ($"race_human_win_rate_d{d + 1}", wins / (double)RacesPerDifficulty, "share");
        }
        for (int d = 0; d < 4; d++)
        {
            yield return ($"race_human_length_s_median_d{d + 1}", medians[d], "s");
        }
        // The frames of all races are pooled before dividing, so a long race weighs more than a
        // short one.
        yield return ("race_human_on_screen_share", onScreenFrames / (double)Math.Max(1, frames), "share");
        yield return ("race_avalanche_on_screen_share", avalancheFrames / (double)Math.Max(1, frames), "share");
        gaps.Sort();
        yield return ("race_human_avalanche_gap_median", gaps[gaps.Count / 2], "units");
        yield return ("race_start_knockdown_rate", startKnockdowns / (double)Math.Max(1, races), "share");

        int caught = 0, caughtOnScreen = 0;
        for (int r = 0; r < RacesPerDifficulty; r++)
        {
            var host = new HeadlessHost(9000 + r);
            // Difficulty changes with every race and the level offset with every fourth: r = 5
            // gives the second difficulty, one level above its first.
            RaceScript.Boot(host, RaceBench.LevelOfDifficulty[r % 4] + r / 4);
            var gc = GameController.Instance!;
            var player = gc.PlayerController!;
            bool seen = false;
            var outcome = RaceScript.Play(host, RacePlayer.Idle, stepFrame: h =>
            {
                h.Step();
                if (gc.GameState == GameState.Lose)
                {
                    // Overwritten in each frame that ends in the lost state, so the last such
                    // frame decides. The limit passed is the full screen height, where the races
                    // above pass the lower edge of the HUD bar.
                    seen = RaceView.RunnerOnScreen(player.Transform, Engine.Input.Screen.Height);
                }
            });
            if (outcome.Lost)
            {
                caught++;
                if (seen)
                {
                    caughtOnScreen++;
                }
            }
            if (verbose)
            {
                Console.Error.WriteLine($"idle race {r}: {outcome} caught on screen {seen}");
            }
        }
        // The share is of the caught races, not of all idle ones: 27 seen out of 30 caught is 0.9
        // even if 40 were run. With none caught it is 0, which avoids dividing by zero.
        yield return ("race_idle_caught_on_screen_rate", caught == 0 ? 0 : caughtOnScreen / (double)caught, "share");
    }
}
