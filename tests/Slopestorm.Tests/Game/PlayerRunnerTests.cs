/*
 * Drives the player's runner with simulated touches and placed contacts, then checks its velocity,
 * heading, physics state and effect on the race. Steering usually starts from PlayWithFingerDown,
 * which fixes the touch origin at the screen's centre, so a later MoveTo is a drag measured from
 * there. Input reaches the game only when the host steps, so a press, move or release is followed
 * by Host.Step or Run before results are read. Velocity comes from the body itself or from
 * ProbeVelocity, whose probe must be created after the race so that it runs behind the runner.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Game;

namespace Slopestorm.Tests.Game;

public class PlayerRunnerTests : RaceTest
{
    private const float Width = Screen.DefaultWidth;
    private const float Height = Screen.DefaultHeight;

    /// <summary>The velocity the player's last physics step left on its body, before the world moved it.</summary>
    private Func<Vector3> ProbeVelocity(RaceScene race)
    {
        // The probe's action and the returned function share this captured variable, so each call
        // of the returned function gives the value from the latest physics step. Before the first
        // step it gives zero.
        var written = Vector3.Zero;
        new GameObject("Probe").AddComponent<StepProbe>().Action = () => written = race.PlayerBody.Velocity;
        return () => written;
    }

    /// <summary>A race in Gameplay with the bots out of the way and the finger pressed at the screen's centre.</summary>
    private RaceScene PlayWithFingerDown()
    {
        var race = StartRace();
        race.ParkBots();
        race.Controller.Play();
        Host.Press(Width / 2, Height / 2);
        // This step registers the press before a caller moves the finger. Without it the first
        // MoveTo would replace the press position, and the drag would not be measured from the
        // centre.
        Host.Step();
        return race;
    }

    /// <summary>
    /// Speed grows with the drag's share of the screen width and is capped at 10: 0.1 gives 8/3,
    /// 0.3 gives 8, 0.375 just reaches 10, and 0.45 stays there. Negative shares mirror this to the
    /// left.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, -8f / 3f)]
    [InlineData(0.1f, 8f / 3f)]
    [InlineData(0.3f, 8f)]
    [InlineData(0.375f, 10f)]
    [InlineData(0.45f, 10f)]
    [InlineData(-0.375f, -10f)]
    [InlineData(-1.5f, -10f)]
    public void TheDragFromWhereTheTouchBeganSetsTheRunOnFlatGround(float fractionOfWidth, float expectedVx)
    {
        var race = PlayWithFingerDown();
        var velocity = ProbeVelocity(race);

        // The extra 100 units of vertical movement must not affect the result, since only the
        // horizontal part steers.
        Host.MoveTo(Width / 2 + fractionOfWidth * Width, Height / 2 + 100f);
        Host.Step(5);

        var v = velocity();
        Assert.Equal(expectedVx, v.X, 3);
        // Standing on flat ground: no fall speed builds up.
        Assert.Equal(0f, v.Y, 3);
        Assert.Equal(0f, v.Z);
        Assert.True(race.Player.IsGrounded);
        // The direction holds only the sign of the steering, so a slow drag and a capped one give
        // the same unit vector.
        Assert.Equal(new Vector3(MathF.Sign(expectedVx), 0f, 0f), race.Player.DirVector);
        Assert.True(race.Player.Transform.Position.X * expectedVx > 0f, "the runner moves the way it is steered");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void OnASlopeTheRunRunsAlongTheGround(float side)
    {
        var race = PlayWithFingerDown();
        var velocity = ProbeVelocity(race);
        // A slope of 20 degrees falling toward +x, far from the course.
        const float degrees = 20f;
        float rad = degrees * MathF.PI / 180f;
        var centre = new Vector3(800f, 0f, 0f);
        var slope = Box("Slope", centre, new Vector3(40f, 1f, 4f), "Ground");
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rad);
        // Half the box's thickness, 0.5, is measured square to the tilted surface, so straight up
        // it becomes 0.5 / cos 20° ≈ 0.532. The extra 0.02 starts the feet just above the surface
        // instead of inside it.
        RaceScene.Place(race.Player, centre + new Vector3(0f, 0.5f / MathF.Cos(rad) + 0.02f, 0f));

        Host.MoveTo(Width / 2 + side * Width, Height / 2);
        Host.Step(5);

        // A full-width drag is capped at 10, and that speed is turned along the slope rather than
        // kept horizontal: about (9.40, -3.42) downhill for side 1 and (-9.40, 3.42) uphill for
        // side -1.
        var expected = new Vector3(side * MathF.Cos(rad), -side * MathF.Sin(rad), 0f) * 10f;
        Assert.True(Vector3.Distance(expected, velocity()) < 0.01f, $"expected {expected}, got {velocity()}");
        Assert.True(race.Player.IsGrounded);
    }

    [Fact]
    public void AHeldTouchThatDoesNotMoveStopsTheRunnerAndTurnsItRight()
    {
        var race = PlayWithFingerDown();
        var velocity = ProbeVelocity(race);
        Host.MoveTo(Width / 2 - 0.2f * Width, Height / 2);
        Run(1f);
        // A drag of -0.2 of the width gives about -5.33, hence the bound of -5.
        Assert.True(velocity().X < -5f);
        // DeltaAngle compares the headings round the circle, so a model reporting 270 degrees
        // still matches -90.
        Assert.Equal(0f, MathUtil.DeltaAngle(race.Player._playerModel!.Transform.EulerAngles.Y, -90f), 1);

        Host.Release();
        // The release needs its own frame so that the next press counts as a new touch, with its
        // origin at (100, 100) and no drag left from the old one.
        Host.Step();
        Host.Press(100f, 100f);
        Run(1f);

        Assert.Equal(Vector3.Zero, velocity());
        Assert.Equal(new Vector3(1f, 0f, 0f), race.Player.DirVector);
        Assert.Equal(0f, MathUtil.DeltaAngle(race.Player._playerModel!.Transform.EulerAngles.Y, 90f), 1);
    }

    [Fact]
    public void ReleasingClearsTheHorizontalVelocityAndKeepsTheFall()
    {
        var race = PlayWithFingerDown();
        var velocity = ProbeVelocity(race);
        Host.MoveTo(Width, Height / 2);
        // Three units above the ground: falling for more than half a second.
        RaceScene.Place(race.Player, new Vector3(0f, 3f, 0f));
        Run(0.2f);
        var falling = velocity();
        // The finger is half a width from the origin, which is past the 0.375 needed for the
        // capped speed.
        Assert.Equal(10f, falling.X, 3);
        Assert.True(falling.Y < -1f);

        Host.Release();
        Host.Step();

        // The release step still moves once with the last drag (one more step of fall), then clears x only.
        var released = velocity();
        Assert.Equal(0f, released.X);
        Assert.Equal(falling.Y - 16f * Time.FixedDeltaTime, released.Y, 3);
        Assert.Equal(0f, released.Z);
    }

    [Fact]
    public void AReleaseInAFrameWithoutAPhysicsStepStillStopsTheRunner()
    {
        // Frames of 1/60 s against physics steps of 1/50 s: every sixth frame has no physics step.
        Host.FrameDelta = 1f / 60f;
        // The race is built after the frame length is changed, and Run also divides by that
        // length, so half a second is now 30 frames instead of 25.
        var race = PlayWithFingerDown();
        Host.MoveTo(Width, Height / 2);
        Run(0.5f);
        Assert.Equal(10f, race.PlayerBody.Velocity.X, 3);
        // Steps until the next frame cannot fill a physics step, which means less than about
        // 0.0033 s is left in the accumulator. The small tolerance counts a near tie as a frame
        // that would still step.
        while (EngineLoop.Stepper.Accumulator + Host.FrameDelta >= Time.FixedDeltaTime - 1e-6f)
        {
            Host.Step();
        }

        Host.Release();
        Host.Step();
        // The frame before this one handles the release without physics. This one brings the
        // accumulator past 0.02 s, so a physics step has run before the resting position is taken.
        Host.Step();
        float x = race.Player.Transform.Position.X;
        Run(0.5f);

        Assert.Equal(0f, race.PlayerBody.Velocity.X, 3);
        Assert.Equal(x, race.Player.Transform.Position.X, 3);
    }

    public enum Contact
    {
        Finish,
        Avalanche,
    }

    [Theory]
    [InlineData(Contact.Finish, false, GameState.Start)]
    [InlineData(Contact.Avalanche, false, GameState.Start)]
    [InlineData(Contact.Finish, true, GameState.Win)]
    [InlineData(Contact.Avalanche, true, GameState.Lose)]
    public void TheFinishAndTheAvalancheEndTheRaceOnlyDuringPlay(Contact contact, bool playing, GameState expected)
    {
        var race = StartRace();
        race.ParkBots();
        if (playing)
        {
            race.Controller.Play();
        }

        RaceScene.PutInto(race.Player, contact == Contact.Finish ? race.Finish : race.AvalancheMover.Transform);
        Host.Step();

        Assert.Equal(expected, race.Controller.GameState);
        // Only a win gives the player a place. Losing to the avalanche leaves the count at 0, as
        // does touching either trigger before play.
        Assert.Equal(expected == GameState.Win ? 1 : 0, race.Controller.Place);
        Assert.Equal(playing, race.PlayerBody.IsKinematic);
        Assert.Equal(playing ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void AKnockedDownPlayerGetsUpAfterOneAndAHalfSecondsOfRealTimeEvenWhenTheRaceIsFrozen()
    {
        var race = PlayWithFingerDown();
        race.Player.PushMe();
        Assert.True(race.Player.IsStoped);
        Assert.True(race.PlayerBody.IsKinematic);
        Run(0.4f);
        // A knocked-down player is moved out of the running plane to z = 1.
        Assert.Equal(1f, race.Player.Transform.Position.Z, 3);

        race.Controller.GameState = GameState.Lose;
        Assert.Equal(0f, Time.TimeScale);
        // With the time scale at 0, only real time can end the knock-down. The total is now 1.4 s,
        // still short of 1.5, and the 0.2 s that follow take it to 1.6.
        Run(1f);
        Assert.True(race.Player.IsStoped);
        Run(0.2f);

        Assert.False(race.Player.IsStoped);
        Assert.False(race.PlayerBody.IsKinematic);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADraggingPlayerKnocksDownTheBotItRunsIntoOtherwiseTheBotKnocksDownThePlayer(bool dragging)
    {
        var race = StartRace();
        var bot = race.Bots[0];
        if (dragging)
        {
            Host.Press(Width / 2, Height / 2);
            // The press and the move get a frame each, so the drag already exists when Play begins
            // and the player is steering from the first step.
            Host.Step();
            Host.MoveTo(Width / 2 + 0.1f * Width, Height / 2);
            Host.Step();
        }
        // Just out of reach of both hit rays; they meet in the second step of the race.
        RaceScene.Place(bot, new Vector3(1f, 0f, 0f));
        race.Controller.Play();
        Host.Step(3);

        Assert.Equal(dragging, bot.IsStop);
        Assert.Equal(dragging, bot._rigidbody!.IsKinematic);
        Assert.Equal(!dragging, race.Player.IsStoped);
        Assert.Equal(!dragging, race.PlayerBody.IsKinematic);
    }

    /// <summary>
    /// A positive restartAt is the time in seconds, counted from the first slow-down, at which the
    /// race is restarted; -1 means no restart.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(1.5f)]
    [InlineData(2.5f)]
    public void SlowDownsRestoreToTheStartingSpeedAndARestartStartsTheNextRaceAtFullSpeed(float restartAt)
    {
        var race = StartRace();
        race.ParkBots();
        race.Controller.Play();

        race.Player.SetSpeed();
        Run(1f);
        race.Player.SetSpeed();
        Assert.Equal(2f, race.Player.Speed);
        if (restartAt > 0f)
        {
            // One second has already run, so it is subtracted here. The run after the restart then
            // ends 4 s after the first slow-down, the same moment as in the other branch.
            Run(restartAt - 1f);
            race.Controller.Lose();
            Assert.Equal(PlayerController.StartSpeed, race.Player.Speed);
            race.Controller.Play();
            Run(4f - restartAt);
        }
        else
        {
            Run(1.5f);
            // At 2.5 s the first slow-down has worn off and the second has not, so the speed is
            // partly restored.
            Assert.Equal(4f, race.Player.Speed);
            Run(1.5f);
        }

        Assert.Equal(PlayerController.StartSpeed, race.Player.Speed);
        // Two more seconds would reveal a restore left over from the earlier slow-downs that
        // lifted the speed above its starting value.
        Run(2f);
        Assert.Equal(PlayerController.StartSpeed, race.Player.Speed);
    }
}
