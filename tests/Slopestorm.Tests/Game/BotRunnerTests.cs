using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Game;

namespace Slopestorm.Tests.Game;

public class BotRunnerTests : RaceTest
{
    // An arena well away from the course.
    private static readonly Vector3 Arena = new(500f, 0f, 0f);

    /// <summary>A race of one bot (the player out of the way), the bot standing in the arena on ground whose top is at <paramref name="groundY"/>.</summary>
    private (RaceScene Race, BotController Bot) BotInArena(float groundY = 0f)
    {
        var race = StartRace();
        RaceScene.Place(race.Player, new Vector3(-2000f, 0f, 0f));
        Box("ArenaGround", Arena + new Vector3(0f, groundY - 0.5f, 0f), new Vector3(60f, 1f, 4f), "Ground");
        var bot = race.Bots[0];
        RaceScene.Place(bot, Arena + new Vector3(0f, groundY, 0f));
        return (race, bot);
    }

    private static void Wall(float x, float faceTowardsArena)
        => Box("Wall", Arena + new Vector3(x + 0.5f * faceTowardsArena, 2f, 0f), new Vector3(1f, 4f, 4f), "Wall");

    [Fact]
    public void ABotTurnsAtOnceAtAWallAheadOnTheLeftButAtAWallOnTheRightOnlyOnceItHasBeenStopped()
    {
        var (race, bot) = BotInArena();
        // Wall faces 9 units to the left and 6 units to the right of the bot.
        Wall(-9f, -1f);
        Wall(6f, 1f);
        race.Controller.Play();

        Host.Step();
        Assert.True(bot.IsRightDir, "a wall 9 units ahead on the left turns the bot at once");

        // Running right with the right wall within the wall ray's 10 units all the way.
        float turnedLeftAt = float.NaN;
        for (int step = 0; step < 200 && float.IsNaN(turnedLeftAt); step++)
        {
            float x = bot.Transform.Position.X - Arena.X;
            Host.Step();
            if (!bot.IsRightDir)
            {
                turnedLeftAt = x;
            }
        }
        // Stopped against the wall: its capsule (radius 0.3) touches the wall face at 6, or reaches a few
        // centimetres into it in the step it meets it (running speeds are not swept).
        Assert.InRange(turnedLeftAt, 5.65f, 5.78f);

        float turnedRightAt = float.NaN;
        for (int step = 0; step < 400 && float.IsNaN(turnedRightAt); step++)
        {
            float x = bot.Transform.Position.X - Arena.X;
            Host.Step();
            if (bot.IsRightDir)
            {
                turnedRightAt = x;
            }
        }
        // Running left it turns as soon as the left wall is within 10 units of it: at x = 1, within one step.
        Assert.InRange(turnedRightAt, 1f - RaceScene.BotSpeed * Time.FixedDeltaTime, 1f);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(-3f, "Path", 1f, "Path", true)]
    [InlineData(3f, "Path", -1f, "Path", false)]
    [InlineData(-2f, "Path", 2f, "Path", false)]
    [InlineData(2f, "Path", -2f, "Path", true)]
    [InlineData(-1f, "Wall", 3f, "Path", true)]
    [InlineData(-1f, "Ground", 2f, "Obstacle", false)]
    public void APathChoiceTurnsTowardTheNearestPathAndTiesGoToTheEarlierAimingPoint(float firstX, string firstTag, float secondX, string secondTag, bool expectRight)
    {
        var (_, bot) = BotInArena();
        var targets = new[] { (firstX, firstTag), (secondX, secondTag) };
        for (int i = 0; i < 2; i++)
        {
            var position = Arena + new Vector3(targets[i].Item1, 1.5f, 0f);
            Box("Target" + i, position, new Vector3(0.4f, 0.4f, 4f), targets[i].Item2);
            bot._rayPoints[i].Position = position;
        }

        Assert.False(bot.IsRightDir);
        bot.CheckPath();

        Assert.Equal(expectRight, bot.IsRightDir);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.04f, false)]
    [InlineData(0.05f, false)]
    [InlineData(0.07f, true)]
    [InlineData(1f, true)]
    public void OnlyALandingMoreThanFiveHundredthsBelowTheLastAirborneHeightChoosesAPath(float drop, bool expectPath)
    {
        // The bot was made at height 0; it first meets ground `drop` lower, so its first step is such a landing.
        var (race, bot) = BotInArena(-drop);
        var path = Arena + new Vector3(2f, 1.5f - drop, 0f);
        Box("Path", path, new Vector3(0.4f, 0.4f, 4f), "Path");
        bot._rayPoints[1].Position = path;

        race.Controller.Play();
        Host.Step();

        Assert.Equal(expectPath, bot.IsRightDir);
    }

    [Fact]
    public void ABotThatRunsOffALedgeChoosesAPathWhenItLandsAndStaysOnTheGround()
    {
        var (race, bot) = BotInArena();
        // The arena floor ends 1 unit to the left of the bot; 4 units lower lies a ledge. A path marker under the
        // floor to the right is in sight of the bot's right aiming point (level with the ray origin) once it has landed.
        RaceScene.Place(bot, Arena + new Vector3(-29f, 0f, 0f));
        Box("LowerLedge", Arena + new Vector3(-40f, -4.5f, 0f), new Vector3(20f, 1f, 4f), "Ground");
        Box("Path", Arena + new Vector3(-25f, -2f, 0f), new Vector3(0.4f, 0.4f, 4f), "Path");
        bot._rayPoints[1].LocalPosition = new Vector3(3f, 2f, 0f);
        race.Controller.Play();

        Assert.True(Host.RunUntil(() => bot.IsRightDir, 3f), "the bot never turned toward the path");
        // It lands within the ground ray's reach above the ledge and no longer falls.
        float landed = bot.Transform.Position.Y - Arena.Y;
        float landedX = bot.Transform.Position.X;
        Assert.InRange(landed, -4.02f, -3.79f);
        Run(0.5f);
        Assert.Equal(landed, bot.Transform.Position.Y - Arena.Y, 2);
        Assert.Equal(0f, bot._rigidbody!.Velocity.Y, 2);
        Assert.Equal(landedX + 0.5f * RaceScene.BotSpeed, bot.Transform.Position.X, 1);
    }

    [Fact]
    public void ABotCaughtByTheAvalancheDiesAndFadesOnItsOwnCopyOfTheMaterial()
    {
        var race = StartRace(2);
        race.Controller.Play();
        var caught = race.Bots[1];
        var shared = race.BotTemplate._meshRenderer!.SharedMaterial!;

        RaceScene.PutInto(caught, race.AvalancheMover.Transform);
        Host.Step();
        Assert.True(caught.IsDead);
        Assert.True(caught._rigidbody!.IsKinematic);
        Assert.True(caught._playerAnimator!.IsTriggerPending("Death") || caught._playerAnimator.CurrentState == "Death");

        Run(1.4f);
        Assert.Same(shared, caught._meshRenderer!.SharedMaterial);
        Run(0.2f);
        var own = caught._meshRenderer!.SharedMaterial!;
        Assert.NotSame(shared, own);
        Run(1.2f);

        Assert.Equal(0f, own.Color.A, 3);
        Assert.Equal(shared.Color with { A = 0f }, own.Color);
        Assert.Equal(1f, shared.Color.A);
        Assert.All(race.Bots.Where(b => b != caught), b => Assert.Same(shared, b._meshRenderer!.SharedMaterial));
        Assert.Equal(GameState.Gameplay, race.Controller.GameState);
    }

    [Fact]
    public void ARestartCancelsTheDelayedCallsOfTheOldBots()
    {
        var race = StartRace(2);
        race.Controller.Play();
        var old = race.Bots.ToArray();
        var shared = race.BotTemplate._meshRenderer!.SharedMaterial!;
        old[0].SetSpeed();
        old[1].PushMe();
        RaceScene.PutInto(old[2], race.AvalancheMover.Transform);
        Host.Step();
        Assert.True(old[2].IsDead);

        race.Controller.Lose();
        Host.Step();
        Assert.All(old, b => Assert.False(b.IsAlive()));
        Run(3f);

        Assert.Empty(Errors);
        Assert.Equal(RaceScene.BotSpeed / 2f, old[0].Speed);
        Assert.True(old[1].IsStop);
        Assert.Same(shared, old[2]._meshRenderer!.SharedMaterial);
        Assert.Equal(3, race.Bots.Count);
        Assert.All(race.Bots, b => Assert.Equal(RaceScene.BotSpeed, b.Speed));
    }
}
