using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// The frames that allocate in a steady player's second race at a level (by default that of the frame-cost figures),
/// optionally with more bots, each split into world step, tweens and the rest.
/// </summary>
public static class AllocFrames
{
    public static void Run(int seed, int level = RaceBench.FrameCostLevel, int extraBots = 0)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, level);
        var gc = GameController.Instance!;
        RaceBench.AddBots(extraBots);
        RaceScript.Play(host, RacePlayer.Steady);
        RaceScript.SetLevelAndRestart(level);
        RaceBench.AddBots(extraBots);
        host.Step(30);

        using var meter = PhaseMeter.Attach(PhaseMeasure.Bytes);
        int frame = 0;
        long sum = 0;
        // Marks the window for a tracer that records the runtime's allocation events.
        GC.KeepAlive(new byte[WindowStartBytes]);
        RaceScript.Play(host, RacePlayer.Steady, stepFrame: h =>
        {
            long total = meter.StepCounting(h);
            frame++;
            if (total > 0)
            {
                long w = meter.Bytes[(int)FramePhase.StepWorld], t = meter.Bytes[(int)FramePhase.Tweens];
                Console.WriteLine($"frame {frame} ({gc.GameState}): {total} B (world {w}, tweens {t}, rest {total - w - t})");
                sum += gc.GameState == GameState.Gameplay ? total : 0;
            }
        });
        GC.KeepAlive(new byte[WindowEndBytes]);
        Console.WriteLine($"{sum} B in {frame} frames during the race");
    }

    // Byte arrays of these lengths open and close the window.
    private const int WindowStartBytes = 54321;
    private const int WindowEndBytes = 54327;
}
