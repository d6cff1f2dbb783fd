using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.UI;
using Game;
using Slopestorm.Content.Menus;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.UI;

/// <summary>Menus built as lists: rows stacked in order, hidden rows closing up, focus that names a control.</summary>
public sealed class MenuListTests : EngineTest
{
    private static RectTransform Page()
    {
        var canvas = Canvas.Create("Canvas");
        var page = RectTransform.Create("Page", canvas.RectTransform);
        page.StretchToParent();
        return page;
    }

    /// <summary>A row's vertical centre and height on the reference canvas, from the centre of the page.</summary>
    private static (float Centre, float Height) Span(Component row, RectTransform page)
    {
        var r = row.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var p = page.GetScreenRect();
        float scale = page.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        return (((r.Y + r.Height / 2f) - (p.Y + p.Height / 2f)) / scale, r.Height / scale);
    }

    [Fact]
    public void Rows_stack_from_the_top_in_the_order_added_with_their_heights_and_gaps()
    {
        var page = Page();
        var rows = MenuList.Centred(page, top: 400f);
        var title = rows.Title("Menu");
        rows.Space(40f);
        var slider = rows.Slider("Volume", "Volume");
        rows.Space(10f);
        var button = rows.Button("Go", "Go", null);
        var note = rows.Label("Note", "note", 40f, Color.White, 60f);
        Host.Step();

        // Top 400: the title's 160, 40 of space, the slider's 190, 10, the button's 150, the note's 60 right after.
        var expected = new (Component Row, float Centre, float Height)[]
        {
            (title, 320f, 160f), (slider, 105f, 190f), (button, -75f, 150f), (note, -180f, 60f),
        };
        foreach (var (row, centre, height) in expected)
        {
            var (c, h) = Span(row, page);
            Assert.Equal(centre, c, 1f);
            Assert.Equal(height, h, 1f);
        }
        Assert.Equal(160f + 40f + 190f + 10f + 150f + 60f, rows.Rect.SizeDelta.Y);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 165f)]
    public void A_hidden_row_leaves_no_hole_and_a_held_label_keeps_its_place(bool plainLabel, float buttonCentre)
    {
        var page = Page();
        var rows = MenuList.Centred(page, top: 400f);
        rows.Title("Menu");
        var line = plainLabel ? rows.Label("Line", "line", 40f, Color.White, 160f) : rows.HeldLabel("Line", "line", 40f, Color.White, 160f);
        var button = rows.Button("Go", "Go", null);
        Host.Step();
        Assert.Equal(5f, Span(button, page).Centre, 1f);

        line.GameObject.SetActive(false);
        Host.Step();
        Assert.Equal(buttonCentre, Span(button, page).Centre, 1f);
    }

    [Fact]
    public void The_navigator_holds_the_controls_in_list_order_and_focuses_a_control_by_itself()
    {
        var page = Page();
        var rows = MenuList.Centred(page, top: 400f);
        rows.Title("Menu");
        var first = rows.Button("First", "First", null);
        rows.Space(20f);
        var slider = rows.Slider("Volume", "Volume");
        rows.Label("Note", "note", 40f, Color.White, 60f);
        var last = rows.Button("Last", "Last", null);
        var navigator = rows.Navigator(page, () => { });
        Assert.Equal(new MenuItem[] { first, slider, last }, navigator.Items);

        navigator.Focus(last);
        Assert.Same(last, navigator.Focused);
        Assert.True(last.Focused);
        Assert.False(first.Focused);

        // A control of another page leaves the focus where it was.
        var other = MenuList.Centred(Page(), top: 0f).Button("Elsewhere", "Elsewhere", null);
        navigator.Focus(other);
        navigator.Focus(null);
        Assert.Same(last, navigator.Focused);
    }

    [Fact]
    public void Cancelling_the_reset_comes_back_to_the_reset_row_wherever_the_settings_list_has_it()
    {
        RaceScript.BootToRace(() => Host.Step());
        Host.Step(2);
        var menus = MenuController.Instance!;
        var settings = menus._settingsMenu!;
        var reset = settings.Items.Single(i => i.Name == "ResetProgress");
        // One more control ahead of the others, as a new setting would be.
        var added = MenuList.Centred(settings.GameObject.GetComponent<RectTransform>()!, top: 0f).Button("New", "New", null);
        settings._items = [added, .. settings._items];

        menus.OpenSettings();
        Host.Step();
        menus.AskReset();
        Host.Step();
        menus.CloseConfirm();
        Assert.Equal(GamePages.Settings, menus.CurrentPage);
        Assert.Same(reset, settings.Focused);
    }

    [Fact]
    public void The_menus_keyboard_lists_run_top_to_bottom_on_screen()
    {
        RaceScript.BootToRace(() => Host.Step());
        Host.Step(2);
        var menus = MenuController.Instance!;
        menus.OpenSettings();
        Host.Step();
        var settings = GameObject.Find("SettingsPage")!.GetComponent<MenuNavigator>()!;
        Assert.Equal(["MusicSlider", "SoundSlider", "FullScreen", "Ghosts", "RenderScale", "ResetProgress", "Back"], settings.Items.Select(i => i.Name));
        var tops = settings.Items.Select(i => i.GameObject.GetComponent<RectTransform>()!.GetScreenRect().YMax).ToArray();
        Assert.Equal(tops.OrderByDescending(y => y), tops);
    }

    [Fact]
    public void An_untimed_win_keeps_the_continue_button_where_a_timed_one_has_it()
    {
        RaceScript.BootToRace(() => Host.Step());
        Host.Step(2);
        var hud = GameObject.Find("Race HUD")!.GetComponent<global::Game.UIController>()!;
        var button = hud._winPanel!.GetComponentsInChildren<RectTransform>(true).Single(r => r.Name == "Continue");
        hud._winPanel!.SetActive(true);
        Host.Step();
        var timed = button.GetScreenRect();
        hud.SetRaceTimes(null);
        Host.Step();
        Assert.False(hud._raceTimeText!.GameObject.ActiveSelf);
        Assert.Equal(timed, button.GetScreenRect());
    }
}
