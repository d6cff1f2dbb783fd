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

    /// <summary>The lines of the damaged-save notice are named this, then " 1", " 2" and so on, top first.</summary>
    public const string RecoveryNoticeName = "Saved Data Notice";

    public const int RecoveryNoticeLines = 4;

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

        // During the race: the place, the progress strip, the off-screen marker and the slow-time cue, under the panels.
        var progress = BuildRaceFeedback(canvas, root);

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

        // A damaged save that was set aside at start is said in the same place, over as many lines as it needs.
        var recoveryView = start.GameObject.AddComponent<SavedDataNoticeView>();
        recoveryView._lines = new Text[RecoveryNoticeLines];
        for (int i = 0; i < RecoveryNoticeLines; i++)
        {
            var line = Label(start, RecoveryNoticeName + " " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", 40f, Palette.ObstacleRed);
            Place(line.RectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 56), new Vector2(0, 80 + 56 * (RecoveryNoticeLines - 1 - i)));
            line.GameObject.SetActive(false);
            recoveryView._lines[i] = line;
        }

        // Win: the place and one big continue button.
        var win = Panel(root, "WinPanel", Palette.PanelShade);
        var place = Label(win, "Place", "First place!", 130f, Palette.Finish);
        Place(place.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 180), new Vector2(0, 260));
        var winLevel = Label(win, "Win Level", "Level 1", 72f, Color.White);
        Place(winLevel.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 100), new Vector2(0, 100));
        levelTexts.Add(winLevel);
        // The race's time, the level's best and a badge when the best was beaten, between the level and the button.
        var raceTime = Label(win, "Race Time", "Time 0:00.00", 76f, Color.White);
        Place(raceTime.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 90), new Vector2(0, 12));
        var bestTime = Label(win, "Best Time", "Best 0:00.00", 60f, Palette.SnowShade);
        Place(bestTime.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 70), new Vector2(0, -66));
        var newBest = Label(win, "New Best", "New best!", 96f, Palette.Finish);
        Place(newBest.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 120), new Vector2(0, 420));
        newBest.GameObject.SetActive(false);
        BigButton(win, "Continue", "Next level", () => GameController.Instance?.Win());

        // Lose: what happened and one big retry button.
        var lose = Panel(root, "LosePanel", Palette.PanelShade);
        var caught = Label(lose, "Caught", "The avalanche got you!", 84f, Color.White);
        Place(caught.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 160), new Vector2(0, 240));
        var loseLevel = Label(lose, "Lose Level", "Level 1", 72f, Palette.SnowShade);
        Place(loseLevel.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 100), new Vector2(0, 100));
        levelTexts.Add(loseLevel);
        BigButton(lose, "Retry", "Try again", () => GameController.Instance?.Lose());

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
        hud._raceTimeText = raceTime;
        hud._bestTimeText = bestTime;
        hud._newBestBadge = newBest.GameObject;
        return hud;
    }

    private static RaceProgressHud BuildRaceFeedback(Canvas canvas, RectTransform root)
    {
        var progress = canvas.GameObject.AddComponent<RaceProgressHud>();
        progress._canvas = canvas;

        var place = Label(root, "Race Place", RaceProgressHud.PlaceText(1, 1), 60f, Palette.Ink);
        Place(place.RectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(330, 110), new Vector2(185, -90));
        progress._placeText = place;

        // The strip down the right edge: the course from its top to the finish, the avalanche filling it from above.
        var strip = RectTransform.Create("Progress Strip", root);
        strip.AnchorMin = new Vector2(1, 0);
        strip.AnchorMax = new Vector2(1, 1);
        strip.OffsetMin = new Vector2(-68, 170);
        strip.OffsetMax = new Vector2(-36, -(RaceProgressHud.TopBarHeight + 40f));
        Fill(strip, Palette.StripTrack);
        progress._strip = strip;
        var snow = RectTransform.Create("Avalanche Fill", strip);
        snow.StretchToParent();
        snow.AnchorMin = new Vector2(0, 1);
        Fill(snow, Palette.Avalanche);
        progress._avalancheFill = snow;
        // The avalanche's front: a white bar across the strip, seen even while the front is still above the course.
        var front = RectTransform.Create("Avalanche Mark", strip);
        Place(front, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(70, 22), Vector2.Zero);
        Fill(front, Palette.Ink);
        var frontCore = RectTransform.Create("Avalanche Mark Fill", front);
        Place(frontCore, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(62, 14), Vector2.Zero);
        Fill(frontCore, Palette.Avalanche);
        progress._avalancheMark = front;
        var finish = RectTransform.Create("Finish Mark", strip);
        Place(finish, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(64, 16), Vector2.Zero);
        Fill(finish, Palette.Finish);

        var botMarks = new List<RectTransform>();
        var botImages = new List<Image>();
        for (int i = 0; i < Palette.BotColors.Length; i++)
        {
            // The bots' marks stand left of the track, so the player's never hides them.
            var (mark, inner) = Mark(strip, "Bot Mark " + i, 46f, 36f, Palette.BotColors[i]);
            mark.AnchorMin = new Vector2(-0.9f, 1f);
            mark.AnchorMax = new Vector2(-0.9f, 1f);
            mark.GameObject.SetActive(false);
            botMarks.Add(mark);
            botImages.Add(inner);
        }
        progress._botMarks = botMarks.ToArray();
        progress._botMarkImages = botImages.ToArray();
        // The player's mark last, drawn over the bots'.
        progress._playerMark = Mark(strip, "Player Mark", 62f, 50f, Palette.PlayerColor).Frame;

        // The marker at the edge while the player's runner is out of view, pointing the way to it.
        var (marker, _) = Mark(root, "Off Screen Marker", 104f, 90f, Palette.PlayerColor);
        marker.AnchorMin = Vector2.Zero;
        marker.AnchorMax = Vector2.Zero;
        var arrow = Label(marker, "Arrow", RaceProgressHud.ArrowUp, 80f, Color.White);
        arrow.RectTransform.StretchToParent();
        marker.GameObject.SetActive(false);
        progress._offScreenMarker = marker;
        progress._offScreenArrow = arrow;

        // The slow-time cue: the view tinted, a banner with the time left running out.
        var cue = RectTransform.Create("Slow Time Cue", root);
        cue.StretchToParent();
        var tint = RectTransform.Create("Tint", cue);
        tint.StretchToParent();
        progress._cueTint = Fill(tint, Palette.Booster with { A = 0.16f });
        var banner = RectTransform.Create("Banner", cue);
        // At the bottom: the top of the view, where the avalanche and the runner are, stays clear.
        Place(banner, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(840, 170), new Vector2(-30, 150));
        progress._cueBanner = Fill(banner, Palette.Booster with { A = 0.88f });
        var cueText = Label(banner, "Cue Text", RaceProgressHud.PlayerSlowTimeText, 76f, Color.White);
        Place(cueText.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 90), new Vector2(0, -52));
        progress._cueText = cueText;
        var detail = Label(banner, "Cue Detail", RaceProgressHud.PlayerSlowTimeDetail, 42f, Color.White);
        Place(detail.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 50), new Vector2(0, -118));
        progress._cueDetail = detail;
        var timer = RectTransform.Create("Cue Timer", banner);
        Place(timer, new Vector2(0, 0), new Vector2(1, 0), new Vector2(-40, 12), new Vector2(0, 14));
        var timerImage = Fill(timer, Color.White);
        timerImage.Type = ImageType.Filled;
        progress._cueTimer = timerImage;
        cue.GameObject.SetActive(false);
        progress._cue = cue.GameObject;
        return progress;
    }

    /// <summary>A square mark: a white frame around a coloured square.</summary>
    private static (RectTransform Frame, Image Inner) Mark(RectTransform parent, string name, float frame, float inner, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        Place(rt, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(frame, frame), Vector2.Zero);
        Fill(rt, Color.White);
        var core = RectTransform.Create(name + " Fill", rt);
        Place(core, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(inner, inner), Vector2.Zero);
        return (rt, Fill(core, color));
    }

    /// <summary>A coloured rectangle that never catches taps.</summary>
    private static Image Fill(RectTransform rt, Color color)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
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
