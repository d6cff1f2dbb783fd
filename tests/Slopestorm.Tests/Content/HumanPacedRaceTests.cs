/*
 * Runs seeded races in a headless host and checks two things: how the human-paced player drags,
 * and how the race deals with runners outside the course or with a race that gives no result. The
 * tests of the paced player build their own HeadlessHost from a chosen seed and watch each frame
 * through the callback given to RaceScript.Play. The others drive the inherited Host directly and
 * look for warnings in LogLines. GameController.Instance is read after RaceScript.Boot, because
 * the boot sets up the race it belongs to.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Content;

/// <summary>Races through the shipped race scene with the human-paced player, and the race's safety net.</summary>
public class HumanPacedRaceTests : EngineTest
{
    /// <summary>The player's positions every half second of the first seconds of a race.</summary>
    private static List<Vector3> Trace(int seed, int level, out float drag)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, level);
        var gc = GameController.Instance!;
        var trace = new List<Vector3>();
        var human = new HumanPacedPlayer(seed);
        int frame = 0;
        // The callback has to step the host itself; Play leaves that to it.
        RaceScript.Play(host, human, maxGameSeconds: 8f, stepFrame: h =>
        {
            h.Step();
            // Frames last 1/60 s, so positions are taken after frames 30, 60, 90 and so on, each
            // half a second apart.
            if (++frame % 30 == 0)
            {
                trace.Add(gc.PlayerController!.Transform.Position);
            }
        });
        drag = human.Drag;
        return trace;
    }

    [Fact]
    public void The_human_paced_player_plays_the_same_race_again_from_its_seed_and_another_from_another()
    {
        var first = Trace(77, 0, out float drag1);
        var again = Trace(77, 0, out float drag2);
        var other = Trace(78, 0, out float drag3);
        // Floats and whole traces are compared exactly, without tolerance, so any random draw that
        // does not come from the seed fails here.
        Assert.Equal(drag1, drag2);
        Assert.Equal(first, again);
        Assert.InRange(drag1, 0.30f, 0.40f);
        Assert.NotEqual(drag1, drag3);
        Assert.NotEqual(first, other);
        // It makes its way down the course: late, but it moves.
        Assert.True(first[^1].Y < first[0].Y - 3f, $"the runner went from {first[0]} to {first[^1]}");
    }

    [Fact]
    public void The_first_touch_comes_late_and_the_pointer_moves_at_a_finite_speed()
    {
        var host = new HeadlessHost(5);
        RaceScript.Boot(host, 0);
        var gc = GameController.Instance!;
        var input = AppCore.InputController.Instance!;
        // Taken after the boot, so that the delay to the first touch leaves out time spent
        // booting.
        float start = Engine.Loop.Time.ScaledTime;
        float? touched = null;
        float widest = 0f;
        float fastest = 0f;
        float lastX = 0f;
        RaceScript.Play(host, new HumanPacedPlayer(5), maxGameSeconds: 3f, stepFrame: h =>
        {
            h.Step();
            var data = input.MouseData!;
            if (data.IsTouching)
            {
                touched ??= Engine.Loop.Time.ScaledTime - start;
                float x = data.SummaryDragDelta.X;
                // Speed is the change of the summed drag since the last touching frame over one
                // frame's time. On the first touch lastX is 0, so a jump at once to the full drag
                // would count as far too fast.
                fastest = MathF.Max(fastest, MathF.Abs(x - lastX) / h.FrameDelta);
                widest = MathF.Max(widest, MathF.Abs(x));
                lastX = x;
            }
        });
        Assert.NotNull(touched);
        Assert.InRange(touched!.Value, 0.38f, 0.45f);
        // The limit is one and a half screen widths a second plus 1 px/s of slack: 811 px/s on a
        // screen 540 px wide.
        Assert.True(fastest <= 1.5f * Engine.Input.Screen.Width + 1f, $"the pointer moved {fastest} px/s");
        Assert.InRange(widest / Engine.Input.Screen.Width, 0.30f, 0.40f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(11)]
    [InlineData(21)]
    [InlineData(31)]
    public void No_bot_knocks_the_player_down_in_the_first_two_seconds(int level)
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            // Within a level each run gets its own host seed: level 11 gives 42, 73, 104 and 135.
            var host = new HeadlessHost(seed * 31 + level);
            RaceScript.Boot(host, level);
            var gc = GameController.Instance!;
            float start = Engine.Loop.Time.ScaledTime;
            bool knocked = false;
            RaceScript.Play(host, new HumanPacedPlayer(seed), maxGameSeconds: 2.2f, stepFrame: h =>
            {
                h.Step();
                // The flag stays set even if the player gets up again. The race runs to 2.2 s to
                // cover the whole two seconds, and the time check leaves out knock-downs in the
                // rest.
                knocked |= gc.PlayerController!.IsStoped && Engine.Loop.Time.ScaledTime - start <= 2f;
            });
            Assert.False(knocked, $"knocked down at the start of level {level}, seed {seed}");
        }
    }

    [Fact]
    public void A_bot_outside_the_course_is_put_back_where_it_last_ran_with_one_warning()
    {
        RaceScript.Boot(Host, 2);
        Capture();
        var gc = GameController.Instance!;
        gc.Play();
        // One second of running gives the bot a place on the course to be put back to.
        Host.Step(60);
        var bot = gc.BotControllerList[0];
        var before = bot.Transform.Position;
        bot.Transform.Position = new Vector3(-40f, before.Y - 30f, 0);
        Host.Step(2);
        var warnings = LogLines.Where(l => l.Kind == LogKind.Warning && l.Message.Contains("left the course")).ToList();
        Assert.Single(warnings);
        Assert.Contains(bot.GameObject.Name, warnings[0].Message);
        Assert.Contains("(-40.0,", warnings[0].Message);
        Assert.True(MathF.Abs(bot.Transform.Position.X) < CoursePieces.HalfWidth);
        // The bot was moved 30 units down, so bringing it back only sideways would miss this limit
        // of 4.
        Assert.True(MathF.Abs(bot.Transform.Position.Y - before.Y) < 4f, $"put back at {bot.Transform.Position}, it ran at {before}");
        Assert.Equal(GameState.Gameplay, gc.GameState);
    }

    [Fact]
    public void The_player_outside_the_course_is_caught_and_the_race_is_lost_with_a_warning()
    {
        RaceScript.Boot(Host, 0);
        Capture();
        var gc = GameController.Instance!;
        gc.Play();
        Host.Step(30);
        gc.PlayerController!.Transform.Position = new Vector3(30f, -200f, 0);
        Host.Step(2);
        Assert.Equal(GameState.Lose, gc.GameState);
        Assert.True(GameObject.Find("LosePanel")!.ActiveSelf);
        var warning = Assert.Single(LogLines, l => l.Kind == LogKind.Warning && l.Message.Contains("left the course"));
        Assert.Contains("'Player'", warning.Message);
        Assert.Contains("(30.0, -200.0)", warning.Message);
    }

    [Fact]
    public void A_race_without_a_result_past_its_descent_time_and_margin_is_lost_with_a_warning()
    {
        RaceScript.Boot(Host, 0);
        Capture();
        var gc = GameController.Instance!;
        // The avalanche held back: the idle player is never caught.
        foreach (var mover in gc.MoveToObjs)
        {
            // Done before Play, so the avalanche does not move at all; Duration can still be read
            // from the disabled mover.
            mover.Enabled = false;
        }
        float descent = gc.MoveToObjs[0].Duration;
        gc.Play();
        // Brackets the margin: for a descent of 60 s the race must still run at 85 s and be lost
        // by 95 s.
        Host.RunSeconds(descent + 25f);
        Assert.Equal(GameState.Gameplay, gc.GameState);
        Host.RunSeconds(10f);
        Assert.Equal(GameState.Lose, gc.GameState);
        Assert.Single(LogLines, l => l.Kind == LogKind.Warning && l.Message.Contains("without a result"));
    }
}
