/*
 * Runs the built game as a separate process and judges it from outside, by pixel counts in
 * screenshots, recorded sound levels, window geometry and the preferences it saved. A test
 * launches the game on its own home folder, waits until it is ready, sends keys or clicks, then
 * quits through the pause menu and expects exit code 0. Launching again on the same folder shows
 * what was kept between runs. The helpers that write or read preferences open the same store from
 * the test process, so they are called only between or after runs, when the game has exited.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Storage;
using Xunit.Abstractions;

namespace Slopestorm.Tests.Window;

/// <summary>
/// The game as a player runs it: its own process and window on the test display, real key presses and clicks, its
/// sound on the machine's sound server, its data in a folder of its own.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives each test a first launch
    /// with no saved settings, while launches within one test share their data.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "slopestorm-game-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_home);
    }

    /// <summary>
    /// An IOException, such as from a file still in use, is swallowed so that failed tidying does
    /// not turn a passed test red. Other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_home, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The channels are subtracted as ints, so a negative difference does not wrap. For example
    /// (240, 150, 60) passes with leads of 90 and 180, while white, with leads of 0, does not.
    /// </summary>
    private static bool Orange(Raylib_cs.Color c) => c.R > 150 && c.R - c.G > 50 && c.R - c.B > 90;

    /// <summary>The mean x (as a share of the width) and the number of the player's warm-coloured pixels.</summary>
    private static (float X, int Count) Runner(string shot)
    {
        using var pic = new Picture(shot);
        long sum = 0;
        int n = 0;
        for (int y = 0; y < pic.Height; y++)
        {
            for (int x = 0; x < pic.Width; x++)
            {
                if (Orange(pic[x, y]))
                {
                    sum += x;
                    n++;
                }
            }
        }
        // No match gives -1, outside the 0 to 1 range of a real share, and avoids dividing by
        // zero. Two pixels at x 100 and 200 in a picture 600 wide give 150 / 600 = 0.25 and a
        // count of 2.
        return (n == 0 ? -1f : sum / (float)n / pic.Width, n);
    }

    /// <summary>The longest run of the button colour along one row in the upper part: the music slider's fill.</summary>
    private static int MusicFill(string shot)
    {
        using var pic = new Picture(shot);
        int best = 0;
        // Only rows from one eighth to three tenths of the height are searched, 120 to 287 in a
        // picture 960 high, which keeps orange things lower down out of the result.
        for (int y = pic.Height / 8; y < pic.Height * 3 / 10; y++)
        {
            // The count covers the whole row, joined or not, so the result is the total of the
            // fullest row.
            int run = pic.Count(0, y, pic.Width, y + 1, Orange);
            best = Math.Max(best, run);
        }
        return best;
    }

    /// <summary>
    /// Points the engine's store at the folder the launched game uses, through a static override.
    /// The finally block closes the store before clearing the override, even when an assertion
    /// fails, so the game can open the file and later code does not inherit the folder.
    /// </summary>
    private void WriteVolumes(float sound, float music)
    {
        DataFolder.Override = Path.Combine(_home, "slopestorm");
        try
        {
            Assert.True(Prefs.OpenDefault());
            Prefs.SetFloat("VolumeSound_d_float", sound);
            Prefs.SetFloat("VolumeMusic_d_float", music);
        }
        finally
        {
            Prefs.Close();
            DataFolder.Override = null;
        }
    }

    /// <summary>
    /// A missing key reads as -1, which is no valid volume, so a value that was never saved cannot
    /// pass for a saved 0.
    /// </summary>
    private float ReadFloat(string key)
    {
        DataFolder.Override = Path.Combine(_home, "slopestorm");
        try
        {
            Assert.True(Prefs.OpenDefault());
            return Prefs.GetFloat(key, -1f);
        }
        finally
        {
            Prefs.Close();
            DataFolder.Override = null;
        }
    }

    // Start a race, steer it both ways, pause: a scripted race as keys.
    private static void PlayByKeys(GameProcess game)
    {
        // The sleeps add up to 1200 + 1500 + 900 + 600 = 4200 ms, which is what lets the sound
        // test demand more than 3 seconds of recording. Shortening them can break that check.
        Thread.Sleep(1200);
        game.Key("space");
        game.KeyDown("Right");
        Thread.Sleep(1500);
        // Right is released before Left goes down, so the two directions are never held together.
        game.KeyUp("Right");
        game.KeyDown("Left");
        Thread.Sleep(900);
        game.KeyUp("Left");
        Thread.Sleep(600);
    }

    /// <summary>
    /// Needs a race that is running and not paused: there Escape opens the menu with Resume
    /// focused, and two Downs reach Quit. With the menu already open, Escape would close it and the
    /// remaining keys would go to the race.
    /// </summary>
    private static void QuitFromThePauseMenu(GameProcess game)
    {
        game.Key("Escape");
        game.Key("Down");
        game.Key("Down");
        game.Key("Return");
    }

    /// <summary>
    /// Both runs play the same key script. The loud first run proves that the recording hears the
    /// game, which gives the silence of the second its meaning.
    /// </summary>
    [GameWindowFact]
    public void The_game_is_heard_on_the_sound_server_and_silent_with_both_volumes_at_0()
    {
        if (!SoundServer.TryReady(out var server, out var reason))
        {
            Assert.Fail($"the sound test needs a PulseAudio server with a null sink (.ci/run starts one): {reason}");
        }
        // The PulseAudio client library reads these two variables, so the game plays into the
        // test's sink and not the machine's default output.
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = server, ["PULSE_SINK"] = SoundServer.Sink };

        (float Peak, float Rms, float Seconds) heard;
        using (var game = GameProcess.Launch(_home, env))
        {
            game.WaitUntilReady();
            // Separates a game that found no sound device from one that plays too quietly, before
            // any time is spent recording.
            Assert.DoesNotContain("No sound device", game.Log);
            using var recording = new SinkRecording();
            PlayByKeys(game);
            // Stopped before the quit keys, so the levels describe the race and not the shutdown.
            heard = recording.Stop();
            QuitFromThePauseMenu(game);
            Assert.Equal(0, game.WaitForExit());
        }
        Report("default volumes (music 0.6, sound 0.8, saved at first launch)", heard);
        Assert.True(heard.Seconds > 3f, $"the recording is only {heard.Seconds} s long");
        // As levels, a peak of 0.05 is about -26 dBFS and an RMS of 0.01 is -40 dBFS. The RMS
        // bound keeps a single click from counting as sound.
        Assert.True(heard.Peak > 0.05f && heard.Rms > 0.01f, $"the game is not heard: peak {heard.Peak}, RMS {heard.Rms}");

        // The first run has saved its default volumes by now; these zeros replace them before the
        // next launch reads the store.
        WriteVolumes(0f, 0f);
        (float Peak, float Rms, float Seconds) silent;
        using (var game = GameProcess.Launch(_home, env))
        {
            game.WaitUntilReady();
            using var recording = new SinkRecording();
            PlayByKeys(game);
            silent = recording.Stop();
            QuitFromThePauseMenu(game);
            Assert.Equal(0, game.WaitForExit());
        }
        Report("both volumes saved at 0", silent);
        // The length is checked before the peak, because an empty recording would also have a peak
        // of 0.
        Assert.True(silent.Seconds > 3f);
        Assert.Equal(0f, silent.Peak);
        // Reading the 0 back shows that the run did not replace a saved 0 with the default.
        Assert.Equal(0f, ReadFloat("VolumeMusic_d_float"));
    }

    private void Report(string what, (float Peak, float Rms, float Seconds) level)
    {
        // The logarithm of 0 is minus infinity, so silence is spelled out instead. A level of 0.1
        // becomes -20.0 dBFS.
        static string Db(float v) => v > 0f ? (20f * MathF.Log10(v)).ToString("0.0", CultureInfo.InvariantCulture) + " dBFS" : "-inf";
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{what}: {level.Seconds:0.0} s recorded, peak {level.Peak:0.0000} ({Db(level.Peak)}), RMS {level.Rms:0.0000} ({Db(level.Rms)})");
        _output.WriteLine(line);
        // Appending keeps the default level and the silent level together in one text file beside
        // the screenshots.
        File.AppendAllText(WindowTestKit.ShotPath("sound-levels").Replace(".png", ".txt", StringComparison.Ordinal), line + "\n");
    }

    [GameWindowFact]
    public void A_music_volume_set_with_the_keyboard_is_on_the_settings_page_after_a_restart()
    {
        string before;
        using (var game = GameProcess.Launch(_home))
        {
            game.WaitUntilReady();
            // On the start panel Tab moves the focus to the settings button and Return presses it.
            game.Key("Tab");
            game.Key("Return");
            var opened = game.Screenshot("game-settings-opened");
            // The page opens with the music slider focused, so Right acts on it without further
            // Tabs. Two presses take the music from its default 0.6 to 0.8.
            game.Key("Right");
            game.Key("Right");
            before = game.Screenshot("game-settings-music-80");
            Assert.True(MusicFill(before) > MusicFill(opened) + 10, "the music slider did not move with the Right key");
            // Back to the start panel, where the space key of the script can start a race.
            game.Key("Escape");
            PlayByKeys(game);
            QuitFromThePauseMenu(game);
            Assert.Equal(0, game.WaitForExit());
        }
        // Compared to 3 decimals, since a volume reached in float steps need not equal 0.8
        // exactly.
        Assert.Equal(0.8f, ReadFloat("VolumeMusic_d_float"), 3);
        // The sound volume starts at 0.8 and was not touched, so this shows that the keys moved
        // the music alone.
        Assert.Equal(0.8f, ReadFloat("VolumeSound_d_float"), 3);

        using (var game = GameProcess.Launch(_home))
        {
            game.WaitUntilReady();
            game.Key("Tab");
            game.Key("Return");
            var after = game.Screenshot("game-settings-after-restart");
            // The slider is drawn from the value loaded by a new process; 4 pixels either way are
            // allowed.
            Assert.InRange(MusicFill(after), MusicFill(before) - 4, MusicFill(before) + 4);
            game.Key("Escape");
            game.Key("space");
            // The race has to be under way before the quit helper sends Escape.
            Thread.Sleep(300);
            QuitFromThePauseMenu(game);
            Assert.Equal(0, game.WaitForExit());
        }
    }

    /// <summary>
    /// The shots follow the states race, paused, resumed, paused again, and are measured
    /// afterwards. Each is compared with the race shot, so no absolute brightness of the scene is
    /// assumed.
    /// </summary>
    [GameWindowFact]
    public void The_pause_menu_opens_by_Escape_and_by_the_pause_button_and_Quit_ends_the_game_with_code_0()
    {
        using var game = GameProcess.Launch(_home);
        game.WaitUntilReady();
        game.Key("space");
        Thread.Sleep(500);
        var running = game.Screenshot("game-race-running");
        game.Key("Escape");
        var byEscape = game.Screenshot("game-pause-by-escape");
        game.Key("Escape");
        var resumed = game.Screenshot("game-pause-resumed");
        // The pause button in the top right corner (150 x 130 of 1080 x 1920, 36 in from the corner).
        game.Click(1f - (36f + 75f) / 1080f, (36f + 65f) / 1920f);
        // The click fell on the button's middle: 1 - 111 / 1080 = 0.897 of the width and 101 /
        // 1920 = 0.053 of the height.
        var byButton = game.Screenshot("game-pause-by-button");

        // Reads every second pixel both ways. The three weights add up to 1, so the result runs
        // from 0 for black to 1 for white.
        float Brightness(string shot)
        {
            using var pic = new Picture(shot);
            double sum = 0;
            for (int y = 0; y < pic.Height; y += 2)
            {
                for (int x = 0; x < pic.Width; x += 2)
                {
                    var c = pic[x, y];
                    sum += 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
                }
            }
            // Rounding up matches the loops on odd sizes: a side of 5 is sampled at 0, 2 and 4,
            // and (5 + 1) / 2 = 3.
            return (float)(sum / ((pic.Height + 1) / 2 * ((pic.Width + 1) / 2)) / 255.0);
        }
        // The runner is orange too and may stand in this band, so callers compare against the
        // running race and do not expect 0.
        int ButtonsOf(string shot)
        {
            using var pic = new Picture(shot);
            return pic.Count(0, pic.Height * 2 / 5, pic.Width, pic.Height * 4 / 5, Orange);
        }
        float race = Brightness(running);
        _output.WriteLine($"brightness: race {race:0.00}, paused by Escape {Brightness(byEscape):0.00}, resumed {Brightness(resumed):0.00}, paused by the button {Brightness(byButton):0.00}");
        // With a race brightness of 0.80, a paused shot must be below 0.56 and a resumed one above
        // 0.68. The gap leaves room for the scene moving on between shots.
        Assert.True(Brightness(byEscape) < race * 0.7f, "Escape did not shade the race under a menu");
        Assert.True(ButtonsOf(byEscape) > ButtonsOf(running) + 5000, "no menu buttons after Escape");
        Assert.True(Brightness(resumed) > race * 0.85f, "Escape did not close the pause menu");
        Assert.True(Brightness(byButton) < race * 0.7f && ButtonsOf(byButton) > ButtonsOf(running) + 5000, "the pause button did not open the pause menu");

        // Quit: Down twice from Resume, then Enter.
        game.Key("Down");
        game.Key("Down");
        game.Key("Return");
        Assert.Equal(0, game.WaitForExit());
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "prefs.db")));
    }

    [GameWindowFact]
    public void A_race_steered_with_the_arrow_keys_runs_the_way_of_the_key()
    {
        using var game = GameProcess.Launch(_home);
        game.WaitUntilReady();
        // The short wait takes the first shot before the runner has gone far from its starting
        // place.
        game.Key("space", afterMs: 250);
        var start = game.Screenshot("game-keys-start");
        // Long enough to get up again if a bot knocks the runner over at the start.
        game.KeyDown("Right");
        Thread.Sleep(1900);
        // Taken while the key is still down, so the runner is caught in the steered run.
        var right = game.Screenshot("game-keys-right");
        game.KeyUp("Right");
        game.KeyDown("Left");
        Thread.Sleep(500);
        var left = game.Screenshot("game-keys-left");
        game.KeyUp("Left");

        var a = Runner(start);
        var b = Runner(right);
        var c = Runner(left);
        _output.WriteLine($"runner x: start {a.X:0.000}, after Right {b.X:0.000}, after Left {c.X:0.000}");
        // Checked before the positions: a runner that is not found has X = -1, which would satisfy
        // the Left check below.
        Assert.True(a.Count > 20 && b.Count > 20 && c.Count > 20, "the runner is not to be seen");
        // The bounds are shares of the width, about 43 pixels for Right and 27 for Left in a shot
        // 540 wide. Left is held for a shorter time and asks for less.
        Assert.True(b.X > a.X + 0.08f, $"Right did not run the runner right: {a.X} -> {b.X}");
        Assert.True(c.X < b.X - 0.05f, $"Left did not run the runner left: {b.X} -> {c.X}");
        QuitFromThePauseMenu(game);
        Assert.Equal(0, game.WaitForExit());
    }

    [GameWindowFact]
    public void The_log_console_is_switched_by_the_key_left_of_1()
    {
        using var game = GameProcess.Launch(_home);
        game.WaitUntilReady();

        // Its toggle sits in the lower left corner (300 x 72 of 1080 x 1920) and shows only while it is on.
        int Toggle(string shot)
        {
            using var pic = new Picture(shot);
            // Multiplying before dividing keeps the integer scaling from dropping to 0. In a 540 x
            // 960 shot the area is x 8 to 158 and y 916 to 952.
            int x1 = pic.Width * 316 / 1080, y0 = pic.Height - pic.Height * 88 / 1920;
            // The toggle is a see-through black box: neutral grey over the snow.
            return pic.Count(pic.Width * 16 / 1080, y0, x1, pic.Height - pic.Height * 16 / 1920,
                c => c.R < 170 && Math.Abs(c.R - c.G) < 14 && Math.Abs(c.G - c.B) < 20);
        }
        var off = game.Screenshot("game-console-off");
        game.Key("grave");
        var on = game.Screenshot("game-console-on");
        game.Key("space");
        Thread.Sleep(400);
        var lines = game.Screenshot("game-console-race");
        game.Key("grave");
        var offAgain = game.Screenshot("game-console-off-again");
        _output.WriteLine($"console toggle pixels: off {Toggle(off)}, on {Toggle(on)}, off again {Toggle(offAgain)}");
        Assert.True(Toggle(on) > Toggle(off) + 1000, "the console did not come on with the key");
        // The race has started since the first shot and changed the background, so the check asks
        // for a clear drop from the lit toggle and not for equality with the first count.
        Assert.True(Toggle(offAgain) < Toggle(on) - 1000, "the console did not go off with the key");
        _ = lines;
        QuitFromThePauseMenu(game);
        Assert.Equal(0, game.WaitForExit());
    }

    /// <summary>
    /// With --shell, xdotool prints NAME=value lines; "X=100" gives 100 after the first two
    /// characters. Other lines are skipped, and a missing coordinate stays 0.
    /// </summary>
    private static (int X, int Y) Position(GameProcess game)
    {
        int x = 0, y = 0;
        foreach (var line in GameProcess.Run("xdotool", "getwindowgeometry", "--shell", game.WindowId).Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal))
            {
                x = int.Parse(line[2..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("Y=", StringComparison.Ordinal))
            {
                y = int.Parse(line[2..], CultureInfo.InvariantCulture);
            }
        }
        return (x, y);
    }

    /// <summary>
    /// Three launches share one home: the first is resized and moved, the second must restore that
    /// and goes full screen, the third must open full screen.
    /// </summary>
    [GameWindowFact]
    public void The_window_fits_the_screen_at_first_and_opens_again_as_it_was_left()
    {
        // The output ends in a line break, which int.Parse accepts as trailing white space.
        var screen = GameProcess.Run("xdotool", "getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        using (var game = GameProcess.Launch(_home))
        {
            game.WaitUntilReady();
            var (w, h) = game.Size();
            _output.WriteLine($"screen {screen[0]} x {screen[1]}, first window {w} x {h}");
            // On a screen 1080 high this allows 864 to 929; the added 1 makes up for the cut-off
            // fraction.
            Assert.InRange(h, (int)(screen[1] * 0.8f), (int)(screen[1] * 0.86f) + 1);
            Assert.InRange(w / (float)h, 9f / 16f - 0.01f, 9f / 16f + 0.01f);
            // The icon drawn in code is the window's.
            Assert.Contains("Icon (64 x 64)", GameProcess.Run("xprop", "-id", game.WindowId, "_NET_WM_ICON"));

            GameProcess.Run("xdotool", "windowsize", game.WindowId, "450", "800");
            GameProcess.Run("xdotool", "windowmove", game.WindowId, "100", "60");
            // Gives the new size and place time to reach the game before it quits and they are
            // saved.
            Thread.Sleep(1500);
            game.Key("space");
            QuitFromThePauseMenu(game);
            Assert.Equal(0, game.WaitForExit());
        }
        using (var game = GameProcess.Launch(_home))
        {
            game.WaitUntilReady();
            Assert.Equal((450, 800), game.Size());
            var (x, y) = Position(game);
            Assert.InRange(x, 95, 105);
            Assert.InRange(y, 55, 65);
            // Full screen from the settings page: its third control.
            game.Key("Tab");
            game.Key("Return");
            game.Key("Down");
            game.Key("Down");
            // The longer wait lets the switch to full screen finish before the size is read.
            game.Key("Return", afterMs: 1200);
            Assert.Equal((screen[0], screen[1]), game.Size());
            game.Screenshot("game-full-screen");
            game.Key("Escape");
            game.Key("space");
            QuitFromThePauseMenu(game);
            Assert.Equal(0, game.WaitForExit());
        }
        using (var game = GameProcess.Launch(_home))
        {
            game.WaitUntilReady();
            Assert.Equal((screen[0], screen[1]), game.Size());
            game.Key("space");
            QuitFromThePauseMenu(game);
            Assert.Equal(0, game.WaitForExit());
        }
    }
}

internal static class PictureExtensions
{
    /// <summary>
    /// Takes over the picture and disposes it even when the reader throws. The result must not read
    /// from the picture later, as a lazy sequence would.
    /// </summary>
    public static T Let<T>(this Picture picture, Func<Picture, T> read)
    {
        using (picture)
        {
            return read(picture);
        }
    }
}
