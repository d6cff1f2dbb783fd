using AppCore;
using Engine.Core;
using Engine.UI;
using Game;
using Slopestorm.Content.Audio;
using Slopestorm.Content.Menus;

namespace Slopestorm.Content.Race;

/// <summary>
/// What makes the race a desktop game, built beside the race HUD: its sound, the buttons' clicks, the menus with
/// the pause and settings pages, desktop words on the start panel and the on-screen log console.
/// </summary>
internal static class RaceDesktop
{
    public const string StartPrompt = "Click to start";
    public const string FirstRaceHint = "Hold the mouse button and drag left or right,\nor use the arrow keys. Press Space to start.\nReach the finish before the avalanche!";
    public const string Hint = "Drag, or hold the arrow keys, to steer";

    public static void Build(Game.UIController? hud)
    {
        new GameObject("RaceSounds").AddComponent<RaceSounds>();
        if (TimeManager.Instance == null || !TimeManager.Instance.IsAlive())
        {
            new GameObject("TimeManager").AddComponent<TimeManager>();
        }
        if (hud.IsAlive())
        {
            ClickSounds.Attach(hud.GameObject);
            // The menus handle Escape now.
            var escape = hud.GameObject.GetComponent<PauseKey>();
            if (escape != null)
            {
                escape.Enabled = false;
            }
            hud.GameObject.AddComponent<DesktopWords>();
        }
        RaceMenus.Build(hud);
        if (!UILoggerController.Instance.IsAlive())
        {
            LogConsole.Build();
        }
    }
}

/// <summary>The start panel's words for a desktop: click or Space, and for the first race how to play.</summary>
public sealed class DesktopWords : Behaviour
{
    private int _shownLevel = -1;

    protected override void OnUpdate()
    {
        var data = DataManager.Instance;
        int level = data.IsAlive() ? data.DataContainer.CurrentLevel : 0;
        if (level == _shownLevel)
        {
            return;
        }
        _shownLevel = level;
        foreach (var text in GameObject.GetComponentsInChildren<Text>(true))
        {
            if (text.Name == "Tap To Start")
            {
                text.Content = RaceDesktop.StartPrompt;
            }
            else if (text.Name == "Hint")
            {
                text.Content = level == 0 ? RaceDesktop.FirstRaceHint : RaceDesktop.Hint;
                text.FontSize = level == 0 ? 44f : 52f;
            }
        }
    }
}
