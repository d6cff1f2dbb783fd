/*
 * Checks the timed descent of the camera and avalanche movers: its length, how boosters slow it,
 * and that it stops when the race ends and starts afresh after a restart. Each test starts a race,
 * parks the bots, calls Play and then steps frames. Time is counted as frames multiplied by
 * Host.FrameDelta, so results do not depend on the machine's speed.
 */
using Game;

namespace Slopestorm.Tests.Game;

public class DescentTests : RaceTest
{
    // With the camera mover 10 units above its target at difficulty 1: 10 × 3.1 / 7 seconds.
    private const float ShortDescent = 10f * 3.1f / 7f;

    private static bool Arrived(MoveTo mover) => MathF.Abs(mover.Transform.LocalPosition.Y - mover.DownYValue) < 1e-4f;

    /// <summary>Runs frames until both movers are at their targets; answers the seconds each took.</summary>
    private (float Camera, float Avalanche) RunUntilArrived(RaceScene race, float maxSeconds, Action<float>? atTime = null)
    {
        // NaN marks a mover that has not arrived. If the camera never arrives, its NaN fails the
        // callers' range check, which therefore has to come before the equality check, where two
        // NaNs would pass.
        float camera = float.NaN, avalanche = float.NaN;
        int frames = (int)(maxSeconds / Host.FrameDelta);
        for (int i = 1; i <= frames && (float.IsNaN(camera) || float.IsNaN(avalanche)); i++)
        {
            // The callback gets the time before the step, starting at 0, while an arrival is timed
            // after the step.
            atTime?.Invoke((i - 1) * Host.FrameDelta);
            Host.Step();
            float t = i * Host.FrameDelta;
            if (float.IsNaN(camera) && Arrived(race.CameraMover))
            {
                camera = t;
            }
            if (float.IsNaN(avalanche) && Arrived(race.AvalancheMover))
            {
                avalanche = t;
            }
        }
        return (camera, avalanche);
    }

    private static void Boost(RaceScene race)
    {
        foreach (var mover in race.Controller.MoveToObjs)
        {
            mover.SetTimeScale();
        }
    }

    /// <summary>
    /// A booster halves the speed for two seconds, which then cover one second of descent. Given at
    /// about 2.21 s of a 4.43 s descent, it ends at 4.21 s and arrival moves to about 5.43 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void BothMoversArriveAfterTheDescentTimeAndABoosterHalfwayDelaysThemByOneSecond(bool boosted, float delay)
    {
        var race = StartRace(0, cameraDrop: 10f);
        race.ParkBots();
        Assert.Equal(ShortDescent, race.CameraMover.Duration, 4);
        race.Controller.Play();

        bool boostedYet = false;
        var (camera, avalanche) = RunUntilArrived(race, 10f, t =>
        {
            // The callback runs every frame, so the flag keeps the booster to a single use.
            if (boosted && !boostedYet && t >= ShortDescent / 2f)
            {
                boostedYet = true;
                Boost(race);
            }
        });

        Assert.InRange(camera, ShortDescent + delay - 0.03f, ShortDescent + delay + 0.03f);
        // Both times come from the same frame counter, so exact equality means arrival in the same
        // frame.
        Assert.Equal(camera, avalanche);
        Assert.Equal(-5f, race.CameraMover.Transform.Position.Y, 4);
        Assert.Equal(race.Generator.SpawnChunks[^2].StartChunkPos.Position.Y, race.AvalancheMover.Transform.Position.Y, 4);
        Assert.Equal(RaceScene.AvalancheX, race.AvalancheMover.Transform.Position.X);
    }

    [Fact]
    public void OverlappingBoostersMultiplyAndEachRestoresTwoSecondsLater()
    {
        var race = StartRace(0);
        race.ParkBots();
        race.Controller.Play();
        Host.Step();
        var mover = race.AvalancheMover;

        // Boosters at 0 s and 1 s: the scale is 0.5, then 0.25, back to 0.5 when the first ends at
        // 2 s, and 1 when the second ends at 3 s. Each check falls half a second away from a
        // change.
        Boost(race);
        Run(0.5f);
        Assert.Equal(0.5f, mover.MoveTween.TimeScale);
        Run(0.5f);
        Boost(race);
        Run(0.5f);
        Assert.Equal(0.25f, mover.MoveTween.TimeScale);
        Run(1f);
        Assert.Equal(0.5f, mover.MoveTween.TimeScale);
        Run(1f);
        Assert.Equal(1f, mover.MoveTween.TimeScale);
        Assert.Equal(1f, race.CameraMover.MoveTween.TimeScale);
    }

    [Fact]
    public void TheDescentStandsStillAfterTheRaceAndARestartDuringABoosterGivesAFullSpeedDescent()
    {
        var race = StartRace(0, cameraDrop: 10f);
        race.ParkBots();
        var cameraStart = race.CameraMover.Transform.Position;
        var avalancheStart = race.AvalancheMover.Transform.Position;
        race.Controller.Play();
        Run(1f);
        Boost(race);
        Run(0.5f);

        race.Controller.GameState = GameState.Lose;
        var frozenAt = (race.CameraMover.Transform.Position, race.AvalancheMover.Transform.Position);
        Run(1f);
        Assert.Equal(frozenAt, (race.CameraMover.Transform.Position, race.AvalancheMover.Transform.Position));
        // Proves the camera had moved before it froze.
        Assert.NotEqual(cameraStart, frozenAt.Item1);

        race.Controller.Lose();
        Assert.Equal(cameraStart, race.CameraMover.Transform.Position);
        Assert.Equal(avalancheStart, race.AvalancheMover.Transform.Position);
        Assert.False(race.CameraMover.IsDescending);
        race.Controller.Play();

        // The old booster's restore falls due half a second into this descent and must leave it alone.
        var (camera, avalanche) = RunUntilArrived(race, 10f, t =>
        {
            if (t > 0.1f && race.CameraMover.IsDescending)
            {
                Assert.Equal(1f, race.CameraMover.MoveTween.TimeScale);
                Assert.Equal(1f, race.AvalancheMover.MoveTween.TimeScale);
            }
        });
        Assert.InRange(camera, ShortDescent - 0.03f, ShortDescent + 0.03f);
        Assert.Equal(camera, avalanche);
    }
}
