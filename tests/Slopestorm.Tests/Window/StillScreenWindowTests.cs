/*
 * Drives a hidden window with the demo scene loaded and judges the renderer by two kinds of
 * evidence: its own flags (SceneReused, StillFrames, SkippedFrame, PacedAsStill) and screenshots
 * compared pixel by pixel. Window bodies run through WindowTestKit.OnWindowThread, open a host
 * with OpenDemo or, where slow pacing matters, OpenStillPaced, then step frames and change the
 * scene with Apply. Order matters: the flags describe the latest frame, and a screenshot draws a
 * frame itself, so a flag is read right after the step or shot it is about. RenderSettings is
 * static and outlives a host, so HoldScene and RenderScale are put back in finally blocks.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;

namespace Slopestorm.Tests.Window;

/// <summary>Still scenes kept as a picture, held scenes, the render scale, and the slow pace of still screens, in a real window.</summary>
public class StillScreenWindowTests
{
    /// <summary>
    /// The edits Apply can make. The value's name also goes into screenshot names and the failure
    /// message, so the cases write separate pictures.
    /// </summary>
    public enum Change
    {
        MoveObject,
        RecolourMaterial,
        Fog,
        SkyColour,
        TurnCamera,
    }

    /// <summary>
    /// Edits the loaded scene or the static render settings in place and draws nothing; the next
    /// Step or Screenshot shows the result. The demo scene must be loaded first, since a missing
    /// object or component ends in a null reference.
    /// </summary>
    private static void Apply(Change change)
    {
        switch (change)
        {
            case Change.MoveObject:
                GameObject.Find("Runner")!.Transform.Position += new Vector3(1.5f, 0f, 0f);
                break;
            case Change.RecolourMaterial:
                GameObject.Find("Obstacle")!.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.1f, 0.9f, 0.1f);
                break;
            case Change.Fog:
                RenderSettings.FogStart = 1f;
                RenderSettings.FogEnd = 30f;
                break;
            case Change.SkyColour:
                Camera.Main!.SkyTopColor = new Color(0.9f, 0.2f, 0.6f);
                break;
            case Change.TurnCamera:
                Camera.Main!.Transform.EulerAngles += new Vector3(0f, 6f, 0f);
                break;
        }
    }

    /// <summary>
    /// Opens a host with no still frame rate set, so its frames are not slowed. The scene is loaded
    /// before returning, so the caller's first Step runs it. The caller disposes the host.
    /// </summary>
    private static RaylibHost OpenDemo()
    {
        var host = WindowTestKit.Open();
        DemoScene.Register();
        SceneLoader.LoadImmediate(DemoScene.Name);
        return host;
    }

    // Pixels (every other one each way) that differ between two pictures above the demo's pulsing button.
    private static int Differing(Picture a, Picture b)
    {
        int n = 0;
        // Rows from 740 down are left out because the button there changes by itself. A
        // 540-pixel-wide picture at least 740 high gives 270 x 370 = 99,900 samples. The bounds
        // come from the first picture, so the second must be at least as large.
        for (int y = 0; y < Math.Min(a.Height, 740); y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                var p = a[x, y];
                var q = b[x, y];
                // Sums the three channel differences, so rounding noise passes: 2 off in each
                // channel gives 6 and counts as equal, 3 off in one of them gives 7 and counts as
                // different.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [Theory]
    [InlineData(540, 960)]
    // Letterboxed: the game's view sits in the middle of the window.
    [InlineData(1080, 960)]
    public void A_scene_that_stands_still_is_shown_from_its_kept_picture_exactly_as_drawn(int windowWidth, int windowHeight)
    {
        // Returning here makes the case pass without a display; WindowFact would report it as
        // skipped.
        if (!RaylibHost.HasDisplay(out _))
        {
            return;
        }
        WindowTestKit.OnWindowThread(() =>
        {
            using var host = OpenDemo();
            Raylib_cs.Raylib.SetWindowSize(windowWidth, windowHeight);
            host.Step(2);
            // A change, so the frame written is drawn straight to the window.
            Apply(Change.MoveObject);
            var drawn = WindowTestKit.ShotPath($"still-drawn-{windowWidth}");
            Assert.True(host.Screenshot(drawn));
            // Proves that the reference picture was really drawn; otherwise two kept pictures
            // would be compared with each other.
            Assert.False(host.Renderer.SceneReused);
            host.Step(3);
            Assert.True(host.Renderer.SceneReused);
            Assert.True(host.Renderer.StillFrames >= 3);
            var kept = WindowTestKit.ShotPath($"still-kept-{windowWidth}");
            Assert.True(host.Screenshot(kept));
            // Checked again after the shot, because the shot is a frame of its own and must also
            // have come from the kept picture.
            Assert.True(host.Renderer.SceneReused);
            using var a = new Picture(drawn);
            using var b = new Picture(kept);
            Assert.Equal(0, Differing(a, b));
        });
    }

    [Theory]
    [InlineData(Change.MoveObject)]
    [InlineData(Change.RecolourMaterial)]
    [InlineData(Change.Fog)]
    [InlineData(Change.SkyColour)]
    [InlineData(Change.TurnCamera)]
    public void A_change_to_a_kept_scene_is_drawn_in_the_next_frame(Change change)
    {
        if (!RaylibHost.HasDisplay(out _))
        {
            return;
        }
        WindowTestKit.OnWindowThread(() =>
        {
            using var host = OpenDemo();
            // Unchanged frames let the renderer start reusing its picture; without that the test
            // would not show a kept scene being replaced.
            host.Step(4);
            Assert.True(host.Renderer.SceneReused);
            var before = WindowTestKit.ShotPath($"kept-before-{change}");
            Assert.True(host.Screenshot(before));
            Apply(change);
            var after = WindowTestKit.ShotPath($"kept-after-{change}");
            // No Step between the change and the shot: the shot is the next frame, and an extra
            // step would hide a change that arrives one frame late.
            Assert.True(host.Screenshot(after));
            Assert.False(host.Renderer.SceneReused);
            Assert.Equal(0, host.Renderer.StillFrames);
            using var a = new Picture(before);
            using var b = new Picture(after);
            Assert.True(Differing(a, b) > 20, $"{change} left the picture as it was");
        });
    }

    [WindowFact]
    public void A_held_scene_keeps_its_picture_while_it_moves_and_draws_again_when_let_go() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = OpenStillPaced();
        try
        {
            RenderSettings.HoldScene = true;
            // The hold takes effect only after a number of settling frames, so the test steps past
            // them before taking the reference picture.
            host.Step(RaylibRenderer.HoldSettleFrames + 2);
            Assert.True(host.Renderer.SceneReused);
            var held = WindowTestKit.ShotPath("held-before");
            Assert.True(host.Screenshot(held));
            Apply(Change.MoveObject);
            var moved = WindowTestKit.ShotPath("held-moved");
            Assert.True(host.Screenshot(moved));
            Assert.True(host.Renderer.SceneReused);
            using (var a = new Picture(held))
            using (var b = new Picture(moved))
            {
                Assert.Equal(0, Differing(a, b));
            }
            // The object moved during the hold, so the first frame after release must be drawn
            // anew and show the new position.
            RenderSettings.HoldScene = false;
            var free = WindowTestKit.ShotPath("held-let-go");
            Assert.True(host.Screenshot(free));
            Assert.False(host.Renderer.SceneReused);
            using (var a = new Picture(held))
            using (var c = new Picture(free))
            {
                Assert.True(Differing(a, c) > 20);
            }
        }
        finally
        {
            RenderSettings.HoldScene = false;
        }
    });

    /// <summary>
    /// Same steps as the held test, but on a host without a still frame rate: there HoldScene does
    /// not freeze the picture.
    /// </summary>
    [WindowFact]
    public void A_host_that_does_not_pace_still_screens_draws_a_held_scene_as_it_moves() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = OpenDemo();
        try
        {
            RenderSettings.HoldScene = true;
            host.Step(RaylibRenderer.HoldSettleFrames + 2);
            var held = WindowTestKit.ShotPath("unpaced-held-before");
            Assert.True(host.Screenshot(held));
            Apply(Change.MoveObject);
            var moved = WindowTestKit.ShotPath("unpaced-held-moved");
            Assert.True(host.Screenshot(moved));
            Assert.False(host.Renderer.SceneReused);
            using var a = new Picture(held);
            using var b = new Picture(moved);
            Assert.True(Differing(a, b) > 20);
        }
        finally
        {
            RenderSettings.HoldScene = false;
        }
    });

    [WindowFact]
    public void At_half_scale_the_scene_is_softer_and_the_text_over_it_is_as_sharp() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = OpenDemo();
        try
        {
            var full = WindowTestKit.ShotPath("scale-100");
            Assert.True(host.Screenshot(full));
            Assert.Equal(1f, host.RenderScale);
            RenderSettings.RenderScale = 0.5f;
            var half = WindowTestKit.ShotPath("scale-50");
            Assert.True(host.Screenshot(half));
            // Read after the shot, since that is the frame which takes up the new setting.
            Assert.Equal(0.5f, host.RenderScale);
            using var a = new Picture(full);
            using var b = new Picture(half);
            Assert.True(Differing(a, b) > 100, "half scale drew the same picture");
            // The title's glyphs in their full ink colour: as many pixels at both scales (a title drawn at half
            // resolution and scaled up would lose most of them to its blurred edges).
            static bool Ink(Raylib_cs.Color c) => Picture.Near(c, DemoScene.Ink, 12);
            int inkFull = a.Count(0, 40, 540, 260, Ink);
            int inkHalf = b.Count(0, 40, 540, 260, Ink);
            // Guards the range check below: with no ink in either picture, 0 would lie between 0
            // and 0 and pass.
            Assert.True(inkFull > 500, $"no title ink found ({inkFull})");
            Assert.InRange(inkHalf, inkFull * 0.98, inkFull * 1.02);
        }
        finally
        {
            RenderSettings.RenderScale = 1f;
        }
    });

    /// <summary>
    /// Needs no window. A scale of 0.1 is raised to 0.25, giving 540 x 0.25 = 135 by 240; 2 is
    /// lowered to 1, and NaN counts as full size. The viewport's offset of 10 does not enter the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(1f, 540, 960)]
    [InlineData(0.75f, 405, 720)]
    [InlineData(0.5f, 270, 480)]
    [InlineData(0.1f, 135, 240)]
    [InlineData(2f, 540, 960)]
    [InlineData(float.NaN, 540, 960)]
    public void The_scaled_view_is_a_share_of_the_viewport_kept_between_a_quarter_and_all(float scale, int width, int height)
    {
        Assert.Equal((width, height), RaylibRenderer.ScaledSize(new GameViewport(10, 0, 540, 960), scale));
    }

    [WindowFact]
    public void Still_screens_slow_down_and_the_first_input_brings_the_full_rate_back() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = OpenStillPaced();
        StepUntilStill(host);
        // Started only once the slow pace is reached, so the frames leading up to it are not
        // timed. Four frames of 50 ms come to about 200 ms, against about 67 ms at 60 a second.
        var clock = Stopwatch.StartNew();
        host.Step(4);
        Assert.True(host.PacedAsStill);
        // Four frames at 20 a second, not 60 (loose: the machine may be slow, never faster).
        Assert.True(clock.ElapsedMilliseconds >= 150, $"four still frames took {clock.ElapsedMilliseconds} ms");

        host.SimulatePointer(new Vector2(100, 100), false);
        host.Step();
        Assert.False(host.PacedAsStill);
        // The full rate must also last beyond the frame that received the input.
        host.Step(3);
        Assert.False(host.PacedAsStill);
    });

    [WindowFact]
    public void A_still_frame_the_same_as_the_one_on_screen_is_not_drawn_again_until_something_in_it_changes() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = OpenStillPaced();
        // The demo's pulsing button would change every frame.
        GameObject.Find("Button")!.GetComponentInChildren<Pulse>()!.Enabled = false;
        var title = GameObject.Find("Title")!.GetComponent<Engine.UI.Text>()!;
        StepUntilStill(host);
        host.Step(2);
        Assert.True(host.Renderer.SkippedFrame);
        int still = host.Renderer.StillFrames;
        host.Step();
        Assert.True(host.Renderer.SkippedFrame);
        // A skipped frame still counts as a still one.
        Assert.Equal(still + 1, host.Renderer.StillFrames);

        // The title is interface text over the scene, so this shows that a text change alone
        // forces a draw. One frame is enough, and the next is skipped again.
        title.Content = "Paused";
        host.Step();
        Assert.False(host.Renderer.SkippedFrame);
        host.Step();
        Assert.True(host.Renderer.SkippedFrame);
        // A screenshot always draws the frame it writes.
        var path = WindowTestKit.ShotPath("skipped-then-shot");
        Assert.True(host.Screenshot(path));
        Assert.False(host.Renderer.SkippedFrame);
        Apply(Change.MoveObject);
        host.Step();
        Assert.False(host.Renderer.SkippedFrame);
    });

    /// <summary>
    /// Builds the host itself because WindowTestKit.Open has no parameter for the still frame rate.
    /// Window size is left to the host's defaults.
    /// </summary>
    private static RaylibHost OpenStillPaced()
    {
        Engine.Logging.EngineLog.WriteToFile = false;
        Engine.Logging.EngineLog.WriteToStandardError = false;
        var host = new RaylibHost(new RaylibHostOptions
        {
            Hidden = true,
            Audio = false,
            Seed = 1234,
            KeepWindowOpen = true,
            StillFrameRate = 20,
        });
        DemoScene.Register();
        SceneLoader.LoadImmediate(DemoScene.Name);
        return host;
    }

    /// <summary>
    /// Steps until the host reports the slow pace, for at most five seconds of real time. The loop
    /// also ends on timeout, so the assert after it tells the two apart. Needs a host with a still
    /// frame rate.
    /// </summary>
    private static void StepUntilStill(RaylibHost host)
    {
        var wait = Stopwatch.StartNew();
        while (!host.PacedAsStill && wait.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
        }
        Assert.True(host.PacedAsStill, "a still scene never slowed down");
    }

    [WindowFact]
    public void Without_a_still_frame_rate_every_frame_runs_at_the_full_rate() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = OpenDemo();
        host.Step(30);
        // Keeping the scene's picture and slowing the frames are separate: the first happens here
        // without the second.
        Assert.True(host.Renderer.SceneReused);
        Assert.False(host.PacedAsStill);
    });
}
