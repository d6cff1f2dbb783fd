using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using Game;
using Slopestorm.Content.Race;
using PageNavigation = AppCore.UIController;

namespace Slopestorm.Content.Menus;

/// <summary>
/// Runs the race scene's menus and its keys. During a race: Escape, the gamepad's Start, the pause button, or the
/// window losing the focus or being minimised pause the game (through the time manager) and show the pause menu;
/// keys and the gamepad steer only then. On the start panel Space, Enter or the gamepad's A start the race (Tab
/// moves to the settings button); on the result panels they press the panel's button. On a menu page the keys
/// go to that page's navigation.
/// </summary>
public sealed class MenuController : Behaviour
{
    [Serialized] internal PageNavigation? _navigation;
    [Serialized] internal GameObject? _pauseButton;
    [Serialized] internal GameObject? _settingsButton;
    [Serialized] internal MenuNavigator? _pauseMenu;
    [Serialized] internal Text? _pauseTitle;
    [Serialized] internal MenuNavigator? _settingsMenu;
    [Serialized] internal MenuNavigator? _confirmMenu;
    [Serialized] internal MenuItem? _resetProgress;
    [Serialized] internal Game.UIController? _hud;

    private PageType _settingsReturn = GamePages.Race;
    private bool _wasFocused = true;
    private bool _settingsButtonFocused;
    private GameState _lastState = (GameState)(-1);

    public static MenuController? Instance { get; private set; }

    public PageType CurrentPage => _navigation.IsAlive() ? _navigation.GetCurrentPageType() : GamePages.Race;

    public bool IsPaused => TimeManager.Instance is { } time && time.IsAlive() && time.IsPaused;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
        VirtualPointer.Enabled = true;
    }

    /// <summary>Pauses a race under way and shows the pause menu.</summary>
    public void Pause()
    {
        var game = GameController.Instance;
        var time = TimeManager.Instance;
        if (!game.IsAlive() || game.GameState != GameState.Gameplay || !time.IsAlive() || CurrentPage != GamePages.Race)
        {
            return;
        }
        time.IsPaused = true;
        ShowPauseMenu(RaceMenus.PausedTitle);
    }

    /// <summary>
    /// On the start and result panels: the pause menu's Resume, Settings and Quit, so a player can leave the panel
    /// (Resume goes back to it).
    /// </summary>
    public void OpenPanelMenu()
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.GameState == GameState.Gameplay || CurrentPage != GamePages.Race)
        {
            return;
        }
        _settingsButtonFocused = false;
        ShowPauseMenu(RaceMenus.PanelMenuTitle);
    }

    private void ShowPauseMenu(string title)
    {
        if (_pauseTitle.IsAlive() && _pauseTitle.Content != title)
        {
            _pauseTitle.Content = title;
        }
        SetPage(GamePages.Pause);
        _pauseMenu?.FocusFirst();
    }

    /// <summary>Closes the pause menu and lets the race go on.</summary>
    public void Resume()
    {
        SetPage(GamePages.Race);
        var time = TimeManager.Instance;
        if (time.IsAlive() && time.IsPaused)
        {
            time.IsPaused = false;
        }
    }

    public void OpenSettings()
    {
        var from = CurrentPage;
        if (from != GamePages.Race && from != GamePages.Pause)
        {
            return;
        }
        _settingsReturn = from;
        SetPage(GamePages.Settings);
        _settingsMenu?.FocusFirst();
        // In a paused game the music is paused too; let it play here, so the music slider is heard.
        var audio = AudioController.Instance;
        if (IsPaused && audio.IsAlive() && audio.IsMusicPaused())
        {
            audio.UnPauseMusic(0f);
        }
    }

    public void CloseSettings()
    {
        SetPage(_settingsReturn);
        if (_settingsReturn == GamePages.Pause)
        {
            var audio = AudioController.Instance;
            if (IsPaused && audio.IsAlive() && !audio.IsMusicPaused())
            {
                audio.PauseMusic(0f);
            }
            _pauseMenu?.FocusFirst();
        }
    }

    private static int IndexOf(IReadOnlyList<MenuItem> items, MenuItem item)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == item)
            {
                return i;
            }
        }
        return -1;
    }

    public void AskReset()
    {
        SetPage(GamePages.ConfirmReset);
        _confirmMenu?.FocusFirst();
    }

    public void CloseConfirm()
    {
        SetPage(GamePages.Settings);
        // Back on the row that asked, wherever the settings list has it.
        _settingsMenu?.Focus(_resetProgress);
    }

    /// <summary>Resets the progress (<see cref="Progress.Reset"/>); a race waiting at its start panel is set up again for it.</summary>
    public void ConfirmReset()
    {
        Progress.Reset();
        var game = GameController.Instance;
        if (game.IsAlive() && game.GameState == GameState.Start)
        {
            game.SetGameState(GameState.Start);
        }
        CloseConfirm();
    }

    /// <summary>Ends the game cleanly: saved data is written as it changes, the window closes after this frame.</summary>
    public void Quit() => Application.Quit();

    private void SetPage(PageType page)
    {
        if (_navigation.IsAlive())
        {
            _navigation.SetPage(page);
        }
    }

    protected override void OnUpdate()
    {
        var game = GameController.Instance;
        if (!game.IsAlive())
        {
            return;
        }
        var state = game.GameState;
        if (state != _lastState)
        {
            _lastState = state;
            _settingsButtonFocused = false;
        }
        if (IsPaused && state != GameState.Gameplay)
        {
            // The race left play under the pause (a restart or a result): its new state has set the time scale.
            TimeManager.Instance!.ResumeAt(state == GameState.Start ? 1f : 0f);
            if (CurrentPage == GamePages.Pause)
            {
                SetPage(GamePages.Race);
            }
        }
        var page = CurrentPage;
        bool onRace = page == GamePages.Race;
        bool racing = state == GameState.Gameplay;
        VirtualPointer.Enabled = onRace && racing && !IsPaused;
        SetActive(_pauseButton, onRace && racing);
        SetActive(_settingsButton, onRace && state == GameState.Start);
        ShowSettingsButtonFocus();

        bool focused = Application.IsFocused && !Application.IsMinimised;
        bool lostFocus = _wasFocused && !focused;
        _wasFocused = focused;

        if (!onRace)
        {
            Navigator(page)?.HandleKeys();
            return;
        }
        if (state != GameState.Gameplay && (MenuKeys.Back || MenuKeys.PadBack))
        {
            OpenPanelMenu();
            return;
        }
        switch (state)
        {
            case GameState.Gameplay:
                if (MenuKeys.Pause || lostFocus)
                {
                    Pause();
                }
                break;
            case GameState.Start:
                if (MenuKeys.Next || MenuKeys.Previous)
                {
                    _settingsButtonFocused = !_settingsButtonFocused;
                }
                else if (MenuKeys.Press)
                {
                    if (_settingsButtonFocused)
                    {
                        _settingsButtonFocused = false;
                        _settingsButton?.GetComponent<Button>()?.Click();
                    }
                    else
                    {
                        ClickPanel(_hud.IsAlive() ? _hud._startPanel : null);
                    }
                }
                break;
            case GameState.Win:
                if (MenuKeys.Press)
                {
                    ClickPanel(_hud.IsAlive() ? _hud._winPanel : null);
                }
                break;
            case GameState.Lose:
                if (MenuKeys.Press)
                {
                    ClickPanel(_hud.IsAlive() ? _hud._losePanel : null);
                }
                break;
        }
    }

    private MenuNavigator? Navigator(PageType page)
    {
        if (page == GamePages.Pause)
        {
            return _pauseMenu;
        }
        if (page == GamePages.Settings)
        {
            return _settingsMenu;
        }
        return page == GamePages.ConfirmReset ? _confirmMenu : null;
    }

    // The panel's own control: the panel itself on the start panel, its big button on the result panels.
    private static void ClickPanel(GameObject? panel)
    {
        if (!panel.IsAlive() || !panel.ActiveInHierarchy)
        {
            return;
        }
        var button = panel.GetComponent<Button>() ?? panel.GetComponentInChildren<Button>();
        button?.Click();
    }

    private void ShowSettingsButtonFocus()
    {
        var image = _settingsButton.IsAlive() ? _settingsButton.GetComponent<Image>() : null;
        if (image == null)
        {
            return;
        }
        var color = _settingsButtonFocused ? Palette.ButtonColor : new Color(0.07f, 0.12f, 0.26f, 0.78f);
        if (image.Color != color)
        {
            image.Color = color;
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive() && go.ActiveSelf != active)
        {
            go.SetActive(active);
        }
    }
}
