/*
 * Plays three seeded races at each of four difficulties per round and prints game seconds per wall
 * second, then the best round. Other load on the machine can only slow a round down, so the best
 * is the steadiest figure to compare.
 */
using System.Diagnostics;
using Engine.Loop;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>Game time over wall time of steady races, best of several rounds: compares tunings on a noisy machine.</summary>
public static class SpeedProbe
{
    public static void Run(int rounds)
    {
        var best = 0.0;
        for (int round = 0; round < rounds; round++)
        {
            double game = 0, wall = 0;
            for (int d = 0; d < 4; d++)
            {
                for (int r = 0; r < 3; r++)
                {
                    // Seeds repeat in each round, so the rounds play the same set: d = 2 and r = 1
                    // give 3001. The boot comes before the stopwatch and is not timed.
                    var host = new HeadlessHost(1000 * (d + 1) + r);
                    RaceScript.Boot(host, RaceBench.LevelOfDifficulty[d]);
                    var sw = Stopwatch.StartNew();
                    var outcome = RaceScript.Play(host, RacePlayer.Steady);
                    wall += sw.Elapsed.TotalSeconds;
                    game += outcome.GameSeconds;
                }
            }
            Console.WriteLine($"round {round}: {game / wall:F1}x");
            best = Math.Max(best, game / wall);
        }
        Console.WriteLine($"best: {best:F1}x");
    }
}
