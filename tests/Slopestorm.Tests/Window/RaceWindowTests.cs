/*
 * Shows the race's panels and HUD in a window and checks them by counting coloured pixels in
 * screenshots. BootRace stops at the start panel. The first test compares two moments of the
 * prompt's pulse, then starts the race and drags the runner along; the second sets the win and
 * lose states directly, so no race has to be run to its end. Text and button rectangles come from
 * the live layout and are turned into picture areas by Pixels, so they are read before the host
 * steps further.
 */
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Window;

/// <summary>The race as a player sees it: start panel, a race under way, the win and the lose panels.</summary>
public class RaceWindowTests
{
    /// <summary>
    /// Flips y, as rectangles count it upward and picture rows downward: with a height of 960, YMax
    /// 400 and YMin 260 become rows 560 and 700.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(Rect r, int height)
        => ((int)r.XMin, height - (int)r.YMax, (int)r.XMax, height - (int)r.YMin);

    /// <summary>
    /// Compares channels instead of fixing a shade, so lit and shaded orange both pass, while snow
    /// fails because its red has no lead.
    /// </summary>
    private static bool Orange(Raylib_cs.Color c) => c.R > 150 && c.R - c.G > 50 && c.R - c.B > 90;

    private static bool Bright(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    /// <summary>Pixels of a test in a square around where a world point appears on screen.</summary>
    private static int Around(Picture pic, Vector3 world, int half, Func<Raylib_cs.Color, bool> test)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        int x = (int)s.X;
        int y = pic.Height - (int)s.Y;
        return pic.Count(x - half, y - half, x + half, y + half, test);
    }

    /// <summary>
    /// Single throws when a name is missing or used twice among the HUD's texts, so a renamed label
    /// shows up here and not as a wrong pixel count.
    /// </summary>
    private static Text TextNamed(string name) => GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true).Single(t => t.Name == name);

    /// <summary>
    /// Leaves the game at the start panel; the caller starts the race and disposes the host. Prefs
    /// go to memory before the boot so that the level does not come from stored progress.
    /// </summary>
    private static RaylibHost BootRace()
    {
        var host = WindowTestKit.Open();
        Prefs.UseInMemory();
        RaceScript.BootToRace(() => host.Step());
        host.Step(5);
        Assert.Equal(GameState.Start, GameController.Instance!.GameState);
        return host;
    }

    [WindowFact]
    public void The_start_panel_pulses_over_the_course_and_a_race_shows_runner_platforms_avalanche_and_hud() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = BootRace();
        var gc = GameController.Instance!;
        var prompt = TextNamed("Tap To Start");

        // Two moments of the pulse: the prompt is drawn larger at one than the other.
        var first = WindowTestKit.ShotPath("race-start");
        var second = WindowTestKit.ShotPath("race-start-pulse");
        host.Step(2);
        // Read right before its screenshot, so the scale and the picture describe the same moment.
        // The second pair follows 15 frames later.
        float scaleA = prompt.Transform.LocalScale.X;
        Assert.True(host.Screenshot(first));
        host.Step(15);
        float scaleB = prompt.Transform.LocalScale.X;
        Assert.True(host.Screenshot(second));
        Assert.True(MathF.Abs(scaleA - scaleB) > 0.05f, $"the prompt did not pulse: {scaleA} and {scaleB}");
        int inkA, inkB;
        using (var pic = new Picture(first))
        {
            // A band over the whole width, 40 pixels taller above and below, so the prompt fits at
            // its larger size: Y 300 with height 60 gives 260 to 400. Both pictures are read after
            // the last step, so they use the same band.
            var (x0, y0, x1, y1) = Pixels(new Rect(0, prompt.RectTransform.GetScreenRect().Y - 40, pic.Width, prompt.RectTransform.GetScreenRect().Height + 80), pic.Height);
            inkA = pic.Count(x0, y0, x1, y1, Orange);
            Assert.True(Around(pic, gc.PlayerController!.Transform.Position + new Vector3(0, 1.2f, 0), 14, Orange) > 10, "the player is not to be seen at its start point");
            var level = TextNamed("Start Level").RectTransform.GetScreenRect();
            var (lx0, ly0, lx1, ly1) = Pixels(level, pic.Height);
            Assert.True(pic.Count(lx0, ly0, lx1, ly1, c => c.B < 120 && c.R < 80) > 200, "no level text on the start panel");
        }
        using (var pic = new Picture(second))
        {
            var (x0, y0, x1, y1) = Pixels(new Rect(0, prompt.RectTransform.GetScreenRect().Y - 40, pic.Width, prompt.RectTransform.GetScreenRect().Height + 80), pic.Height);
            inkB = pic.Count(x0, y0, x1, y1, Orange);
        }
        Assert.True(Math.Abs(inkA - inkB) > 100, $"the pulse does not show: {inkA} and {inkB} prompt pixels");

        // A race under way: the start panel is gone, the player runs, the avalanche stands above, the level shows.
        gc.Play();
        // Pressed at x 270 first and then moved to 486 while held, which makes a drag to the right
        // instead of a mere tap.
        host.SimulatePointer(new Vector2(270, 480), true);
        host.Step(2);
        host.SimulatePointer(new Vector2(270 + 216, 480), true);
        host.Step(40);
        var racing = WindowTestKit.ShotPath("race-running");
        Assert.True(host.Screenshot(racing));
        host.SimulatePointer(new Vector2(270 + 216, 480), false);
        Assert.Equal(GameState.Gameplay, gc.GameState);
        using (var pic = new Picture(racing))
        {
            var player = gc.PlayerController!.Transform.Position;
            Assert.True(player.X > -7f, $"the player did not run: {player}");
            Assert.True(Around(pic, player + new Vector3(0, 1.2f, 0), 16, Orange) > 10, "the running player is not to be seen");
            Assert.True(Around(pic, player + new Vector3(0, -0.3f, 0), 20, Bright) > 100, "no snow platform under the player");
            var avalanche = gc.MoveToObjs[1].Transform.Position;
            var onScreen = Camera.Main!.WorldToScreenPoint(avalanche + new Vector3(0, -1.5f, 0));
            // Screen y counts upward, so this lets the point 1.5 below the avalanche's position
            // lie up to 40 pixels above the top edge, but no further.
            Assert.True(onScreen.Y < pic.Height + 40, "the avalanche is out of view");
            Assert.True(pic.Count(0, 0, pic.Width, 40, Bright) > 2000, "the avalanche's white mass is not at the top of the view");
            var bar = TextNamed("Level Bar").RectTransform.GetScreenRect();
            var (bx0, by0, bx1, by1) = Pixels(bar, pic.Height);
            Assert.True(pic.Count(bx0, by0, bx1, by1, c => c.R < 90 && c.G < 110) > 50, "no level text in the HUD");
            var promptRect = prompt.RectTransform.GetScreenRect();
            var (px0, py0, px1, py1) = Pixels(new Rect(0, promptRect.Y, pic.Width, promptRect.Height), pic.Height);
            // Held against the prompt's own count from the start panel. Some orange is allowed,
            // since the runner passes the same colour test and may cross the band.
            Assert.True(pic.Count(px0, py0, px1, py1, Orange) < inkA / 4, "the start prompt is still shown during the race");
        }
    });

    [WindowFact]
    public void The_win_panel_shows_the_place_and_the_lose_panel_the_retry_button() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = BootRace();
        var gc = GameController.Instance!;
        gc.Play();
        host.Step(3);
        // The place is set before the state changes, so it is there when the win panel comes up.
        gc.Place = 2;
        gc.GameState = GameState.Win;
        host.Step(3);
        var win = WindowTestKit.ShotPath("race-win");
        Assert.True(host.Screenshot(win));
        var place = TextNamed("Place");
        Assert.Equal("Second place!", place.Content);
        using (var pic = new Picture(win))
        {
            var (x0, y0, x1, y1) = Pixels(place.RectTransform.GetScreenRect(), pic.Height);
            Assert.True(pic.Count(x0, y0, x1, y1, c => c.R > 200 && c.G > 160 && c.B < 90) > 500, "no golden place text");
            var button = GameObject.Find("Continue")!.GetComponent<RectTransform>()!.GetScreenRect();
            var (bx0, by0, bx1, by1) = Pixels(button, pic.Height);
            // The button must be more than half orange, which leaves room for its label: at 200 by
            // 60 pixels, over 6000 must match.
            Assert.True(pic.Count(bx0, by0, bx1, by1, Orange) > (bx1 - bx0) * (by1 - by0) / 2, "no continue button");
        }

        // The continue button goes on to the next level.
        var continueRect = GameObject.Find("Continue")!.GetComponent<RectTransform>()!.GetScreenRect();
        // Press and release are held apart by frames so that the button registers both, and the
        // later frames let the next level load.
        host.SimulatePointer(continueRect.Center, true);
        host.Step(5);
        host.SimulatePointer(continueRect.Center, false);
        host.Step(5);
        Assert.Equal(GameState.Start, gc.GameState);
        // The stored level counts from zero and the label from one, so index 1 is shown as "Level
        // 2".
        Assert.Equal(1, DataManager.Instance!.DataContainer.CurrentLevel);
        Assert.Equal("Level 2", TextNamed("Start Level").Content);

        gc.Play();
        host.Step(3);
        // Set by hand in the second race, which runs on the level the continue button led to.
        gc.GameState = GameState.Lose;
        host.Step(3);
        var lose = WindowTestKit.ShotPath("race-lose");
        Assert.True(host.Screenshot(lose));
        using (var pic = new Picture(lose))
        {
            var caught = TextNamed("Caught").RectTransform.GetScreenRect();
            var (x0, y0, x1, y1) = Pixels(caught, pic.Height);
            // Stricter than Bright, with each channel over 230, so only the near-white of the
            // letters is counted and not paler greys.
            Assert.True(pic.Count(x0, y0, x1, y1, c => c.R > 230 && c.G > 230 && c.B > 230) > 300, "no white message on the lose panel");
            var button = GameObject.Find("Retry")!.GetComponent<RectTransform>()!.GetScreenRect();
            var (bx0, by0, bx1, by1) = Pixels(button, pic.Height);
            Assert.True(pic.Count(bx0, by0, bx1, by1, Orange) > (bx1 - bx0) * (by1 - by0) / 2, "no retry button");
        }
    });
}
