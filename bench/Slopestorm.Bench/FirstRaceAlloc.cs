/*
 * Plays three steady races in a row on one headless host and prints the gameplay frames that
 * allocated, so what is allocated only on first use can be told from what recurs in later races.
 */
using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>The frames of a process's first three races that allocate (headless, level 2), split into world step and the rest.</summary>
public static class FirstRaceAlloc
{
    public static void Run(int seed)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, RaceBench.FrameCostLevel);
        var gc = GameController.Instance!;
        host.Step(30);
        using var meter = PhaseMeter.Attach(PhaseMeasure.Bytes);
        for (int race = 0; race < 3; race++)
        {
            // Boot has already set up the first race; the later ones restart the level, and their
            // restart and 30 settling steps run outside the counted frames.
            if (race > 0)
            {
                RaceScript.SetLevelAndRestart(RaceBench.FrameCostLevel);
                host.Step(30);
            }
            int frame = 0;
            long sum = 0;
            RaceScript.Play(host, RacePlayer.Steady, stepFrame: h =>
            {
                long total = meter.StepCounting(h);
                frame++;
                // The frame number advances outside gameplay too, while the sum takes gameplay
                // frames only.
                if (total > 0 && gc.GameState == GameState.Gameplay)
                {
                    Console.WriteLine($"race {race + 1} frame {frame}: {total} B (world {meter.Bytes[(int)FramePhase.StepWorld]})");
                    sum += total;
                }
            });
            Console.WriteLine($"race {race + 1}: {sum} B in {frame} frames");
        }
    }
}
