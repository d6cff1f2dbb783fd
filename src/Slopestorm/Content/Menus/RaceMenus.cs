using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.UI;
using Game;
using Slopestorm.Content.Audio;
using Slopestorm.Content.Race;
using PageNavigation = AppCore.UIController;

namespace Slopestorm.Content.Menus;

/// <summary>
/// Builds the race scene's menus on a canvas above the race HUD, as pages of a page navigation: the race page (the
/// pause button during a race, the settings button on the start panel), the pause menu, the settings page and the
/// reset confirmation. The <see cref="MenuController"/> on the canvas runs them.
/// </summary>
internal static class RaceMenus
{
    public const int CanvasSortOrder = 10;

    public static readonly Color Shade = new(0.05f, 0.09f, 0.2f, 0.72f);
    public static readonly Color Sheet = new(0.07f, 0.12f, 0.26f, 1f);
    public static readonly Color Track = new(0.25f, 0.3f, 0.45f, 1f);
    public static readonly Color Focus = new(1f, 0.86f, 0.35f, 0.5f);
    public static readonly Color Quiet = new(0.22f, 0.32f, 0.55f, 1f);

    public const string ControlsText =
        "Mouse: hold the button and drag left or right\n"
        + "Keys: \u2190 \u2192 or A/D steer, Space starts\n"
        + "Gamepad: stick or d-pad steers, A starts\n"
        + "Escape or Start: pause     ` : log console";

    public static MenuController Build(Game.UIController? hud)
    {
        var canvas = Canvas.Create("Menus", CanvasSortOrder);
        var root = canvas.RectTransform;
        var menus = canvas.GameObject.AddComponent<MenuController>();

        // The race page: nothing over the race but two corner buttons.
        var race = NewPage(root, "RacePage", GamePages.Race, 0);
        var pauseButton = CornerButton(race.Rt(), "PauseButton", "II", 150f, 64f);
        pauseButton.OnClick += menus.Pause;
        var settingsButton = CornerButton(race.Rt(), "SettingsButton", "\u2699 Settings", 360f, 52f);
        settingsButton.OnClick += menus.OpenSettings;

        // Pause: Resume, Settings, Quit.
        var pause = NewPage(root, "PausePage", GamePages.Pause, 1);
        Backdrop(pause.Rt(), Shade);
        Title(pause.Rt(), "Paused", 360f);
        var pauseNav = pause.GameObject.AddComponent<MenuNavigator>();
        pauseNav._items =
        [
            MenuButtonAt(pause.Rt(), "Resume", "Resume", 60f, menus.Resume),
            MenuButtonAt(pause.Rt(), "Settings", "Settings", -140f, menus.OpenSettings),
            MenuButtonAt(pause.Rt(), "Quit", "Quit", -340f, menus.Quit),
        ];
        pauseNav.OnBack = menus.Resume;

        // Settings.
        var settings = NewPage(root, "SettingsPage", GamePages.Settings, 2);
        Backdrop(settings.Rt(), Sheet);
        Title(settings.Rt(), "Settings", 700f);
        var music = Slider(settings.Rt(), "MusicSlider", "Music", 500f);
        var sound = Slider(settings.Rt(), "SoundSlider", "Sound", 290f);
        var fullScreen = MenuButtonAt(settings.Rt(), "FullScreen", "Full screen: off", 125f, null, Quiet);
        var ghosts = MenuButtonAt(settings.Rt(), "Ghosts", "Ghost: on", -40f, null, Quiet);
        var renderScale = MenuButtonAt(settings.Rt(), "RenderScale", RenderScaleSetting.Label(0), -205f, null, Quiet);
        var controls = Label(settings.Rt(), "Controls", ControlsText, 40f, new Color(0.85f, 0.9f, 1f));
        Place(controls.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(960f, 220f), new Vector2(0f, -395f));
        var reset = MenuButtonAt(settings.Rt(), "ResetProgress", "Reset progress", -590f, menus.AskReset, Quiet);
        var back = MenuButtonAt(settings.Rt(), "Back", "Back", -760f, menus.CloseSettings);
        var settingsNav = settings.GameObject.AddComponent<MenuNavigator>();
        settingsNav._items = [music, sound, fullScreen, ghosts, renderScale, reset, back];
        settingsNav.OnBack = menus.CloseSettings;
        var binder = settings.GameObject.AddComponent<SettingsPage>();
        binder._music = music;
        binder._sound = sound;
        binder._fullScreen = fullScreen;
        binder._ghosts = ghosts;
        binder._renderScale = renderScale;
        fullScreen.Button!.OnClick += binder.ToggleFullScreen;
        ghosts.Button!.OnClick += binder.ToggleGhosts;
        renderScale.Button!.OnClick += binder.NextRenderScale;

        // The reset confirmation.
        var confirm = NewPage(root, "ConfirmResetPage", GamePages.ConfirmReset, 3);
        Backdrop(confirm.Rt(), Shade);
        Title(confirm.Rt(), "Reset progress?", 360f, 88f);
        var note = Label(confirm.Rt(), "Note", "Your level goes back to 1; best times and ghosts are cleared.", 52f, Color.White);
        Place(note.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(960f, 100f), new Vector2(0f, 220f));
        var confirmNav = confirm.GameObject.AddComponent<MenuNavigator>();
        confirmNav._items =
        [
            MenuButtonAt(confirm.Rt(), "Cancel", "Cancel", 20f, menus.CloseConfirm),
            MenuButtonAt(confirm.Rt(), "Reset", "Reset", -180f, menus.ConfirmReset, new Color(0.8f, 0.2f, 0.2f)),
        ];
        confirmNav.OnBack = menus.CloseConfirm;

        var navigation = canvas.GameObject.AddComponent<PageNavigation>();
        navigation.PageList = [race, pause, settings, confirm];
        navigation.InitialPage = GamePages.Race;

        menus._navigation = navigation;
        menus._pauseButton = pauseButton.GameObject;
        menus._settingsButton = settingsButton.GameObject;
        menus._pauseMenu = pauseNav;
        menus._settingsMenu = settingsNav;
        menus._confirmMenu = confirmNav;
        menus._resetItem = reset;
        menus._hud = hud;
        ClickSounds.Attach(canvas.GameObject);
        return menus;
    }

    private static Page NewPage(RectTransform root, string name, PageType type, int order)
    {
        var rt = RectTransform.Create(name, root);
        rt.StretchToParent();
        var page = rt.GameObject.AddComponent<Page>();
        page.PageType = type;
        page.Order = order;
        return page;
    }

    private static RectTransform Rt(this Component c) => c.GameObject.GetComponent<RectTransform>()!;

    private static void Backdrop(RectTransform page, Color color)
    {
        var rt = RectTransform.Create("Backdrop", page);
        rt.StretchToParent();
        // Covers the race HUD, so clicks on the menu never reach the panels below.
        rt.GameObject.AddComponent<Image>().Color = color;
    }

    private static void Title(RectTransform page, string content, float y, float size = 120f)
    {
        var title = Label(page, "Title", content, size, Color.White);
        Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(1000f, 160f), new Vector2(0f, y));
    }

    private static Button CornerButton(RectTransform page, string name, string caption, float width, float fontSize)
    {
        var rt = RectTransform.Create(name, page);
        rt.AnchorMin = new Vector2(1f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(1f, 1f);
        rt.SizeDelta = new Vector2(width, 130f);
        rt.AnchoredPosition = new Vector2(-36f, -36f);
        rt.GameObject.AddComponent<Image>().Color = new Color(0.07f, 0.12f, 0.26f, 0.78f);
        var button = rt.GameObject.AddComponent<Button>();
        var label = Label(rt, name + " Label", caption, fontSize, Color.White);
        label.RectTransform.StretchToParent();
        return button;
    }

    private static MenuButton MenuButtonAt(RectTransform page, string name, string caption, float y, Action? onClick, Color? color = null)
    {
        var row = Row(page, name, y, 150f, out var frame);
        var body = RectTransform.Create(name + " Body", row);
        body.StretchToParent();
        body.GameObject.AddComponent<Image>().Color = color ?? Palette.ButtonColor;
        var button = body.GameObject.AddComponent<Button>();
        if (onClick != null)
        {
            button.OnClick += onClick;
        }
        var label = Label(body, name + " Label", caption, 68f, Color.White);
        label.RectTransform.StretchToParent();
        var item = row.GameObject.AddComponent<MenuButton>();
        item._button = button;
        item._focusFrame = frame;
        return item;
    }

    private static MenuSlider Slider(RectTransform page, string name, string caption, float y)
    {
        var row = Row(page, name, y, 190f, out var frame);
        var label = Label(row, name + " Label", caption, 60f, Color.White);
        Place(label.RectTransform, new Vector2(0.5f, 1f), new Vector2(820f, 80f), new Vector2(0f, -46f));
        var track = RectTransform.Create(name + " Track", row);
        Place(track, new Vector2(0.5f, 0f), new Vector2(760f, 44f), new Vector2(0f, 50f));
        track.GameObject.AddComponent<Image>().Color = Track;
        var fillRt = RectTransform.Create(name + " Fill", track);
        fillRt.StretchToParent();
        var fill = fillRt.GameObject.AddComponent<Image>();
        fill.Color = Palette.ButtonColor;
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        var knob = RectTransform.Create(name + " Knob", track);
        knob.SizeDelta = new Vector2(44f, 84f);
        knob.GameObject.AddComponent<Image>().Color = Color.White;
        knob.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        track.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var slider = row.GameObject.AddComponent<MenuSlider>();
        slider._fill = fill;
        slider._knob = knob;
        slider._label = label;
        slider._caption = caption;
        slider._focusFrame = frame;
        return slider;
    }

    // A control's row: an inactive focus frame drawn behind what the row holds.
    private static RectTransform Row(RectTransform page, string name, float y, float height, out GameObject frame)
    {
        var row = RectTransform.Create(name, page);
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(820f, height), new Vector2(0f, y));
        var frameRt = RectTransform.Create(name + " Focus", row);
        frameRt.StretchToParent();
        frameRt.OffsetMin = new Vector2(-14f, -14f);
        frameRt.OffsetMax = new Vector2(14f, 14f);
        var image = frameRt.GameObject.AddComponent<Image>();
        image.Color = Focus;
        image.RaycastTarget = false;
        frame = frameRt.GameObject;
        frame.SetActive(false);
        return row;
    }

    internal static Text Label(RectTransform parent, string name, string content, float size, Color color)
    {
        var text = UiParts.Label(parent, name, content, size, color);
        text.RaycastTarget = false;
        return text;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}
