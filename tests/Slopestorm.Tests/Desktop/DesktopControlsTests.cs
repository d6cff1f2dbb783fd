/*
 * Plays the game by keyboard, gamepad and mouse without a window, and checks steering, pausing,
 * the menus and the settings. Input is placed in the engine's input state and takes effect when a
 * frame is stepped, so nearly every action here is followed by Host.Step. Steering keys, stick and
 * d-pad all end up as a virtual drag, read back through Pointer and compared with KeyDrag.
 * Settings are checked both in the running game and in the saved data. Boot must run first, since
 * the controllers used here are reached through static instances.
 */
using System.Numerics;
using AppCore;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using Game;
using Slopestorm.Content.Audio;
using Slopestorm.Content.Menus;
using Slopestorm.Content.Race;
using Slopestorm.Tests.Audio;

namespace Slopestorm.Tests.Desktop;

/// <summary>Keyboard and gamepad play, the pause menu and the settings page, headless through the engine's input state.</summary>
public sealed class DesktopControlsTests : EngineTest
{
    /// <summary>
    /// Takes the place of the audio backend and counts how often each sound was started, so clicks
    /// and samples can be checked without a device.
    /// </summary>
    private readonly MixCapture _mix = new();

    /// <summary>
    /// Boots up to the start panel. The capturing backend is set before the boot, so that sounds
    /// started by the game reach it. Level 0 is where the boot already stands, so only other levels
    /// need a restart.
    /// </summary>
    private GameController Boot(int level = 0)
    {
        AudioSystem.Backend = _mix;
        // The sounds are made on a worker thread; a player meets them ready a moment after the boot.
        GameSounds.Get(GameSounds.Click);
        RaceScript.BootToRace(() => Host.Step());
        if (level != 0)
        {
            RaceScript.SetLevelAndRestart(level);
        }
        Host.Step(2);
        return GameController.Instance!;
    }

    private static IMouseData Pointer => InputController.Instance!.MouseData;

    /// <summary>
    /// The full drag of a held key in pixels, taken from the game's own fraction, so the expected
    /// values follow the screen width.
    /// </summary>
    private static float KeyDrag => VirtualPointer.DragFraction * Screen.Width;

    /// <summary>
    /// One complete key press over two frames. Without the step in between, the game would not see
    /// a frame with the key down.
    /// </summary>
    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    /// <summary>
    /// Feed sets the whole state of the pad, so the second call, with no buttons named, is the
    /// release.
    /// </summary>
    private void Pad(params GamepadButton[] held)
    {
        Gamepad.Feed(true, Vector2.Zero, held);
        Host.Step();
        Gamepad.Feed(true, Vector2.Zero);
        Host.Step();
    }

    private static MenuController Menus => MenuController.Instance!;

    /// <summary>
    /// Passing true also finds buttons that are hidden at the moment, such as the pause button on
    /// the start panel. Single fails on a missing or doubled name.
    /// </summary>
    private static Button ButtonNamed(string name)
        => GameObject.Find("Menus")!.GetComponentsInChildren<Button>(true).Single(b => b.Name == name);

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void A_held_steering_key_is_a_drag_of_40_percent_of_the_width_toward_its_side(Key key, int side)
    {
        var gc = Boot();
        gc.Play();
        Host.Step();
        Host.KeyDown(key);
        Host.Step(3);
        Assert.True(Pointer.IsTouching);
        Assert.Equal(side * KeyDrag, Pointer.SummaryDragDelta.X, 2);
        Assert.Equal(0f, Pointer.SummaryDragDelta.Y, 2);
        // Thirty more frames must not change the drag: a held key gives a fixed offset from where
        // the touch began and does not add up over time.
        Host.Step(30);
        Assert.Equal(side * KeyDrag, Pointer.SummaryDragDelta.X, 2);

        Host.KeyUp(key);
        Host.Step();
        Assert.False(Pointer.IsTouching);
        Assert.Equal(Vector2.Zero, Pointer.SummaryDragDelta);
    }

    [Fact]
    public void The_other_key_turns_at_once_and_the_runner_follows_the_keys()
    {
        var gc = Boot();
        var player = gc.PlayerController!;
        gc.Play();
        Host.Step();
        float x0 = player.Transform.Position.X;
        Host.KeyDown(Key.Right);
        Host.Step(40);
        Assert.True(player.DirVector.X > 0f);
        // The drag alone proves only the input; the runner must also have moved more than one unit
        // to the right.
        Assert.True(player.Transform.Position.X > x0 + 1f, $"the runner did not run right: {x0} -> {player.Transform.Position.X}");

        // Left while Right is still held: the same touch, dragged the other way from the next frame on.
        Host.KeyDown(Key.Left);
        Host.Step();
        Assert.True(Pointer.IsTouching);
        Assert.Equal(-KeyDrag, Pointer.SummaryDragDelta.X, 2);
        Host.Step(20);
        Assert.True(player.DirVector.X < 0f);

        // Letting go of Left leaves Right held: right again.
        Host.KeyUp(Key.Left);
        Host.Step();
        Assert.Equal(KeyDrag, Pointer.SummaryDragDelta.X, 2);
        Host.KeyUp(Key.Right);
        Host.Step();
        Assert.False(Pointer.IsTouching);
    }

    [Fact]
    public void Keys_do_not_steer_outside_a_race_under_way_and_a_mouse_press_takes_over()
    {
        var gc = Boot();
        Host.KeyDown(Key.Right);
        Host.Step(5);
        Assert.False(Pointer.IsTouching);
        Assert.Equal(GameState.Start, gc.GameState);
        // Released before the race starts, so that the next KeyDown is a fresh press.
        Host.KeyUp(Key.Right);
        Host.Step();

        gc.Play();
        Host.KeyDown(Key.Right);
        Host.Step(5);
        Assert.True(Pointer.IsTouching);
        // The mouse goes down: the steering drag ends first, then the mouse's own touch begins at its place.
        Host.Press(100, 400);
        // Two frames are needed: in the first the key's touch ends, in the second the mouse's
        // begins at 100. Moving to 130 then gives a drag of 30, which could not come out if the
        // key's drag had gone on. Right is held all the while.
        Host.Step();
        Assert.False(Pointer.IsTouching);
        Host.Step();
        Host.MoveTo(130, 400);
        Host.Step();
        Assert.Equal(30f, Pointer.SummaryDragDelta.X, 2);
        Host.Release();
        Host.KeyUp(Key.Right);
        Host.Step(2);
    }

    /// <summary>
    /// Stick position and expected share of the full key drag. The rows fit a dead zone of 0.25
    /// with the rest spread evenly: (0.625 - 0.25) / 0.75 = 0.5, full tilt gives 1, and 0.2 lies
    /// inside the zone and gives no touch.
    /// </summary>
    [Theory]
    [InlineData(0.625f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.2f, 0f)]
    public void The_left_stick_steers_in_proportion_past_its_dead_zone(float stickX, float share)
    {
        var gc = Boot();
        gc.Play();
        // The state holds over the steps until the next Feed. The slight vertical tilt imitates a
        // thumb that is not quite level; only the sideways drag is checked.
        Gamepad.Feed(true, new Vector2(stickX, 0.1f));
        Host.Step(3);
        if (share == 0f)
        {
            Assert.False(Pointer.IsTouching);
        }
        else
        {
            Assert.True(Pointer.IsTouching);
            Assert.Equal(share * KeyDrag, Pointer.SummaryDragDelta.X, 1);
        }
        Gamepad.Feed(true, Vector2.Zero);
        Host.Step();
        Assert.False(Pointer.IsTouching);
    }

    [Fact]
    public void The_gamepad_starts_steers_with_the_d_pad_pauses_and_presses_the_result_button()
    {
        var gc = Boot();
        Pad(GamepadButton.South);
        Assert.Equal(GameState.Gameplay, gc.GameState);

        Gamepad.Feed(true, Vector2.Zero, GamepadButton.DPadLeft);
        Host.Step(3);
        Assert.Equal(-KeyDrag, Pointer.SummaryDragDelta.X, 2);
        Gamepad.Feed(true, Vector2.Zero);
        Host.Step();

        // The same button pauses and resumes, so the time scale is checked after the second press
        // to show that the race really runs again.
        Pad(GamepadButton.Start);
        Assert.True(Menus.IsPaused);
        Assert.Equal(GamePages.Pause, Menus.CurrentPage);
        Pad(GamepadButton.Start);
        Assert.False(Menus.IsPaused);
        Assert.Equal(1f, Time.TimeScale);

        gc.GameState = GameState.Lose;
        Host.Step();
        // On the result panel South presses its button, which leads back to the start panel.
        Pad(GamepadButton.South);
        Assert.Equal(GameState.Start, gc.GameState);

        // A pad that goes away holds nothing.
        Gamepad.Feed(false, new Vector2(1f, 0f), GamepadButton.South);
        Host.Step();
        Assert.False(Gamepad.GetButton(GamepadButton.South));
        Assert.Equal(Vector2.Zero, Gamepad.LeftStick);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_and_Enter_start_the_race_and_press_the_win_panel_button(Key key)
    {
        var gc = Boot();
        Tap(key);
        Assert.Equal(GameState.Gameplay, gc.GameState);
        Assert.True(_mix.StartCount(GameSounds.Click) >= 1, "starting by key did not click");
        gc.GameState = GameState.Win;
        Host.Step();
        Tap(key);
        Assert.Equal(GameState.Start, gc.GameState);
        // Going on from a win raises the stored level from 0 to 1.
        Assert.Equal(1, DataManager.Instance!.DataContainer.CurrentLevel);
    }

    [Fact]
    public void The_pause_button_and_a_lost_focus_pause_the_race_and_Escape_resumes()
    {
        var gc = Boot();
        var pauseButton = ButtonNamed("PauseButton");
        // The pause button shows only while a race is running: hidden on the start panel, shown
        // after Play, hidden again once paused.
        Assert.False(pauseButton.GameObject.ActiveInHierarchy);
        gc.Play();
        Host.Step();
        Assert.True(pauseButton.GameObject.ActiveInHierarchy);
        pauseButton.Click();
        Host.Step();
        Assert.True(TimeManager.Instance!.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(GamePages.Pause, Menus.CurrentPage);
        Assert.False(pauseButton.GameObject.ActiveInHierarchy);
        // Keys do not steer a paused race.
        Host.KeyDown(Key.Right);
        Host.Step(3);
        Assert.False(Pointer.IsTouching);
        Host.KeyUp(Key.Right);
        Tap(Key.Escape);
        Assert.False(TimeManager.Instance!.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GamePages.Race, Menus.CurrentPage);

        // Losing focus pauses the race. Getting it back must not resume it: if it did, the Escape
        // after it would pause again and the check for no pause would fail.
        Application.SetWindowState(focused: false, minimised: false, fullScreen: false);
        Host.Step();
        Assert.True(TimeManager.Instance!.IsPaused);
        Application.SetWindowState(focused: true, minimised: false, fullScreen: false);
        Tap(Key.Escape);
        Assert.False(TimeManager.Instance!.IsPaused);

        // Minimising has to pause by itself, so focus is left on here to keep the two causes
        // apart.
        Application.SetWindowState(focused: true, minimised: true, fullScreen: false);
        Host.Step();
        Assert.True(TimeManager.Instance!.IsPaused);
        Application.SetWindowState(focused: true, minimised: false, fullScreen: false);
        Assert.Equal(GameState.Gameplay, gc.GameState);
    }

    [Fact]
    public void Quit_on_the_pause_menu_asks_the_host_to_end_the_run()
    {
        var gc = Boot();
        gc.Play();
        Host.Step();
        Tap(Key.Escape);
        Assert.Equal(GamePages.Pause, Menus.CurrentPage);
        Assert.False(Application.QuitRequested);
        // Two steps down from the entry that has the focus when the menu opens lead to Quit; an
        // entry added before it would change this count.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_settings_page_is_run_by_keys_and_saves_each_change_at_once()
    {
        var gc = Boot();
        var data = DataManager.Instance!.DataContainer;
        Assert.Equal(0.6f, data.VolumeMusic);
        // Tab reaches the settings button on the start panel, Enter opens it.
        Tap(Key.Tab);
        Tap(Key.Enter);
        Assert.Equal(GamePages.Settings, Menus.CurrentPage);
        Assert.Equal(GameState.Start, gc.GameState);

        // One key press moves a slider by 0.1, from 0.6 to 0.7, and both the saved value and the
        // playing music must follow.
        Tap(Key.Right);
        Assert.Equal(0.7f, data.VolumeMusic, 3);
        Assert.Equal(0.7f, AudioController.Instance!.GetMusicVolume(), 3);
        Tap(Key.Down);
        // The count is taken before the slider moves, because only samples started after this
        // point prove anything. Two presses to the left then take the sound from 0.8 to 0.6.
        int samples = _mix.StartCount(GameSounds.Sample);
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(0.6f, data.VolumeSound, 3);
        Assert.True(_mix.StartCount(GameSounds.Sample) > samples, "moving the sound slider played no sample");

        // Full screen: a request to the host, shown on the page.
        Tap(Key.Down);
        Tap(Key.Space);
        // The page only leaves a request for the host. The test takes it as the host would, and
        // needs both that one is waiting and that it asks for full screen.
        Assert.True(Application.TakeFullScreenRequest(out bool full) && full);

        Tap(Key.Escape);
        Assert.Equal(GamePages.Race, Menus.CurrentPage);
        Assert.Equal(GameState.Start, gc.GameState);
    }

    [Fact]
    public void Reset_progress_asks_first_and_then_sets_the_level_back_to_the_first()
    {
        var gc = Boot(level: 3);
        ButtonNamed("SettingsButton").Click();
        Host.Step();
        var settings = GameObject.Find("SettingsPage")!.GetComponent<MenuNavigator>()!;
        // The focus is set directly, so the test does not depend on how many entries stand above
        // this one.
        settings.Focus(GameObject.Find("ResetProgress")!.GetComponent<MenuButton>());
        Tap(Key.Enter);
        Assert.Equal(GamePages.ConfirmReset, Menus.CurrentPage);
        // Escape (or Cancel) keeps the level.
        Tap(Key.Escape);
        Assert.Equal(GamePages.Settings, Menus.CurrentPage);
        Assert.Equal(3, DataManager.Instance!.DataContainer.CurrentLevel);

        // Enter opens the question again without a new Focus call, so the focus must have come
        // back to the reset button. One step down is then needed to reach the button that
        // confirms.
        Tap(Key.Enter);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.Equal(0, DataManager.Instance!.DataContainer.CurrentLevel);
        Assert.Equal(GamePages.Settings, Menus.CurrentPage);
        var levelText = GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true).Single(t => t.Name == "Start Level");
        // The HUD has to be redrawn too: stored level 0 is shown as "Level 1" without a new boot.
        Assert.Equal("Level 1", levelText.Content);
        Assert.Equal(GameState.Start, gc.GameState);
    }

    [Fact]
    public void The_ghost_switch_on_the_settings_page_is_saved_and_says_what_it_is()
    {
        Boot();
        ButtonNamed("SettingsButton").Click();
        Host.Step();
        var ghosts = ButtonNamed("Ghosts Body");
        var label = ghosts.GetComponentInChildren<Text>()!;
        Assert.True(DataManager.Instance!.DataContainer.GhostsOn);
        Assert.Equal("Ghost: on", label.Content);
        ghosts.Click();
        Assert.False(DataManager.Instance!.DataContainer.GhostsOn);
        // The default given is 1, so a value that was never written would read as on and fail the
        // check.
        Assert.Equal(0, Engine.Storage.Prefs.GetInt("GhostsOn_d_bool", 1));
        Assert.Equal("Ghost: off", label.Content);
        ghosts.Click();
        Assert.True(DataManager.Instance!.DataContainer.GhostsOn);
        Assert.Equal("Ghost: on", label.Content);
    }

    [Fact]
    public void The_render_scale_steps_auto_100_75_50_is_saved_and_reaches_the_renderer_at_once()
    {
        Boot();
        Assert.Equal(Engine.Rendering.RenderSettings.AutoRenderScale, Engine.Rendering.RenderSettings.RenderScale);
        ButtonNamed("SettingsButton").Click();
        Host.Step();
        var button = ButtonNamed("RenderScale Body");
        var label = button.GetComponentInChildren<Text>()!;
        Assert.Equal("Render scale: auto", label.Content);
        // Each click moves one step on, and the fourth returns to the start. Auto is saved as 0
        // and given to the renderer as 0, so the default of -1 below tells a missing value from a
        // saved auto.
        foreach (var (percent, scale, text) in new[] { (100, 1f, "Render scale: 100 %"), (75, 0.75f, "Render scale: 75 %"), (50, 0.5f, "Render scale: 50 %"), (0, 0f, "Render scale: auto") })
        {
            button.Click();
            Assert.Equal(text, label.Content);
            Assert.Equal(percent, Engine.Storage.Prefs.GetInt("RenderScale_d_int", -1));
            Assert.Equal(scale, Engine.Rendering.RenderSettings.RenderScale);
        }
    }

    [Fact]
    public void The_back_quote_key_switches_the_log_console()
    {
        Boot();
        var console = UILoggerController.Instance!;
        Assert.False(console.IsSubscribed);
        Tap(Key.BackQuote);
        Assert.True(console.IsSubscribed);
        // The second press must undo the first, so the key is a switch and does not only open the
        // console.
        Tap(Key.BackQuote);
        Assert.False(console.IsSubscribed);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_of_the_mouse()
    {
        Boot();
        ButtonNamed("SettingsButton").Click();
        Host.Step();
        var slider = GameObject.Find("MusicSlider")!.GetComponent<MenuSlider>()!;
        // The fill's screen rectangle serves as the track, so the presses below are fractions of
        // its width and hold for any layout.
        var track = GameObject.Find("MusicSlider Fill")!.GetComponent<RectTransform>()!.GetScreenRect();
        float y = track.Y + track.Height / 2f;
        Host.Press(track.XMin + track.Width * 0.25f, y);
        Host.Step(2);
        Assert.Equal(0.25f, slider.Value, 2);
        // The button is still down, so this is a drag: the value must follow the pointer from 0.25
        // to 0.9 without a new press.
        Host.MoveTo(track.XMin + track.Width * 0.9f, y);
        Host.Step(2);
        Host.Release();
        Host.Step();
        Assert.Equal(0.9f, slider.Value, 2);
        Assert.Equal(0.9f, DataManager.Instance!.DataContainer.VolumeMusic, 2);
        // Past the track's end the value stays at its end.
        Host.Press(track.XMax + 8f, y);
        Host.Step(2);
        Host.Release();
        Host.Step();
        // Compared exactly, since a press 8 beyond the right end must be held at 1 and not merely
        // come near it.
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void The_icon_is_a_rounded_square_with_the_runner_on_it()
    {
        var rgba = Slopestorm.Content.AppIcon.Pixels(64);
        // Four bytes a pixel, in the order red, green, blue, alpha: 64 * 64 * 4 = 16384.
        Assert.Equal(64 * 64 * 4, rgba.Length);
        // Byte 3 is the alpha of the first pixel; a corner that is rounded off leaves it clear.
        // The middle pixel, 32 rows down and 32 across, has its alpha at (32 * 64 + 32) * 4 + 3 =
        // 8323 and must be solid.
        Assert.Equal(0, rgba[3]);
        Assert.Equal(255, rgba[(32 * 64 + 32) * 4 + 3]);
        int warm = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Strong red with little blue marks the warm colours by which the runner is
            // recognised; more than 20 such pixels must be there.
            if (rgba[i] > 200 && rgba[i + 2] < 120)
            {
                warm++;
            }
        }
        Assert.True(warm > 20, "no runner on the icon");
        // Drawing twice must give the same bytes, so the icon depends on nothing but its size.
        Assert.Equal(rgba, Slopestorm.Content.AppIcon.Pixels(64));
    }

    [Fact]
    public void The_start_panel_speaks_desktop_words_and_explains_the_first_race()
    {
        var gc = Boot();
        var texts = GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true);
        // Looks in the texts found at the start before those found by a new search, and First
        // throws if neither holds the name.
        string Line(string name) => texts.Concat(GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true)).First(t => t.Name == name).Content;
        Assert.Equal("Click to start", Line("Tap To Start"));
        // The three lines are joined so that a phrase broken across two of them is still found.
        var hint = string.Join(" ", new[] { "Hint", "Hint 2", "Hint 3" }.Select(Line));
        Assert.Contains("Hold the mouse button and drag left or right", hint);
        Assert.Contains("arrow keys", hint);
        Assert.Contains("finish before the avalanche", hint);

        RaceScript.SetLevelAndRestart(2);
        Host.Step(2);
        Assert.Equal("Drag or hold the arrow keys to steer", Line("Hint"));
        // After the first level the hint is one line; the second text stays in the panel but must
        // be emptied, or old words would remain.
        Assert.Equal("", Line("Hint 2"));
        Assert.Equal(GameState.Start, gc.GameState);
    }
}
