/*
 * Plays short stretches of a race in a window and checks its feedback by counting coloured pixels
 * in screenshots. BootRace brings a test to the start state, Play starts the race, and Run or
 * single steps carry it to the moment of interest. After a screenshot, world points and HUD
 * rectangles are turned into picture areas from the live camera and layout, so they are read
 * before the host steps on. Tests arrange rare moments by moving runners, boosters or time instead
 * of waiting for them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Window;

/// <summary>What a race answers on screen: the progress strip and place, the slow-time cue, the snow burst, the off-screen marker.</summary>
public class RaceFeedbackWindowTests
{
    /// <summary>
    /// Turns a rectangle with y counted upward into picture corners with rows counted downward:
    /// YMin 100 and YMax 150 in a height of 960 become rows 810 to 860. Fractions are cut off.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(Rect r, int height)
        => ((int)r.XMin, height - (int)r.YMax, (int)r.XMax, height - (int)r.YMin);

    /// <summary>
    /// Judges by how far red leads the other channels, so white and grey fail however bright they
    /// are: (230, 120, 40) passes, (230, 230, 230) does not.
    /// </summary>
    private static bool Orange(Raylib_cs.Color c) => c.R > 150 && c.R - c.G > 50 && c.R - c.B > 90;

    private static bool White(Raylib_cs.Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    /// <summary>
    /// Blue has to lead red by more than 90, which keeps white snow out: (80, 150, 220) passes,
    /// (240, 240, 240) fails.
    /// </summary>
    private static bool BoosterBlue(Raylib_cs.Color c) => c.B > 170 && c.B - c.R > 90 && c.G > 80;

    /// <summary>
    /// A dark colour with a blue lead over red of more than 25; neutral dark grey such as (60, 60,
    /// 60) fails.
    /// </summary>
    private static bool Track(Raylib_cs.Color c) => c.R < 100 && c.G < 115 && c.B < 170 && c.B > c.R + 25;

    /// <summary>
    /// Counts in a square reaching half pixels to each side of the projected point. The projection
    /// uses the main camera as it stands at the call, so the picture must come from the same frame
    /// unless a fixed screen area is wanted on purpose.
    /// </summary>
    private static int Around(Picture pic, Vector3 world, int half, Func<Raylib_cs.Color, bool> test)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        int x = (int)s.X;
        int y = pic.Height - (int)s.Y;
        return pic.Count(x - half, y - half, x + half, y + half, test);
    }

    private static int In(Picture pic, RectTransform rt, Func<Raylib_cs.Color, bool> test)
    {
        var (x0, y0, x1, y1) = Pixels(rt.GetScreenRect(), pic.Height);
        return pic.Count(x0, y0, x1, y1, test);
    }

    /// <summary>
    /// The rectangle's size in pixels, against which the counts from In are held as a fraction, so
    /// those checks follow the layout's scale.
    /// </summary>
    private static int Area(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return (int)(r.Width * r.Height);
    }

    private static RaceProgressHud Hud => GameObject.Find("Race HUD")!.GetComponent<RaceProgressHud>()!;

    /// <summary>
    /// Starts a race at the given level and leaves it waiting in the start state, so the caller
    /// still has to call Play. Prefs go to memory before the boot, so that progress is not taken
    /// from stored values. The host is handed over open, and the caller disposes it.
    /// </summary>
    private static RaylibHost BootRace(int level)
    {
        var host = WindowTestKit.Open();
        Prefs.UseInMemory();
        RaceScript.BootToRace(() => host.Step());
        host.Step(2);
        RaceScript.SetLevelAndRestart(level);
        host.Step(5);
        Assert.Equal(GameState.Start, GameController.Instance!.GameState);
        return host;
    }

    /// <summary>Runs the race with a drag toward the next drop, as a player does.</summary>
    private static void Run(RaylibHost host, int frames)
    {
        // Ends early once the game leaves Gameplay, so callers check the state or the result
        // themselves. The pointer is still pressed on return.
        var gc = GameController.Instance!;
        bool right = true;
        for (int i = 0; i < frames && gc.GameState == GameState.Gameplay; i++)
        {
            var p = gc.PlayerController!.Transform.Position;
            // The ray starts 0.3 above the runner's position and is 0.6 long, so it finds ground
            // down to 0.3 below. On a platform named "Lower..." the drag goes left, on any other
            // ground right. In the air nothing is hit and the last direction stays.
            if (Physics.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.6f, out var hit))
            {
                right = !hit.GameObject!.Name.StartsWith("Lower", StringComparison.Ordinal);
            }
            // The drag is held 216 to one side of x 270, at 486 or 54. Callers press at 270 first,
            // which gives the drag its starting point.
            host.SimulatePointer(new Vector2(270 + (right ? 216 : -216), 480), true);
            host.Step();
        }
    }

    /// <summary>
    /// Physics is told of the new position at once, so the next query or step does not work with
    /// the old one.
    /// </summary>
    private static void Put(Component runner, Vector3 position)
    {
        runner.Transform.Position = position;
        Physics.SyncTransforms();
    }

    /// <summary>
    /// Runs on two levels to show that the runner, the avalanche and the strip stand out on both
    /// courses.
    /// </summary>
    [WindowTheory]
    [InlineData(0, "race-feedback-d1")]
    [InlineData(31, "race-feedback-d4")]
    public void A_race_shows_the_runner_the_avalanche_front_and_the_progress_strip(int level, string shot) => WindowTestKit.OnWindowThread(() =>
    {
        using var host = BootRace(level);
        var gc = GameController.Instance!;
        var hud = Hud;
        gc.Play();
        host.SimulatePointer(new Vector2(270, 480), true);
        host.Step(2);
        Run(host, 75);
        var path = WindowTestKit.ShotPath(shot);
        Assert.True(host.Screenshot(path));
        // Only the pointer is released here and no frame is stepped, so the positions read below
        // still belong to the picture.
        host.SimulatePointer(new Vector2(270, 480), false);
        Assert.Equal(GameState.Gameplay, gc.GameState);

        using var pic = new Picture(path);
        var player = gc.PlayerController!.Transform.Position;
        // The point lies 1.2 above the runner's position, on the body instead of the feet.
        Assert.True(Around(pic, player + new Vector3(0, 1.2f, 0), 16, Orange) > 10, "the runner is not to be seen");
        // The avalanche's front stands inside the view, its white mass at the top.
        float front = hud.AvalancheFront!.Value;
        var frontOnScreen = Camera.Main!.WorldToScreenPoint(new Vector3(0, front, 0));
        Assert.InRange(frontOnScreen.Y, 0f, pic.Height);
        Assert.True(pic.Count(0, 0, pic.Width, 40, White) > 2000, "no avalanche at the top of the view");
        // The strip: its track, the player's mark and the avalanche's front on it.
        Assert.True(In(pic, hud._strip!, Track) > Area(hud._strip!) / 3, "no progress strip");
        // The marks need not fill their rectangles, so half of the area is enough for the player's
        // mark and a quarter for the avalanche's.
        Assert.True(In(pic, hud._playerMark!, Orange) > Area(hud._playerMark!) / 2, "no player mark on the strip");
        Assert.True(In(pic, hud._avalancheMark!, White) > Area(hud._avalancheMark!) / 4, "no avalanche mark on the strip");
        // Marks are matched to bots by index. They are checked as active objects only, without
        // counting pixels.
        foreach (var (bot, i) in gc.BotControllerList.Select((b, i) => (b, i)))
        {
            Assert.True(hud._botMarks[i].GameObject.ActiveSelf, $"no mark for bot {i}");
        }
        // The place, in the bar beside the level.
        Assert.True(In(pic, hud._placeText!.RectTransform, c => c.R < 90 && c.G < 110) > 50, "no place text");
    });

    /// <summary>
    /// Covers the cue twice in one race, first with a booster taken by the player and then with one
    /// taken by a rival.
    /// </summary>
    [WindowFact]
    public void Taking_a_booster_pops_it_and_shows_the_slow_time_cue() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = BootRace(2);
        var gc = GameController.Instance!;
        var hud = Hud;
        gc.Play();
        host.SimulatePointer(new Vector2(270, 480), true);
        host.Step(2);
        Run(host, 30);
        var booster = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!.SpawnChunks
            .SelectMany(c => c.GameObject.GetComponentsInChildren<SlowTimeBoost>()).First();
        // The booster is brought to the runner (its trigger follows its transform), so it is taken in view.
        var player = gc.PlayerController!;
        booster.Transform.Position = player.Transform.Position + new Vector3(0, 0.8f, 0);
        Physics.SyncTransforms();
        // Contact is noticed while the host steps, so a few frames are allowed; the assertion
        // after the loop fails if ten were not enough.
        for (int i = 0; i < 10 && !booster.IsTaken; i++)
        {
            host.Step();
        }
        Assert.True(booster.IsTaken);
        // Noted right after the take, as the place where the pop is looked for once six more
        // frames have let it grow.
        var at = booster.Transform.Position + Props.BoosterLookOffset;
        host.Step(6);
        var path = WindowTestKit.ShotPath("race-booster-cue");
        Assert.True(host.Screenshot(path));
        host.SimulatePointer(new Vector2(270, 480), false);
        Assert.True(hud.CueShown);

        using var pic = new Picture(path);
        var banner = hud._cueBanner!.RectTransform;
        Assert.True(In(pic, banner, BoosterBlue) > Area(banner) / 3, "no slow-time banner");
        Assert.True(In(pic, hud._cueText!.RectTransform, White) > 300, "no slow-time text");
        // The pop may be the booster's blue or a light yellow such as (250, 220, 120); either
        // counts within the square of 90 pixels.
        Assert.True(Around(pic, at, 45, c => BoosterBlue(c) || (c.R > 230 && c.G > 200 && c.B < 170)) > 150, "no pop where the booster was");

        // A rival's booster: the cue tells the player it is slowed, in the rival cue's colour.
        host.Step(130);
        // The first cue has to be gone by now. Were it still showing, the check after the rival's
        // booster would pass without a new cue.
        Assert.False(hud.CueShown);
        // A stopped bot is passed over, since the test needs a rival that is still racing to take
        // the booster.
        var rival = gc.BotControllerList.First(b => !b.IsStop);
        var second = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!.SpawnChunks
            .SelectMany(c => c.GameObject.GetComponentsInChildren<SlowTimeBoost>()).First(b => !b.IsTaken);
        second.Transform.Position = rival.Transform.Position + new Vector3(0, 0.8f, 0);
        Physics.SyncTransforms();
        for (int i = 0; i < 10 && !second.IsTaken; i++)
        {
            host.Step();
        }
        host.Step(6);
        Assert.True(hud.CueShown);
        Assert.False(hud.CueForPlayer);
        var rivalShot = WindowTestKit.ShotPath("race-booster-cue-rival");
        Assert.True(host.Screenshot(rivalShot));
        using var rivalPic = new Picture(rivalShot);
        // Here red must lead green as well, so (100, 70, 170) passes while the player's blue, such
        // as (80, 150, 220), fails. That tells the two banners apart.
        Assert.True(In(rivalPic, banner, c => c.B > 120 && c.R > 60 && c.B - c.G > 40 && c.R - c.G > 10) > Area(banner) / 3, "no rival slow-time banner");
        Assert.True(In(rivalPic, hud._cueText!.RectTransform, White) > 300, "no rival slow-time text");
    });

    /// <summary>
    /// Compares the same patch of the screen before and after a forced collision, because the
    /// course already has white snow without any burst.
    /// </summary>
    [WindowFact]
    public void A_knock_down_bursts_snow_at_the_hit() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = BootRace(0);
        var gc = GameController.Instance!;
        gc.Play();
        host.SimulatePointer(new Vector2(270, 480), true);
        host.Step(2);
        var player = gc.PlayerController!;
        var bot = gc.BotControllerList[0];
        // A moment when both are up and the player runs on the ground, in the middle of the view.
        Run(host, 60);
        // Advances one frame at a time for at most 900 frames, testing the conditions before each.
        // Keeping x within 4 of the middle leaves room for the burst inside the picture.
        for (int i = 0; i < 900 && !(player.IsGrounded && !player.IsStoped && !bot.IsStop && MathF.Abs(player.Transform.Position.X) < 4f); i++)
        {
            Run(host, 1);
        }

        // The bot is put just ahead of the running player, on its ground: one of them knocks the other down.
        var hits = new List<(GameObject Victim, GameObject Attacker)>();
        // Kept in a variable so that the finally block removes the same delegate. The event is
        // static, and a handler left on it would go on recording in later tests.
        Action<GameObject, GameObject> record = (v, a) => hits.Add((v, a));
        RaceEvents.KnockedDown += record;
        try
        {
            var before = WindowTestKit.ShotPath("race-burst-before");
            Assert.True(host.Screenshot(before));
            var p = player.Transform.Position;
            // The bot lands 0.9 ahead on the side the player is heading for, and 0.1 higher so
            // that it does not start inside the ground.
            Put(bot, p + new Vector3(player.DirVector.X >= 0 ? 0.9f : -0.9f, 0.1f, 0));
            for (int i = 0; i < 30 && hits.Count == 0; i++)
            {
                Run(host, 1);
            }
            Assert.NotEmpty(hits);
            // Gives the burst a few frames to spread before it is photographed.
            host.Step(5);
            var path = WindowTestKit.ShotPath("race-burst");
            Assert.True(host.Screenshot(path));
            host.SimulatePointer(new Vector2(270, 480), false);

            // Single also requires that exactly one burst is running, so a hit that set off two
            // would fail here.
            var burst = GameObject.Find("Race Effects")!.GetComponent<RaceEffects>()!.Bursts.Single(b => b.Running);
            int whiteBefore, whiteAfter;
            using (var pic = new Picture(before))
            {
                // The older picture is read with the present camera on purpose: no frame is
                // stepped between the two counts, so both cover the same square of the screen.
                whiteBefore = Around(pic, burst.Origin, 50, White);
            }
            using (var pic = new Picture(path))
            {
                whiteAfter = Around(pic, burst.Origin, 50, White);
            }
            Assert.True(whiteAfter - whiteBefore > 600, $"no snow burst at the hit: {whiteBefore} white pixels before, {whiteAfter} after");
        }
        finally
        {
            RaceEvents.KnockedDown -= record;
        }
    });

    /// <summary>
    /// A pale warm tint. The blue minimum rejects the full orange (230, 110, 30), and the red lead
    /// rejects white; a washed-out (230, 180, 150) passes.
    /// </summary>
    private static bool Ghost(Raylib_cs.Color c) => c.R > 200 && c.R - c.B > 40 && c.B > 70;

    /// <summary>
    /// Takes the same view with showing through on and then off, so the tinted pixels are proved to
    /// come from that setting and not from the piston.
    /// </summary>
    [WindowFact]
    public void The_player_inside_a_grown_piston_shows_through_it() => WindowTestKit.OnWindowThread(() =>
    {
        // Before the tap the pistons already work and nobody runs.
        using var host = BootRace(31);
        var gc = GameController.Instance!;
        var camera = Camera.Main!;
        // The highest piston in the view, grown to its full height.
        var piston = CourseParts<Obstacle>()
            .Where(o => camera.WorldToScreenPoint(o.Transform.Position).Y is > 0f and < 800f)
            .OrderByDescending(o => o.Transform.Position.Y).First();
        // The piston grows as frames pass, so the test waits up to 300 of them for a height scale
        // of 1.6; the assertion below catches a piston that never got there.
        for (int i = 0; i < 300 && piston.Transform.LocalScale.Y < 1.6f; i++)
        {
            host.Step();
        }
        Assert.True(piston.Transform.LocalScale.Y >= 1.6f);
        var player = gc.PlayerController!;
        // Kinematic, so that gravity and contact with the piston do not push the runner out of the
        // block during the next step.
        player._rigidbody!.IsKinematic = true;
        var block = piston.Transform.GetChild(0);
        // Puts the runner's position 0.55 below the block's centre along its up axis. For an
        // upright block the chest point, 1 above that position, is then 0.45 above the centre.
        Put(player, block.Position - block.Up * 0.55f);
        host.Step();
        var chest = player.Transform.Position + new Vector3(0, 1f, 0);
        var path = WindowTestKit.ShotPath("race-show-through");
        Assert.True(host.Screenshot(path));
        int ghost;
        using (var pic = new Picture(path))
        {
            ghost = Around(pic, chest, 14, Ghost);
        }
        Assert.True(ghost > 60, $"the runner does not show through the piston: {ghost} pixels");

        // Without it, the piston hides the runner.
        foreach (var part in player.GetComponentsInChildren<MeshRenderer>())
        {
            part.ShowThrough = false;
        }
        host.Step();
        var hidden = WindowTestKit.ShotPath("race-show-through-off");
        Assert.True(host.Screenshot(hidden));
        using (var pic = new Picture(hidden))
        {
            int without = Around(pic, chest, 14, Ghost);
            // The limit follows the first count: with 80 tinted pixels before, fewer than 20 may
            // remain.
            Assert.True(without < ghost / 4, $"{without} runner pixels without showing through, {ghost} with");
        }
    });

    /// <summary>
    /// Gathers parts of one type from the chunks of the course. The query is lazy, so each
    /// enumeration searches the chunks as they are then.
    /// </summary>
    private static IEnumerable<T> CourseParts<T>() where T : Component
        => GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!.SpawnChunks.SelectMany(c => c.GameObject.GetComponentsInChildren<T>());

    [WindowFact]
    public void A_runner_above_the_view_is_marked_at_the_top_edge() => WindowTestKit.OnWindowThread(() =>
    {
        // The avalanche stops at the start of the last random piece while the view goes on down to the finish: a
        // runner left behind on that piece's lower platform ends up above the view, still racing.
        using var host = BootRace(0);
        var gc = GameController.Instance!;
        var hud = Hud;
        gc.Play();
        host.Step(3);
        var camera = Camera.Main!;
        var player = gc.PlayerController!;
        var generator = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
        // The second chunk from the end is the last random piece; the one after it holds the
        // finish.
        var lastRandom = generator.SpawnChunks[^2].StartChunkPos.Position;
        // Right of the upper platform's hole and its path marker: straight down onto the lower platform.
        Assert.True(Physics.Raycast(new Vector3(7.5f, lastRandom.Y - 2f, 0f), -Vector3.UnitY, 20f, out var ground));
        // The name proves that the ray passed the upper platform and came down on the lower one.
        Assert.StartsWith("Lower", ground.GameObject!.Name);
        // Slightly above the hit point, so the runner does not start sunk into the platform.
        Put(player, ground.Point + new Vector3(0, 0.05f, 0));
        // The bot would run into the waiting runner and push it on down.
        foreach (var bot in gc.BotControllerList)
        {
            EngineObject.Destroy(bot.GameObject);
        }
        var avalanche = RaceView.Avalanche()!;
        // Game time runs fast until the view has gone down past the runner (at first the runner is below it).
        Engine.Loop.Time.TimeScale = 8f;
        // A shown marker is not enough to stop, as it can point down while the runner is still
        // below the view; the arrow has to be the upward one. The loop also ends after 1200 frames
        // or when the race is over.
        for (int i = 0; i < 1200 && !(hud.MarkerShown && hud._offScreenArrow!.Content == RaceProgressHud.ArrowUp) && gc.GameState == GameState.Gameplay; i++)
        {
            host.Step();
        }
        // The time scale is static, so it is set back here; the 30 frames after it let view and
        // marker settle at normal speed.
        Engine.Loop.Time.TimeScale = 1f;
        host.Step(30);
        Assert.Equal(GameState.Gameplay, gc.GameState);
        Assert.True(RaceView.AvalancheGap(avalanche, player) > 0f, "the avalanche reached the runner");
        var chest = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0, 1f, 0));
        // The top bar covers part of the screen, so a chest behind it counts as out of view. The
        // bar's height is in canvas units and is scaled to pixels first.
        Assert.True(chest.Y > Engine.Input.Screen.Height - RaceProgressHud.TopBarHeight * hud._canvas!.ScaleFactor, $"the runner is in view at {chest}");
        Assert.True(hud.MarkerShown);
        Assert.Equal(RaceProgressHud.ArrowUp, hud._offScreenArrow!.Content);
        var path = WindowTestKit.ShotPath("race-marker-above");
        Assert.True(host.Screenshot(path));

        using var pic = new Picture(path);
        var marker = hud._offScreenMarker!;
        Assert.True(In(pic, marker, Orange) > Area(marker) / 2, "no marker");
        Assert.True(In(pic, hud._offScreenArrow!.RectTransform, White) > 100, "no arrow on the marker");
        var rect = marker.GetScreenRect();
        // The marker's upper edge may lie at most 40 canvas units below the bar.
        Assert.True(rect.YMax > pic.Height - (RaceProgressHud.TopBarHeight + 40f) * hud._canvas!.ScaleFactor, $"the marker is not at the top: {rect}");
        // Straight above the runner, as far as the screen's edge allows.
        var s = camera.WorldToScreenPoint(player.Transform.Position);
        // The marker has to stay whole on screen, so its centre keeps half its width from either
        // side. In a picture 540 wide, a marker of 60 for a runner at x -20 belongs at 30.
        float x = Math.Clamp(s.X, rect.Width / 2f, pic.Width - rect.Width / 2f);
        Assert.InRange(rect.Center.X, x - 12f, x + 12f);
    });
}
