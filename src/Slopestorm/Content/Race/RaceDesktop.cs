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
    public static readonly string[] FirstRaceHint =
    [
        "Hold the mouse button and drag left or right,",
        "or hold the arrow keys. Space starts.",
        "Reach the finish before the avalanche!",
    ];
    public const string Hint = "Drag or hold the arrow keys to steer";

    public static void Build(Game.UIController? hud)
    {
        new GameObject("RaceSounds").AddComponent<RaceSounds>();
        if (TimeManager.Instance == null || !TimeManager.Instance.IsAlive())
        {
            new GameObject("TimeManager").AddComponent<TimeManager>();
        }
        if (hud.IsAlive())
        {
            // Without a live HUD the clicks and words are skipped, yet the menus below are still
            // built.
            ClickSounds.Attach(hud.GameObject);
            hud.GameObject.AddComponent<DesktopWords>();
        }
        RaceMenus.Build(hud);
        if (!UILoggerController.Instance.IsAlive())
        {
            LogConsole.Build();
        }
    }
}

/// <summary>
/// The start panel's words for a desktop: click or Space, and for the first race how to play, a centred line each.
/// </summary>
public sealed class DesktopWords : Behaviour
{
    /// <summary>
    /// No level is expected to be -1, so the first update writes the words even at level 0.
    /// </summary>
    private int _shownLevel = -1;
    private Text? _prompt;
    /// <summary>
    /// Entry i shows FirstRaceHint[i]; OnStart adds no more entries than that array has.
    /// </summary>
    private readonly List<Text> _lines = new();

    protected override void OnStart()
    {
        Text? hint = null;
        foreach (var text in GameObject.GetComponentsInChildren<Text>(true))
        {
            if (text.Name == "Tap To Start")
            {
                _prompt = text;
            }
            else if (text.Name == "Hint")
            {
                hint = text;
            }
        }
        if (hint == null)
        {
            return;
        }
        _lines.Add(hint);
        // The hint is a row of the start panel's list: the next lines are rows after it, as tall.
        var first = hint.RectTransform;
        for (int i = 1; i < RaceDesktop.FirstRaceHint.Length; i++)
        {
            var line = UiParts.Label(first.ParentRect!, "Hint " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", hint.FontSize, hint.Color);
            line.RectTransform.SizeDelta = first.SizeDelta;
            _lines.Add(line);
        }
        first.ParentRect!.GameObject.GetComponent<VerticalLayoutGroup>()?.Arrange();
    }

    protected override void OnUpdate()
    {
        var data = DataManager.Instance;
        // With no live data manager the level counts as 0, which shows the first-race words.
        int level = data.IsAlive() ? data.DataContainer.CurrentLevel : 0;
        if (level == _shownLevel)
        {
            return;
        }
        _shownLevel = level;
        if (_prompt.IsAlive())
        {
            _prompt.Content = RaceDesktop.StartPrompt;
        }
        for (int i = 0; i < _lines.Count; i++)
        {
            if (!_lines[i].IsAlive())
            {
                continue;
            }
            _lines[i].Content = level == 0 ? RaceDesktop.FirstRaceHint[i] : i == 0 ? RaceDesktop.Hint : "";
            _lines[i].FontSize = 44f;
        }
    }
}
