/*
 * Plays two races on one course inside the test process and checks, in the scene objects and in
 * screenshots, that the first comes back as a ghost and that a faster second one is announced as a
 * new best. The order matters: the seed is set before the boot, the first win stores the run, the
 * restart shows it, and the second win is compared with it. Time moves by host.Step, so the number
 * of steps decides how long a race lasts.
 */
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Window;

/// <summary>The ghost of the best run as a player sees it, and the win panel's times with the new-best badge.</summary>
public class GhostWindowTests
{
    /// <summary>
    /// Looks through inactive children as well, so a text on a hidden panel is found and its
    /// visibility can be checked separately. Single throws when the name is missing or occurs
    /// twice.
    /// </summary>
    private static Text TextNamed(string name) => GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true).Single(t => t.Name == name);

    /// <summary>
    /// Turns a screen rectangle, with y counted up from the bottom, into picture rows counted down
    /// from the top. In a picture 960 high, y from 100 to 150 becomes rows 810 to 860.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(Rect r, int height)
        => ((int)r.XMin, height - (int)r.YMax, (int)r.XMax, height - (int)r.YMin);

    // The ghost's see-through orange over snow and sky: warm, lighter than the player's suit.
    private static bool Warm(Raylib_cs.Color c) => c.R > 150 && c.R - c.B > 45 && c.R - c.G > 20;

    [WindowFact]
    public void A_race_on_the_course_of_a_stored_run_shows_its_ghost_and_a_faster_win_says_new_best() => WindowTestKit.OnWindowThread(() =>
    {
        // The same seed has to hold for both races, since the stored run belongs to this course.
        // It is static, so the finally block clears it for later tests.
        CourseSeed.Seed = 77;
        try
        {
            using var host = WindowTestKit.Open();
            // Keeps the records of this test out of the preferences on disk.
            Prefs.UseInMemory();
            RaceScript.BootToRace(() => host.Step());
            host.Step(5);
            var gc = GameController.Instance!;

            // A first run to the right, ended as a win.
            gc.Play();
            host.SimulatePointer(new Vector2(270, 480), true);
            host.Step(2);
            // Dragging the held pointer 216 pixels to the right steers that way. It stays there
            // for 110 steps, so the stored run leads clearly away from the start line's middle.
            host.SimulatePointer(new Vector2(270 + 216, 480), true);
            host.Step(110);
            host.SimulatePointer(new Vector2(270 + 216, 480), false);
            gc.Place = 1;
            // The win is set by hand without reaching the finish. The steps after it let the game
            // store the time; without a record the Value on the line below would throw.
            gc.GameState = GameState.Win;
            host.Step(2);
            float firstTime = RaceRecordStore.Current.GetBest(0)!.Value.Seconds;

            // The same course again: the ghost runs ahead of a player who stands still.
            RaceScript.SetLevelAndRestart(0);
            host.Step(2);
            gc.Play();
            host.Step(50);
            var ghost = GhostRunner.Instance!;
            Assert.True(ghost.IsShown);
            var player = gc.PlayerController!.Transform.Position;
            var ghostAt = ghost._model!.Transform.Position;
            // The pointer was released in the first race, so this player is not steered, while the
            // ghost repeats the run to the right. That sets them apart in X.
            Assert.True(ghostAt.X - player.X > 2f, $"the ghost is not ahead: {ghostAt} and the player at {player}");
            var racing = WindowTestKit.ShotPath("ghost-race");
            Assert.True(host.Screenshot(racing));
            using (var pic = new Picture(racing))
            {
                // Projects a point 1.3 above the ghost's position into the picture and flips y, as
                // the screen counts from the bottom. The box around it is 32 x 48 pixels, of which
                // more than 40 must be warm.
                var s = Camera.Main!.WorldToScreenPoint(ghostAt + new Vector3(0, 1.3f, 0));
                int x = (int)s.X, y = pic.Height - (int)s.Y;
                int warm = pic.Count(x - 16, y - 24, x + 16, y + 24, Warm);
                Assert.True(warm > 40, $"the ghost is not to be seen ({warm} warm pixels)");
                // See-through: no pixel of the ghost is as deep as the player's own suit.
                int deep = pic.Count(x - 16, y - 24, x + 16, y + 24, c => c.R > 200 && c.G < 130 && c.B < 70);
                Assert.True(deep < warm / 4, $"the ghost looks solid ({deep} of {warm} pixels in full colour)");
            }

            // Won sooner than the first run: a new best.
            host.Step(10);
            // This race ends after about 60 steps against 112 in the first, so its time is shorter
            // although the place is worse.
            gc.Place = 2;
            gc.GameState = GameState.Win;
            host.Step(3);
            var best = RaceRecordStore.Current.GetBest(0)!.Value;
            Assert.True(best.Seconds < firstTime);
            var badge = TextNamed("New Best");
            Assert.True(badge.GameObject.ActiveInHierarchy);
            Assert.Equal("New best!", badge.Content);
            // The run just won is the best one, so both texts must show the same time.
            Assert.Equal("Time " + global::Game.UIController.FormatTime(best.Seconds), TextNamed("Race Time").Content);
            Assert.Equal("Best " + global::Game.UIController.FormatTime(best.Seconds), TextNamed("Best Time").Content);
            var win = WindowTestKit.ShotPath("ghost-win-new-best");
            Assert.True(host.Screenshot(win));
            using (var pic = new Picture(win))
            {
                var (x0, y0, x1, y1) = Pixels(badge.RectTransform.GetScreenRect(), pic.Height);
                Assert.True(pic.Count(x0, y0, x1, y1, c => c.R > 200 && c.G > 160 && c.B < 90) > 300, "no golden new-best badge");
                var (tx0, ty0, tx1, ty1) = Pixels(TextNamed("Race Time").RectTransform.GetScreenRect(), pic.Height);
                Assert.True(pic.Count(tx0, ty0, tx1, ty1, c => c.R > 230 && c.G > 230 && c.B > 230) > 200, "no race time on the win panel");
            }
        }
        finally
        {
            CourseSeed.Seed = null;
        }
    });
}
