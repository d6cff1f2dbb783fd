/*
 * Drives the real menus through a headless host to check what leaving a start, win or lose panel
 * does. Boot brings the game to a wanted state, Tap and Leave feed key or gamepad presses frame by
 * frame, and the tests then read the current page, the title and the quit flag. Input takes effect
 * only as the host steps, so each press and release is followed by a step before anything is
 * asserted.
 */
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using Game;
using Slopestorm.Content.Menus;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Desktop;

/// <summary>The start and result panels offer Resume, Settings and Quit on Escape or the gamepad's B or Back.</summary>
public sealed class PanelMenuTests : EngineTest
{
    public enum Way
    {
        Escape,
        PadB,
        PadBack,
    }

    /// <summary>
    /// Start is the state the boot ends in. Win and Lose are reached by playing first and then
    /// setting the state directly, with a step after each change so that the game reacts before the
    /// test goes on.
    /// </summary>
    private GameController Boot(GameState state)
    {
        RaceScript.BootToRace(() => Host.Step());
        Host.Step(2);
        var gc = GameController.Instance!;
        if (state != GameState.Start)
        {
            gc.Play();
            Host.Step();
            gc.GameState = state;
            Host.Step();
        }
        Assert.Equal(state, gc.GameState);
        return gc;
    }

    /// <summary>
    /// Down and up get a step each; without the release, a second tap of the same key would not be
    /// a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    private void Leave(Way way)
    {
        if (way == Way.Escape)
        {
            Tap(Key.Escape);
            return;
        }
        Gamepad.Feed(true, Vector2.Zero, way == Way.PadB ? GamepadButton.East : GamepadButton.Select);
        Host.Step();
        // Feeding no button lets go of the one pressed above.
        Gamepad.Feed(true, Vector2.Zero);
        Host.Step();
    }

    private static MenuController Menus => MenuController.Instance!;

    /// <summary>
    /// Filters by content as well as name, since other pages may have a Title too; First throws if
    /// neither wording is found.
    /// </summary>
    private static string PauseTitle
        => GameObject.Find("Menus")!.GetComponentsInChildren<Text>(true).First(t => t.Name == "Title" && t.Content is "Paused" or "Menu").Content;

    [Theory]
    [InlineData(GameState.Start, Way.Escape)]
    [InlineData(GameState.Start, Way.PadB)]
    [InlineData(GameState.Start, Way.PadBack)]
    [InlineData(GameState.Win, Way.Escape)]
    [InlineData(GameState.Win, Way.PadB)]
    [InlineData(GameState.Lose, Way.Escape)]
    [InlineData(GameState.Lose, Way.PadBack)]
    public void Leaving_a_panel_opens_the_menu_and_Resume_goes_back_to_the_same_panel(GameState state, Way way)
    {
        var gc = Boot(state);
        Leave(way);
        Assert.Equal(GamePages.Pause, Menus.CurrentPage);
        Assert.Equal(RaceMenus.PanelMenuTitle, PauseTitle);
        // Opening the menu must leave the game state alone, or Resume could not return to the same
        // panel.
        Assert.Equal(state, gc.GameState);
        // Resume is first: Enter presses it and the panel is back as it was.
        Tap(Key.Enter);
        Assert.Equal(GamePages.Race, Menus.CurrentPage);
        Assert.Equal(state, gc.GameState);
        Assert.False(Application.QuitRequested);
    }

    [Theory]
    [InlineData(GameState.Start)]
    [InlineData(GameState.Win)]
    [InlineData(GameState.Lose)]
    public void The_panel_menu_opens_the_settings_comes_back_to_itself_and_quits(GameState state)
    {
        var gc = Boot(state);
        Tap(Key.Escape);
        // One Down moves from Resume to Settings.
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.Equal(GamePages.Settings, Menus.CurrentPage);
        Tap(Key.Escape);
        Assert.Equal(GamePages.Pause, Menus.CurrentPage);
        // Escape on the menu itself is Resume.
        Tap(Key.Escape);
        Assert.Equal(GamePages.Race, Menus.CurrentPage);
        Tap(Key.Escape);
        // The reopened menu starts on Resume again, so two Downs pass Settings and reach Quit.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.True(Application.QuitRequested);
        Assert.Equal(state, gc.GameState);
    }

    [Fact]
    public void Escape_in_a_race_still_pauses_under_the_pause_title()
    {
        // Play leaves the Start state, so the same Escape key now pauses the race instead of
        // opening the panel menu.
        Boot(GameState.Start).Play();
        Host.Step();
        Tap(Key.Escape);
        Assert.True(TimeManager.Instance!.IsPaused);
        Assert.Equal(RaceMenus.PausedTitle, PauseTitle);
    }
}
