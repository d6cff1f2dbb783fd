using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Content;

/// <summary>The race's feedback in the shipped scene: the progress strip, the place, the off-screen marker, the cue and the effects.</summary>
public class RaceFeedbackTests : EngineTest
{
    // A seed whose steady race at the overtaking level the player wins, from behind.
    public RaceFeedbackTests() : base(1003)
    {
    }

    private const int OvertakeLevel = 11;

    private static RaceProgressHud Hud => GameObject.Find("Race HUD")!.GetComponent<RaceProgressHud>()!;

    private static RaceEffects Effects => GameObject.Find("Race Effects")!.GetComponent<RaceEffects>()!;

    private static void Put(Component runner, Vector3 position)
    {
        runner.Transform.Position = position;
        Physics.SyncTransforms();
    }

    [Fact]
    public void The_place_and_the_strip_follow_the_runners_and_the_place_changes_when_the_player_overtakes_a_bot()
    {
        // Bots outrun a steady player on open slopes; on the obstacle courses it overtakes them one by one.
        RaceScript.Boot(Host, OvertakeLevel);
        var gc = GameController.Instance!;
        var hud = Hud;
        var player = gc.PlayerController!;
        var bots = gc.BotControllerList.ToArray();
        Assert.Equal(3, bots.Length);
        // Every bot starts lower on the slope: ahead of the player.
        Assert.All(bots, b => Assert.True(b.Transform.Position.Y < player.Transform.Position.Y));
        Assert.Equal((4, 4), (hud.Place, hud.Runners));
        Assert.Equal("4th of 4", hud._placeText!.Content);

        var shown = new List<int>();
        var overtaken = new HashSet<int>();
        var behind = new bool[bots.Length];
        int checkedFrames = 0;
        RaceScript.Play(Host, RacePlayer.Steady, stepFrame: h =>
        {
            h.Step();
            if (gc.GameState != GameState.Gameplay)
            {
                return;
            }
            float py = player.Transform.Position.Y;
            // Clear of the band that keeps a place on level ground, the place is 1 + the bots through the finish or
            // lower on the course than the player; bots out of the race do not count.
            bool clear = true;
            int ahead = 0;
            for (int i = 0; i < bots.Length; i++)
            {
                var bot = bots[i];
                float by = bot.Transform.Position.Y;
                Assert.Equal(1f - hud.Progress(by), hud._botMarks[i].AnchorMin.Y, 4);
                if (bot.IsFinish)
                {
                    ahead++;
                }
                else if (!hud.IsOut(bot))
                {
                    if (MathF.Abs(py - by) <= RaceProgressHud.PlaceBand)
                    {
                        clear = false;
                    }
                    else if (by < py)
                    {
                        ahead++;
                        behind[i] = false;
                    }
                    else
                    {
                        if (!behind[i])
                        {
                            overtaken.Add(i);
                        }
                        behind[i] = true;
                    }
                }
            }
            if (clear)
            {
                Assert.Equal(1 + ahead, hud.Place);
                checkedFrames++;
            }
            Assert.Equal(RaceProgressHud.PlaceText(hud.Place, 4), hud._placeText!.Content);
            Assert.Equal(1f - hud.Progress(py), hud._playerMark!.AnchorMin.Y, 4);
            Assert.Equal(1f - hud.Progress(hud.AvalancheFront!.Value), hud._avalancheMark!.AnchorMin.Y, 4);
            if (shown.Count == 0 || shown[^1] != hud.Place)
            {
                shown.Add(hud.Place);
            }
        });
        Assert.Equal(GameState.Win, gc.GameState);
        Assert.True(checkedFrames > 600, $"only {checkedFrames} frames had a clear order");
        // Last at the start, higher up at the end: the player overtook bots on the course, the HUD said so step by
        // step, and its last word is the place the race gave.
        Assert.True(overtaken.Count >= 2, $"only {overtaken.Count} bots overtaken");
        Assert.Equal(4, shown[0]);
        Assert.Contains(3, shown);
        Assert.Contains(2, shown);
        Assert.Equal(gc.Place, shown[^1]);
        Assert.True(gc.Place <= 2, $"the player finished {gc.Place}");
        Assert.Equal(RaceProgressHud.PlaceText(gc.Place, 4), hud._placeText!.Content);
        // Over the race the player's mark went from the top of the strip to its bottom.
        Assert.True(hud._playerMark!.AnchorMin.Y < 0.05f, $"the player's mark stands at {hud._playerMark.AnchorMin.Y}");
    }

    [Fact]
    public void The_strip_spans_the_course_from_its_top_to_the_finish_and_shows_every_bot_of_the_race()
    {
        RaceScript.Boot(Host, 2);
        Host.Step();
        var gc = GameController.Instance!;
        var hud = Hud;
        var (top, bottom) = hud.Course;
        var generator = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
        // From the course's top, or the avalanche's start above it, to the finish.
        Assert.Equal(MathF.Max(generator.SpawnChunks[0].StartChunkPos.Position.Y, hud.AvalancheFront!.Value), top, 3);
        Assert.Equal(0f, hud.Progress(hud.AvalancheFront!.Value));
        var finish = generator.SpawnChunks[^1].GetComponentsInChildren<BoxCollider>().Single(c => c.GameObject.Tag == Tags.Finish);
        Assert.Equal(finish.Transform.Position.Y, bottom, 3);
        Assert.Equal(0f, hud.Progress(top + 5f));
        Assert.Equal(1f, hud.Progress(bottom - 5f));
        Assert.Equal(3, gc.BotControllerList.Count);
        Assert.All(hud._botMarks, m => Assert.True(m.GameObject.ActiveSelf));

        // Races with fewer bots show fewer marks; a longer course moves the strip's finish down.
        RaceScript.SetLevelAndRestart(1);
        Host.Step();
        Assert.Equal(new[] { true, true, false }, hud._botMarks.Select(m => m.GameObject.ActiveSelf));
        RaceScript.SetLevelAndRestart(0);
        Host.Step();
        Assert.Equal(new[] { true, false, false }, hud._botMarks.Select(m => m.GameObject.ActiveSelf));
        RaceScript.SetLevelAndRestart(31);
        Host.Step();
        Assert.True(hud.Course.Bottom < bottom - 10f, $"the finish of the longest course stands at {hud.Course.Bottom}, the shortest's at {bottom}");
    }

    public static TheoryData<float, float, string?> MarkerCases => new()
    {
        { 0f, 0f, null },
        { 0f, 40f, RaceProgressHud.ArrowUp },
        { 0f, -40f, RaceProgressHud.ArrowDown },
        { -30f, 0f, RaceProgressHud.ArrowLeft },
        { 30f, 0f, RaceProgressHud.ArrowRight },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void The_off_screen_marker_shows_only_while_the_runner_is_out_of_view_at_the_edge_where_it_is(float dx, float dy, string? arrow)
    {
        RaceScript.Boot(Host, 0);
        var gc = GameController.Instance!;
        var hud = Hud;
        var player = gc.PlayerController!;
        gc.Play();
        Host.Step(3);
        Assert.False(hud.MarkerShown);

        var camera = Camera.Main!;
        var centre = camera.Transform.Position;
        var inView = new Vector3(centre.X, camera.ScreenToWorldPoint(new Vector3(Screen.Width / 2f, Screen.Height / 2f, -centre.Z)).Y, 0f);
        Put(player, inView + new Vector3(dx, dy, 0f));
        Host.Step();
        Assert.Equal(arrow != null, hud.MarkerShown);
        if (arrow == null)
        {
            return;
        }
        Assert.Equal(arrow, hud._offScreenArrow!.Content);
        // The marker stands on the screen, at the edge on the runner's side, below the level bar.
        var rect = hud._offScreenMarker!.GetScreenRect();
        float scale = hud._canvas!.ScaleFactor;
        Assert.True(rect.XMin >= 0f && rect.XMax <= Screen.Width && rect.YMin >= 0f, $"the marker is off the screen: {rect}");
        Assert.True(rect.YMax <= Screen.Height - RaceProgressHud.TopBarHeight * scale + 0.5f, $"the marker is under the level bar: {rect}");
        float edge = 30f * scale;
        switch (arrow)
        {
            case RaceProgressHud.ArrowUp:
                Assert.True(rect.YMax > Screen.Height - RaceProgressHud.TopBarHeight * scale - edge, $"not at the top: {rect}");
                break;
            case RaceProgressHud.ArrowDown:
                Assert.True(rect.YMin < edge, $"not at the bottom: {rect}");
                break;
            case RaceProgressHud.ArrowLeft:
                Assert.True(rect.XMin < edge, $"not at the left: {rect}");
                break;
            default:
                Assert.True(rect.XMax > Screen.Width - edge, $"not at the right: {rect}");
                break;
        }

        // Back in view, the marker goes.
        Put(player, inView);
        Host.Step();
        Assert.False(hud.MarkerShown);
    }

    [Fact]
    public void Taking_a_booster_pops_it_and_shows_the_cue_for_as_long_as_the_slow_time_lasts()
    {
        RaceScript.Boot(Host, 2);
        var gc = GameController.Instance!;
        var hud = Hud;
        gc.Play();
        Host.Step();
        var boosters = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!.SpawnChunks
            .SelectMany(c => c.GameObject.GetComponentsInChildren<SlowTimeBoost>()).ToList();
        Assert.True(boosters.Count >= 2);
        Assert.False(hud.CueShown);
        Assert.DoesNotContain(Effects.Pops, p => p.Running);

        Put(gc.PlayerController!, boosters[0].Transform.Position - new Vector3(0, 0.5f, 0));
        // Frames of 1/60 s: the second one holds a physics step.
        Host.Step(2);
        Assert.True(boosters[0].IsTaken);
        Assert.True(hud.CueShown);
        Assert.True(hud.CueForPlayer);
        Assert.Equal(RaceProgressHud.PlayerSlowTimeText, hud._cueText!.Content);
        var pop = Assert.Single(Effects.Pops, p => p.Running);
        Assert.Equal(boosters[0].Transform.Position + Props.BoosterLookOffset, pop.Origin);
        Host.Step(60);
        Assert.DoesNotContain(Effects.Pops, p => p.Running);

        // The cue runs on real time with the effect: still there just before 2 s, gone just after.
        Host.Step(54);
        Assert.True(hud.CueShown);
        Assert.InRange(hud._cueTimer!.FillAmount, 0.01f, 0.1f);
        Host.Step(6);
        Assert.False(hud.CueShown);

        // A bot's booster slows the player: the cue says so.
        Put(gc.BotControllerList[0], boosters[1].Transform.Position - new Vector3(0, 0.5f, 0));
        Host.Step(2);
        Assert.True(hud.CueShown);
        Assert.False(hud.CueForPlayer);
        Assert.Equal(RaceProgressHud.BotSlowTimeText, hud._cueText!.Content);
    }

    [Fact]
    public void A_knock_down_bursts_snow_at_the_hit_and_shakes_the_view_without_moving_the_camera_off_its_height()
    {
        RaceScript.Boot(Host, 0);
        var gc = GameController.Instance!;
        gc.Play();
        Host.Step(2);
        var camera = Camera.Main!;
        var follow = camera.GetComponent<CameraController>()!;
        var point = follow._cameraMovePoint!;
        float offset = camera.Transform.Position.Y - point.Position.Y;
        var rest = camera.Transform.Rotation;
        var player = gc.PlayerController!;
        var bot = gc.BotControllerList[0];
        // The bot far off the course, so no real knock-down comes in between.
        Put(bot, new Vector3(-1000f, 0f, 0f));
        Assert.DoesNotContain(Effects.Bursts, b => b.Running);

        RaceEvents.RaiseKnockedDown(player.GameObject, bot.GameObject);
        var burst = Assert.Single(Effects.Bursts, b => b.Running);
        var between = (player.Transform.Position + bot.Transform.Position) / 2f;
        Assert.Equal(between.X, burst.Origin.X, 3);
        Assert.Equal(between.Y + 1.1f, burst.Origin.Y, 3);
        Assert.True(follow.IsShaking);

        bool turned = false;
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            // The view turns; the camera stays exactly at its followed height and depth.
            Assert.Equal(point.Position.Y + offset, camera.Transform.Position.Y, 4);
            turned |= Quaternion.Dot(rest, camera.Transform.Rotation) < 0.99999f;
        }
        Assert.True(turned, "the view did not shake");
        Host.Step(20);
        Assert.False(follow.IsShaking);
        Assert.Equal(rest, camera.Transform.Rotation);
        Assert.DoesNotContain(Effects.Bursts, b => b.Running);

        // Two bots knocking each other over burst snow but leave the view alone.
        RaceEvents.RaiseKnockedDown(bot.GameObject, bot.GameObject);
        Assert.Single(Effects.Bursts, b => b.Running);
        Assert.False(follow.IsShaking);
    }

    [Fact]
    public void A_bot_that_runs_into_the_player_raises_the_knock_down_with_both_runners()
    {
        RaceScript.Boot(Host, 0);
        var gc = GameController.Instance!;
        var player = gc.PlayerController!;
        var bot = gc.BotControllerList[0];
        var hits = new List<(GameObject Victim, GameObject Attacker)>();
        Action<GameObject, GameObject> record = (v, a) => hits.Add((v, a));
        RaceEvents.KnockedDown += record;
        try
        {
            gc.Play();
            // The bot runs toward -x: the player stands just ahead of it on its own ground.
            Host.Step(30);
            Put(player, bot.Transform.Position + new Vector3(bot.DirVector.X < 0 ? -1.2f : 1.2f, 0.05f, 0f));
            for (int i = 0; i < 120 && hits.Count == 0; i++)
            {
                Host.Step();
            }
        }
        finally
        {
            RaceEvents.KnockedDown -= record;
        }
        var hit = Assert.Single(hits);
        Assert.Same(player.GameObject, hit.Victim);
        Assert.Same(bot.GameObject, hit.Attacker);
        Assert.True(player.IsStoped);
    }
}
