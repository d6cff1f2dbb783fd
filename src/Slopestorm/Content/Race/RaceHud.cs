using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game;
using RaceHudController = Game.UIController;

namespace Slopestorm.Content.Race;

/// <summary>The race HUD: a level bar, the start panel with its tap control, and the win and lose panels.</summary>
internal static class RaceHud
{
    public const string SavingNoticeName = "Saving Notice";

    public const string SavingNoticeText = "Progress cannot be saved on this device";

    public static RaceHudController Build()
    {
        var canvas = Canvas.Create("Race HUD");
        var root = canvas.RectTransform;
        var hud = canvas.GameObject.AddComponent<RaceHudController>();
        var levelTexts = new List<Text>();

        // Always on top of the view: the level being raced.
        var bar = Label(root, "Level Bar", "Level 1", 64f, Palette.Ink);
        Place(bar.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 110), new Vector2(0, -90));
        levelTexts.Add(bar);

        // Start: a full-screen tap control, the level in large type and the pulsing prompt.
        var start = Panel(root, "StartPanel", new Color(1f, 1f, 1f, 0.12f));
        var tap = start.GameObject.AddComponent<Button>();
        tap.OnClick += () => GameController.Instance?.Play();
        var startLevel = Label(start, "Start Level", "Level 1", 150f, Palette.Ink);
        Place(startLevel.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 200), new Vector2(0, 120));
        levelTexts.Add(startLevel);
        var prompt = Label(start, "Tap To Start", "Tap to start", 96f, Palette.ButtonColor);
        Place(prompt.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(820, 140), new Vector2(0, -200));
        var hint = Label(start, "Hint", "Drag sideways to run", 52f, Palette.Ink);
        Place(hint.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 80), new Vector2(0, -340));

        // Saved progress that cannot be written back (a read-only or full disk) is said once the race is set up.
        var notice = Label(start, SavingNoticeName, SavingNoticeText, 44f, Palette.ObstacleRed);
        Place(notice.RectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 70), new Vector2(0, 80));
        notice.GameObject.SetActive(Prefs.IsReadOnly);

        // Win: the place and one big continue button.
        var win = Panel(root, "WinPanel", Palette.PanelShade);
        var place = Label(win, "Place", "First place!", 130f, Palette.Finish);
        Place(place.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 180), new Vector2(0, 260));
        var winLevel = Label(win, "Win Level", "Level 1", 72f, Color.White);
        Place(winLevel.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 100), new Vector2(0, 100));
        levelTexts.Add(winLevel);
        BigButton(win, "Continue", "Next level", () => GameController.Instance?.Win());

        // Lose: what happened and one big retry button.
        var lose = Panel(root, "LosePanel", Palette.PanelShade);
        var caught = Label(lose, "Caught", "The avalanche got you!", 84f, Color.White);
        Place(caught.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 160), new Vector2(0, 240));
        var loseLevel = Label(lose, "Lose Level", "Level 1", 72f, Palette.SnowShade);
        Place(loseLevel.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 100), new Vector2(0, 100));
        levelTexts.Add(loseLevel);
        BigButton(lose, "Retry", "Try again", () => GameController.Instance?.Lose());

        var paused = Label(root, "Paused", "Paused - press Escape", 80f, Palette.Ink);
        Place(paused.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 140), new Vector2(0, 0));
        paused.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<PauseKey>().PausedText = paused.GameObject;
        if (!AppCore.TimeManager.Instance.IsAlive())
        {
            new GameObject("TimeManager").AddComponent<AppCore.TimeManager>();
        }

        win.GameObject.SetActive(false);
        lose.GameObject.SetActive(false);

        hud._startPanel = start.GameObject;
        hud._winPanel = win.GameObject;
        hud._losePanel = lose.GameObject;
        hud._tapToStartText = prompt;
        hud._levelTexts = levelTexts.ToArray();
        hud._plaсeText = place;
        return hud;
    }

    private static RectTransform Panel(RectTransform parent, string name, Color shade)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent();
        rt.GameObject.AddComponent<Image>().Color = shade;
        return rt;
    }

    private static void BigButton(RectTransform parent, string name, string caption, Action onClick)
    {
        var rt = RectTransform.Create(name, parent);
        Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(720, 200), new Vector2(0, -220));
        rt.GameObject.AddComponent<Image>().Color = Palette.ButtonColor;
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick += onClick;
        var label = Label(rt, name + " Label", caption, 88f, Color.White);
        label.RectTransform.StretchToParent();
        label.RaycastTarget = false;
    }

    private static Text Label(RectTransform parent, string name, string content, float size, Color color)
    {
        var text = UiParts.Label(parent, name, content, size, color);
        // Labels never catch taps: the panel's controls under them do.
        text.RaycastTarget = false;
        return text;
    }

    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}
