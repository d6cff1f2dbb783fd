/*
 * Tests two race objects by stepping a headless race: the booster that slows runners and the
 * descent, and the obstacle that changes height in cycles. The booster tests start a race through
 * RaceWithBooster, put a body into the booster, step once so that the contact is noticed, and
 * compare speeds through Speeds and AssertSpeeds. The obstacle test needs no race and samples the
 * scale at chosen moments.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Game;

namespace Slopestorm.Tests.Game;

public class BoosterTests : RaceTest
{
    /// <summary>
    /// EnemyWithoutBot carries the Enemy tag but is none of the race's bots; SomethingElse has a
    /// tag that must not trigger the booster.
    /// </summary>
    public enum Taker
    {
        Player,
        FirstBot,
        EnemyWithoutBot,
        SomethingElse,
    }

    /// <summary>
    /// Boosted speeds are half the normal ones; the player likewise drops from 8 to 4.
    /// </summary>
    private const float Slow = RaceScene.BotSpeed / 2f;

    /// <summary>A race with three bots in Gameplay (so both movers descend) and one booster on the course.</summary>
    private (RaceScene Race, SlowTimeBoost Booster) RaceWithBooster()
    {
        var race = StartRace(2, boosters: 1);
        race.Controller.Play();
        Host.Step();
        return (race, Assert.Single(race.Boosters));
    }

    /// <summary>
    /// Gravity is off so that the body stays where it is put; the tag is what sets one such body
    /// apart from another.
    /// </summary>
    private static GameObject Body(string name, string tag)
    {
        var go = new GameObject(name) { Tag = tag };
        go.AddComponent<Rigidbody>().UseGravity = false;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        return go;
    }

    private static (float Player, float[] Bots, float[] Movers) Speeds(RaceScene race)
        => (race.Player.Speed, race.Bots.Select(b => b.Speed).ToArray(), race.Controller.MoveToObjs.Select(m => m.MoveTween.TimeScale).ToArray());

    private static void AssertSpeeds(RaceScene race, float player, float[] bots, float movers)
    {
        var (p, b, m) = Speeds(race);
        Assert.Equal(player, p);
        Assert.Equal(bots, b);
        Assert.Equal(new[] { movers, movers }, m);
    }

    /// <summary>
    /// The taker keeps its speed. A stray enemy takes the booster too, but as it is neither the
    /// player nor a listed bot, all of them are slowed.
    /// </summary>
    [Theory]
    [InlineData(Taker.Player, 8f, new[] { Slow, Slow, Slow }, 0.5f)]
    [InlineData(Taker.FirstBot, 4f, new[] { RaceScene.BotSpeed, Slow, Slow }, 0.5f)]
    [InlineData(Taker.EnemyWithoutBot, 4f, new[] { Slow, Slow, Slow }, 0.5f)]
    [InlineData(Taker.SomethingElse, 8f, new[] { RaceScene.BotSpeed, RaceScene.BotSpeed, RaceScene.BotSpeed }, 1f)]
    public void ABoosterSlowsEveryRunnerButItsTakerAndTheDescentForTwoSecondsOfRealTime(Taker taker, float player, float[] bots, float movers)
    {
        var (race, booster) = RaceWithBooster();
        Component who = taker switch
        {
            Taker.Player => race.Player,
            Taker.FirstBot => race.Bots[0],
            Taker.EnemyWithoutBot => Body("Stray", "Enemy").Transform,
            _ => Body("Stone", "Obstacle").Transform,
        };

        RaceScene.PutInto(who, booster.Transform);
        Host.Step();

        AssertSpeeds(race, player, bots, movers);
        bool taken = taker != Taker.SomethingElse;
        // A taken booster is hidden and its collider disabled at once, but the object lives on
        // until the effect ends.
        Assert.Equal(!taken, booster.GameObject.ActiveSelf);
        Assert.Equal(!taken, booster._collider!.Enabled);
        Assert.Equal(taken, booster.IsTaken);

        // The effect runs on real time: freezing the game does not hold it.
        Time.TimeScale = 0f;
        // 1.9 s is just inside the two seconds, and the further 0.2 s makes 2.1 s, just past them.
        Run(1.9f);
        AssertSpeeds(race, player, bots, movers);
        Run(0.2f);

        AssertSpeeds(race, 8f, new[] { RaceScene.BotSpeed, RaceScene.BotSpeed, RaceScene.BotSpeed }, 1f);
        // Once the effect is over a taken booster is destroyed, while an untouched one remains.
        Assert.Equal(taken, !booster.IsAlive());
        Assert.Empty(Errors);
    }

    [Fact]
    public void TwoRunnersReachingABoosterInTheSameStepTakeItOnce()
    {
        var (race, booster) = RaceWithBooster();
        // Offsets of -0.3 and 0.3 put the two on opposite sides of the booster, both in contact
        // during the same step.
        RaceScene.PutInto(race.Player, booster.Transform, -0.3f);
        RaceScene.PutInto(race.Bots[0], booster.Transform, 0.3f);
        Host.Step();

        var (player, bots, movers) = Speeds(race);
        // Taking it twice could halve the movers again to 0.25; 0.5 shows a single effect.
        Assert.Equal(new[] { 0.5f, 0.5f }, movers);
        Assert.Equal(new[] { Slow, Slow }, bots.Skip(1));
        // Either the player took it (the first bot is slowed) or the first bot did (the player is): never both.
        Assert.True((player, bots[0]) is (8f, Slow) or (4f, RaceScene.BotSpeed), $"player {player}, first bot {bots[0]}");
    }

    /// <summary>
    /// A cycle is 1 s of pause, 1 s out and 1 s back. Upwards, Y goes from 1 to 2 and is at 2 - 0.9
    /// = 1.1 after 2.9 s. Downwards it goes from 1 to -2, and the way back has reached -2 + 0.9 =
    /// -1.1, heading for -1 and not 1. The 1 at 3.5 s therefore shows that the new cycle restores
    /// the starting scale.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1f, 1.5f, 2f, 1.1f, 1f })]
    [InlineData(false, new[] { 1f, -0.5f, -2f, -1.1f, 1f })]
    public void AnObstacleGrowsAndShrinksAfterEachPauseAndStartsEveryCycleFromItsCreationScale(bool up, float[] expected)
    {
        var go = new GameObject("Obstacle") { Tag = Tags.Obstacle };
        var obstacle = go.AddComponent<Obstacle>();
        obstacle._delay = 1f;
        obstacle._duration = 1f;
        obstacle._height = 2f;
        obstacle._isUpDirection = up;
        go.Transform.LocalScale = new Vector3(3f, 1f, 3f);

        // At 0.5 s (pause), 1.5 s (halfway up), 2 s (top), 2.9 s (nearly back), 3.5 s (pause of the second cycle).
        var seen = new List<float>();
        float[] at = { 0.5f, 1.5f, 2f, 2.9f, 3.5f };
        float now = 0f;
        foreach (float t in at)
        {
            // Run takes a duration, so the absolute times are turned into differences, such as 1.5
            // - 0.5 = 1 s.
            Run(t - now);
            now = t;
            seen.Add(go.Transform.LocalScale.Y);
        }

        // Rounding to two decimals absorbs the small errors of adding up frame times.
        Assert.Equal(expected, seen.Select(v => MathF.Round(v, 2)));
        Assert.Equal(3f, go.Transform.LocalScale.X);
        Assert.Equal(3f, go.Transform.LocalScale.Z);
    }
}
