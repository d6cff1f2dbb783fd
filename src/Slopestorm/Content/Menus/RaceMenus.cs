/*
 * Builds the race scene's whole menu tree in code and wires it up. Build creates the canvas and
 * its MenuController first, because the button handlers are methods of that instance, then makes
 * each page with its backdrop, rows and navigator. Only when all pages exist does it add the page
 * navigation and hand the controller the objects it works with. The private helpers make the parts
 * that pages share. Settings values are left to a SettingsPage component, which Build places on
 * the settings page and connects to its controls.
 */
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

    /// <summary>
    /// An alpha of 0.72 lets the race show through behind the pause and confirmation pages, while
    /// Sheet, at alpha 1, hides it completely behind the settings.
    /// </summary>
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

    /// <summary>
    /// Build creates the pause page with this title and passes the label to the controller as
    /// _pauseTitle, so the text can be changed later.
    /// </summary>
    public const string PausedTitle = "Paused";

    /// <summary>The pause menu's title when it is opened over the start or a result panel (nothing is paused there).</summary>
    public const string PanelMenuTitle = "Menu";

    public const string ResetNote = "Your level goes back to 1;\nbest times and ghosts are cleared.";

    /// <summary>
    /// The parameter type is written in full because AppCore and Game each have a UIController, and
    /// the plain name would be ambiguous with both imported. A null hud is passed on to the
    /// controller as it is.
    /// </summary>
    public static MenuController Build(Game.UIController? hud)
    {
        var canvas = Canvas.Create("Menus", CanvasSortOrder);
        var root = canvas.RectTransform;
        // Added before any page so that the handlers below can bind to it. Its fields are filled
        // only at the end of Build, so nothing should call those handlers before then.
        var menus = canvas.GameObject.AddComponent<MenuController>();

        // The race page: nothing over the race but two corner buttons.
        var race = NewPage(root, "RacePage", GamePages.Race, 0);
        // CornerButton puts this button and the settings button in the same corner, where they
        // would overlap. The controller receives both objects, so that it can show the one that
        // fits the moment.
        var pauseButton = CornerButton(race.Rt(), "PauseButton", "II", 150f, 64f);
        pauseButton.OnClick += menus.Pause;
        var settingsButton = CornerButton(race.Rt(), "SettingsButton", "\u2699 Settings", 360f, 52f);
        settingsButton.OnClick += menus.OpenSettings;

        // Pause: Resume, Settings, Quit.
        var pause = NewPage(root, "PausePage", GamePages.Pause, 1);
        Backdrop(pause.Rt(), Shade);
        var pauseRows = MenuList.Centred(pause.Rt(), top: 440f);
        var pauseTitle = pauseRows.Title(PausedTitle);
        pauseRows.Space(145f);
        pauseRows.Button("Resume", "Resume", menus.Resume);
        pauseRows.Space(50f);
        pauseRows.Button("Settings", "Settings", menus.OpenSettings);
        pauseRows.Space(50f);
        pauseRows.Button("Quit", "Quit", menus.Quit);
        // The navigator gets the same action as the page's way out: Resume here, CloseSettings and
        // CloseConfirm on the later pages. On the confirmation page that keeps ConfirmReset on its
        // own button alone.
        var pauseNav = pauseRows.Navigator(pause, menus.Resume);

        // Settings.
        var settings = NewPage(root, "SettingsPage", GamePages.Settings, 2);
        Backdrop(settings.Rt(), Sheet);
        var settingsRows = MenuList.Centred(settings.Rt(), top: 780f);
        settingsRows.Title("Settings");
        settingsRows.Space(25f);
        var music = settingsRows.Slider("MusicSlider", "Music");
        settingsRows.Space(20f);
        var sound = settingsRows.Slider("SoundSlider", "Sound");
        settingsRows.Space(10f);
        // The three setting buttons start without an action, since the component that handles them
        // is added only after the rows. Their captions are rewritten from the current state when
        // SettingsPage is enabled.
        var fullScreen = settingsRows.Button("FullScreen", "Full screen: off", null, Quiet);
        settingsRows.Space(10f);
        var ghosts = settingsRows.Button("Ghosts", "Ghost: on", null, Quiet);
        settingsRows.Space(10f);
        var renderScale = settingsRows.Button("RenderScale", RenderScaleSetting.Label(0), null, Quiet);
        settingsRows.Space(15f);
        settingsRows.Label("Controls", ControlsText, 40f, new Color(0.85f, 0.9f, 1f), 220f);
        settingsRows.Space(35f);
        // Only asks: progress is cleared through ConfirmReset, from the button on the confirmation
        // page.
        var reset = settingsRows.Button("ResetProgress", "Reset progress", menus.AskReset, Quiet);
        settingsRows.Space(20f);
        settingsRows.Button("Back", "Back", menus.CloseSettings);
        var settingsNav = settingsRows.Navigator(settings, menus.CloseSettings);
        // SettingsPage skips controls that are null, so its sliders are filled and subscribed only
        // by an enable that comes after these assignments.
        var binder = settings.GameObject.AddComponent<SettingsPage>();
        binder._music = music;
        binder._sound = sound;
        binder._fullScreen = fullScreen;
        binder._ghosts = ghosts;
        binder._renderScale = renderScale;
        // Subscribed once for the life of the page, unlike the sliders, which SettingsPage
        // subscribes on each enable and releases on each disable.
        fullScreen.Button!.OnClick += binder.ToggleFullScreen;
        ghosts.Button!.OnClick += binder.ToggleGhosts;
        renderScale.Button!.OnClick += binder.NextRenderScale;

        // The reset confirmation.
        var confirm = NewPage(root, "ConfirmResetPage", GamePages.ConfirmReset, 3);
        Backdrop(confirm.Rt(), Shade);
        var confirmRows = MenuList.Centred(confirm.Rt(), top: 440f);
        confirmRows.Title("Reset progress?", 88f);
        // Two lines: on one the note is wider than the page.
        confirmRows.Space(5f);
        confirmRows.Label("Note", ResetNote, 52f, Color.White, 120f);
        confirmRows.Space(60f);
        confirmRows.Button("Cancel", "Cancel", menus.CloseConfirm);
        confirmRows.Space(50f);
        confirmRows.Button("Reset", "Reset", menus.ConfirmReset, new Color(0.8f, 0.2f, 0.2f));
        var confirmNav = confirmRows.Navigator(confirm, menus.CloseConfirm);

        var navigation = canvas.GameObject.AddComponent<PageNavigation>();
        // Listed in the same sequence as the Order values 0 to 3 given to NewPage; a new page
        // needs an entry here as well as its own PageType.
        navigation.PageList = [race, pause, settings, confirm];
        navigation.InitialPage = GamePages.Race;

        menus._navigation = navigation;
        menus._pauseButton = pauseButton.GameObject;
        menus._settingsButton = settingsButton.GameObject;
        menus._pauseMenu = pauseNav;
        menus._pauseTitle = pauseTitle;
        menus._settingsMenu = settingsNav;
        menus._confirmMenu = confirmNav;
        menus._resetProgress = reset;
        menus._hud = hud;
        // Called last, when all the buttons already stand under the canvas.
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

    /// <summary>
    /// Needs an object that has a RectTransform. The pages meet this because NewPage creates them
    /// through RectTransform.Create.
    /// </summary>
    private static RectTransform Rt(this Component c) => c.GameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Build calls this before it adds a page's rows, so the rows come after the backdrop among the
    /// page's children.
    /// </summary>
    private static void Backdrop(RectTransform page, Color color)
    {
        var rt = RectTransform.Create("Backdrop", page);
        rt.StretchToParent();
        // Covers the race HUD, so clicks on the menu never reach the panels below.
        rt.GameObject.AddComponent<Image>().Color = color;
    }

    private static Button CornerButton(RectTransform page, string name, string caption, float width, float fontSize)
    {
        var rt = RectTransform.Create(name, page);
        // With anchors and pivot all at the top right, the offset of -36 sets the button's own
        // corner 36 units in from the page's, and a wider button grows to the left. A width of 150
        // covers 36 to 186 units from the right edge, a width of 360 covers 36 to 396.
        rt.AnchorMin = new Vector2(1f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(1f, 1f);
        rt.SizeDelta = new Vector2(width, 130f);
        rt.AnchoredPosition = new Vector2(-36f, -36f);
        rt.GameObject.AddComponent<Image>().Color = new Color(0.07f, 0.12f, 0.26f, 0.78f);
        var button = rt.GameObject.AddComponent<Button>();
        UiParts.Label(rt, name + " Label", caption, fontSize, Color.White).RectTransform.StretchToParent();
        return button;
    }
}
