/*
 * Tests the window host inside the test process, mostly by drawing a scene of one plain colour and
 * reading pixels back from a screenshot. Tests that open a window run their body through
 * WindowTestKit.OnWindowThread and dispose the host at the end, because a second host is refused
 * while one is open. The letterbox and thread-count rules are checked as plain calculations
 * without a window. The cases without a display change environment variables, either in this
 * process, where they are put back, or in a child process that runs the game.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Raylib;
using Engine.Rendering;

namespace Slopestorm.Tests.Window;

public class HostWindowTests
{
    /// <summary>
    /// A camera that only clears to a colour makes each pixel of the game area predictable, so one
    /// sample is enough to tell whose scene was drawn.
    /// </summary>
    private static void SolidScene(Color color)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = color;
    }

    [WindowFact]
    public void A_host_that_follows_another_takes_over_its_window_and_draws_its_own_scene_and_two_at_once_are_refused() => WindowTestKit.OnWindowThread(() =>
    {
        var first = WindowTestKit.Open();
        try
        {
            // The refused attempt must leave the open host working, which the screenshot after it
            // shows.
            Assert.Throws<InvalidOperationException>(() => WindowTestKit.Open());
            SolidScene(Color.Red);
            Assert.True(first.Screenshot(WindowTestKit.ShotPath("first-window")));
        }
        finally
        {
            first.Dispose();
        }

        using var second = WindowTestKit.Open();
        // A different colour from the first scene, so a picture left over from the first host
        // would fail the check at the centre.
        SolidScene(Color.Green);
        var path = WindowTestKit.ShotPath("second-window");
        Assert.True(second.Screenshot(path));
        using var pic = new Picture(path);
        Assert.True(Picture.Near(pic[270, 480], Color.Green, 2), $"centre is {pic[270, 480]}");
    });

    [WindowFact]
    public void A_frame_with_time_to_spare_is_shown_at_once_and_unlocked_frames_are_shown_at_the_next_drawing() => WindowTestKit.OnWindowThread(() =>
    {
        // Unlocked unless the game asks for a frame rate.
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        using var host = new RaylibHost(new RaylibHostOptions { Hidden = true, Audio = false, Seed = 1234, KeepWindowOpen = true, TargetFps = 0 });
        SolidScene(Color.Green);
        try
        {
            // The frame rate is static state of the engine, hence the reset in the finally block.
            // At 60 a frame has time to spare and is shown at once; at -1 it is held until the
            // next drawing.
            Engine.Loop.Time.TargetFrameRate = 60;
            host.Step(3);
            Assert.False(host.Renderer.ShowAtNextFrame);

            Engine.Loop.Time.TargetFrameRate = -1;
            host.Step(3);
            Assert.True(host.Renderer.ShowAtNextFrame);
            var path = WindowTestKit.ShotPath("overlapped-frame");
            // The last frame has not been shown yet here, and the screenshot must still contain
            // it.
            Assert.True(host.Screenshot(path));
            using (var pic = new Picture(path))
            {
                Assert.True(Picture.Near(pic[270, 480], Color.Green, 2), $"centre is {pic[270, 480]}");
            }
            // Showing the last frame twice shows it once.
            host.Renderer.Present();
            host.Renderer.Present();

            Engine.Loop.Time.TargetFrameRate = 60;
            // Going back to a fixed rate must also end the holding back of frames, so the mode is
            // tested in both directions.
            host.Step(2);
            Assert.False(host.Renderer.ShowAtNextFrame);
        }
        finally
        {
            Engine.Loop.Time.TargetFrameRate = -1;
        }
    });

    [WindowFact]
    public void A_wide_window_letterboxes_the_portrait_game_and_maps_the_pointer_into_it() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        SolidScene(Color.Blue);
        Raylib_cs.Raylib.SetWindowSize(1080, 960);
        host.Step(3);

        // The full height of 960 allows a width of 960 x 540 / 960 = 540, and the 540 columns left
        // over split into bars of 270.
        Assert.Equal(new GameViewport(270, 0, 540, 960), host.Viewport);
        Assert.Equal(540, Screen.Width);
        Assert.Equal(960, Screen.Height);

        var path = WindowTestKit.ShotPath("letterbox");
        Assert.True(host.Screenshot(path));
        using var pic = new Picture(path);
        Assert.Equal(1080, pic.Width);
        // Column 100 lies in the left bar, 0 to 269; column 540 is the middle of the game area.
        Assert.True(Picture.Near(pic[100, 480], Color.Black, 2), $"bar is {pic[100, 480]}");
        Assert.True(Picture.Near(pic[540, 480], Color.Blue, 2), $"game is {pic[540, 480]}");

        // Window (370, 160) from the top left is game (100, 800) from the bottom left.
        Raylib_cs.Raylib.SetMousePosition(370, 160);
        // The bar is taken off x, 370 - 270 = 100, and y is turned over because the engine counts
        // from the bottom, 960 - 160 = 800.
        host.Step(2);
        Assert.Equal(new Vector2(100, 800), InputState.PointerPosition);
    });

    /// <summary>
    /// The cases are an exact fit, side bars, bars above and below, and rounding. For 1920 x 1080
    /// the width is 1080 x 0.5625 = 607.5, rounded to 608, and the left bar is (1920 - 608) / 2 =
    /// 656.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    public void Letterbox_keeps_the_shape_centred_in_the_window(int w, int h, int x, int y, int gw, int gh)
        => Assert.Equal(new GameViewport(x, y, gw, gh), RaylibHost.Letterbox(w, h, 540f / 960f));

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_reported_not_thrown() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, k) =>
        {
            if (k == LogKind.Error)
            {
                errors.Add(m);
            }
        };
        // A plain file used as a folder makes the write fail whatever rights the user has, which a
        // read-only folder would not do for root.
        var blocker = WindowTestKit.ShotPath("not-a-folder");
        File.WriteAllText(blocker, "x");

        Assert.False(host.Screenshot(Path.Combine(blocker, "shot.png")));
        Assert.Contains(errors, e => e.Contains("Screenshot could not be written"));
        // One more frame shows that the host goes on after the failed write.
        host.Step();
    });

    [WindowFact]
    public void Escape_does_not_close_the_window_and_the_keyboard_reaches_the_engine() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        host.Step();
        unsafe
        {
            // Feeds the key press through raylib's own event playback, so no real keyboard or
            // window focus is needed.
            var press = new Raylib_cs.AutomationEvent { Type = 2 };
            press.Params[0] = (int)Raylib_cs.KeyboardKey.Escape;
            Raylib_cs.Raylib.PlayAutomationEvent(press);
        }
        host.Step();
        // Proves that the key arrived. Without this, a press that got lost would also leave the
        // window open and pass.
        Assert.True(InputState.GetKey(Key.Escape));
        host.Step(2);
        Assert.False(host.ShouldClose);
    });

    /// <summary>
    /// The cases are no display at all, a Wayland display alone, and an X display that is named but
    /// has no server. Setting a variable to null removes it.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "DISPLAY is not")]
    [InlineData(":987", null, "does not answer")]
    public void Without_a_reachable_display_the_host_refuses_with_a_clear_message(string? display, string? wayland, string expected)
    {
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        var oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            var ex = Assert.Throws<DisplayUnavailableException>(() => new RaylibHost(new RaylibHostOptions { Hidden = true, Audio = false }));
            Assert.Contains(expected, ex.Message);
        }
        finally
        {
            // Environment variables belong to the whole process, so later window tests need the
            // real display back.
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    [Fact]
    public void The_game_without_a_display_exits_with_a_message_and_a_non_zero_code()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Slopestorm.dll");
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Removed from the child's copy of the environment only; the test process keeps its
        // display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Read before waiting: a child that fills its error pipe would block and never exit if
        // nobody emptied it.
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));

        Assert.Equal(RaylibHost.NoDisplayExitCode, process.ExitCode);
        Assert.Contains("Slopestorm cannot start: No display", stderr);
    }

    [WindowFact]
    public void Run_stops_at_the_frame_limit_and_writes_the_requested_frame_and_no_sound_device_means_silence() => WindowTestKit.OnWindowThread(() =>
    {
        var path = WindowTestKit.ShotPath("run-frame-2");
        // Removes a picture from an earlier run, which could otherwise pass for this one. Deleting
        // a file that does not exist is no error.
        File.Delete(path);
        var infos = new List<string>();
        // Subscribed before the host is built, so a message logged during its construction is
        // caught too.
        EngineLog.MessageReceived += (m, _, k) =>
        {
            if (k == LogKind.Info)
            {
                infos.Add(m);
            }
        };
        int afterFrame = 0;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Hidden = true,
            Audio = true,
            KeepWindowOpen = true,
            FrameLimit = 3,
            ScreenshotPath = path,
            ScreenshotFrame = 2,
            AfterFrame = _ => afterFrame++,
        });
        SolidScene(Color.Yellow);

        Assert.Equal(0, host.Run());

        Assert.Equal(3, host.FrameCount);
        Assert.Equal(3, afterFrame);
        using (var pic = new Picture(path))
        {
            Assert.True(Picture.Near(pic[10, 10], Color.Yellow, 2), $"frame shows {pic[10, 10]}");
        }
        // Applies only on a machine without a sound device; with one, the frame checks above are
        // the whole test.
        if (!host.AudioDeviceReady)
        {
            Assert.IsType<Engine.Audio.SilentAudioBackend>(Engine.Audio.AudioSystem.Backend);
            Assert.Contains("No sound device: the game runs silent", infos);
        }
    });

    /// <summary>
    /// Half of 16 is 8, cut to 4; half of 3 rounds down to 1 and is raised to 2; a single core
    /// stays at 1. Any user setting, even an empty one, gives null, meaning that no count is asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(16, null, 4)]
    [InlineData(15, null, 4)]
    [InlineData(8, null, 4)]
    [InlineData(6, null, 3)]
    [InlineData(4, null, 2)]
    [InlineData(3, null, 2)]
    [InlineData(2, null, 2)]
    [InlineData(1, null, 1)]
    [InlineData(16, "4", null)]
    [InlineData(16, "", null)]
    public void The_software_rasteriser_is_asked_for_half_the_cores_from_two_to_four_unless_the_user_set_a_count(int cores, string? userSetting, int? expected)
    {
        Assert.Equal(expected, SoftwareRaster.ThreadsFor(cores, userSetting));
    }

    [WindowFact]
    public void A_software_rasteriser_draws_on_the_threads_asked_for() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        SolidScene(Color.Blue);
        host.Step(2);
        string gl = GlInfo.Describe();
        if (!gl.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase))
        {
            // A hardware driver: nothing to say about it.
            Assert.Null(SoftwareRaster.Describe(gl));
            return;
        }
        // Null here means that no count was asked for, which is accepted only if the environment
        // variable is set.
        if (SoftwareRaster.AskedThreads is not int n)
        {
            // A thread count the user chose is theirs.
            Assert.NotNull(Environment.GetEnvironmentVariable(SoftwareRaster.ThreadsVariable));
            return;
        }
        Assert.Contains($"{n} drawing threads for", SoftwareRaster.Describe(gl));
        // On Linux each folder under /proc/self/task is one thread of this process, and its comm
        // file holds the thread's name.
        var names = Directory.GetDirectories("/proc/self/task")
            .Select(t => File.ReadAllText(Path.Combine(t, "comm")).Trim())
            .ToHashSet();
        // The threads are numbered from 0, so 4 of them end at llvmpipe-3, and llvmpipe-4 must be
        // missing.
        Assert.Contains($"llvmpipe-{n - 1}", names);
        Assert.DoesNotContain($"llvmpipe-{n}", names);
        Assert.Equal(SoftwareRaster.ThreadsFor(Environment.ProcessorCount, null), n);
    });
}
