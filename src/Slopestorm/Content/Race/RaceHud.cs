using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game;
using Slopestorm.Content.Menus;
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

    /// <summary>The start panel's list of notice lines along its bottom edge.</summary>
    public const string NoticesName = "Notices";

    public const float NoticeHeight = 70f;
    public const float NoticeFontSize = 44f;

    /// <summary>The height of one line of the start panel's hint.</summary>
    public const float HintLineHeight = 62f;

    public static RaceHudController Build()
    {
        var canvas = Canvas.Create("Race HUD");
        var root = canvas.RectTransform;
        var hud = canvas.GameObject.AddComponent<RaceHudController>();
        var levelTexts = new List<Text>();

        // Always on top of the view: the level being raced.
        var bar = UiParts.Label(root, "Level Bar", "Level 1", 64f, Palette.Ink);
        UiParts.Place(bar.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 110), new Vector2(0, -90));
        levelTexts.Add(bar);

        // During the race: the place, the progress strip, the off-screen marker and the slow-time cue, under the panels.
        var progress = BuildRaceFeedback(canvas, root);

        // Start: a full-screen tap control, the level in large type and the pulsing prompt.
        var start = Panel(root, "StartPanel", new Color(1f, 1f, 1f, 0.12f));
        var tap = start.GameObject.AddComponent<Button>();
        tap.OnClick += () => GameController.Instance?.Play();
        var startRows = MenuList.Across(start, top: 220f);
        levelTexts.Add(startRows.Label("Start Level", "Level 1", 150f, Palette.Ink, 200f));
        startRows.Space(150f);
        var prompt = startRows.Label("Tap To Start", "Tap to start", 96f, Palette.ButtonColor, 140f);
        startRows.Space(39f);
        // The hint's lines follow one another down the list (the desktop words add the first race's lines).
        startRows.Label("Hint", "Drag sideways to run", 52f, Palette.Ink, HintLineHeight);

        // Notices along the bottom edge, one line each, said once the race is set up: saved progress that cannot be
        // written back (a read-only or full disk).
        var notices = MenuList.AtBottom(start, bottom: 45f, NoticesName);
        notices.Label(SavingNoticeName, SavingNoticeText, NoticeFontSize, Palette.ObstacleRed, NoticeHeight).GameObject.SetActive(Prefs.IsReadOnly);

        // A damaged save that was set aside at start is said in the same list, over as many lines as it needs.
        var recoveryView = start.GameObject.AddComponent<SavedDataNoticeView>();
        recoveryView._lines = new Text[RecoveryNoticeLines];
        for (int i = 0; i < RecoveryNoticeLines; i++)
        {
            var line = notices.Label(RecoveryNoticeName + " " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", 40f, Palette.ObstacleRed, 56f);
            line.GameObject.SetActive(false);
            recoveryView._lines[i] = line;
        }

        // Win: the place and one big continue button.
        var win = Panel(root, "WinPanel", Palette.PanelShade);
        var newBest = UiParts.Label(win, "New Best", "New best!", 96f, Palette.Finish, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 120), new Vector2(0, 420));
        newBest.GameObject.SetActive(false);
        var winRows = MenuList.Across(win, top: 350f);
        var place = winRows.Label("Place", "First place!", 130f, Palette.Finish, 180f);
        winRows.Space(20f);
        levelTexts.Add(winRows.Label("Win Level", "Level 1", 72f, Color.White, 100f));
        // The race's time, the level's best and a badge when the best was beaten, between the level and the button;
        // an untimed race hides the times and leaves the button where it is.
        var raceTime = winRows.HeldLabel("Race Time", "Time 0:00.00", 76f, Color.White, 76f);
        var bestTime = winRows.HeldLabel("Best Time", "Best 0:00.00", 60f, Palette.SnowShade, 80f);
        winRows.Space(14f);
        BigButton(winRows, "Continue", "Next level", () => GameController.Instance?.Win());

        // Lose: what happened and one big retry button.
        var lose = Panel(root, "LosePanel", Palette.PanelShade);
        var loseRows = MenuList.Across(lose, top: 320f);
        loseRows.Label("Caught", "The avalanche got you!", 84f, Color.White, 160f);
        loseRows.Space(10f);
        levelTexts.Add(loseRows.Label("Lose Level", "Level 1", 72f, Palette.SnowShade, 100f));
        loseRows.Space(170f);
        BigButton(loseRows, "Retry", "Try again", () => GameController.Instance?.Lose());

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

        var place = UiParts.Label(root, "Race Place", RaceProgressHud.PlaceText(1, 1), 60f, Palette.Ink);
        UiParts.Place(place.RectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(330, 110), new Vector2(185, -90));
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
        UiParts.Place(front, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(70, 22), Vector2.Zero);
        Fill(front, Palette.Ink);
        var frontCore = RectTransform.Create("Avalanche Mark Fill", front);
        UiParts.Place(frontCore, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(62, 14), Vector2.Zero);
        Fill(frontCore, Palette.Avalanche);
        progress._avalancheMark = front;
        var finish = RectTransform.Create("Finish Mark", strip);
        UiParts.Place(finish, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(64, 16), Vector2.Zero);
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
        var arrow = UiParts.Label(marker, "Arrow", RaceProgressHud.ArrowUp, 80f, Color.White);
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
        UiParts.Place(banner, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(840, 170), new Vector2(-30, 150));
        progress._cueBanner = Fill(banner, Palette.Booster with { A = 0.88f });
        var cueText = UiParts.Label(banner, "Cue Text", RaceProgressHud.PlayerSlowTimeText, 76f, Color.White);
        UiParts.Place(cueText.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 90), new Vector2(0, -52));
        progress._cueText = cueText;
        var detail = UiParts.Label(banner, "Cue Detail", RaceProgressHud.PlayerSlowTimeDetail, 42f, Color.White);
        UiParts.Place(detail.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 50), new Vector2(0, -118));
        progress._cueDetail = detail;
        var timer = RectTransform.Create("Cue Timer", banner);
        UiParts.Place(timer, new Vector2(0, 0), new Vector2(1, 0), new Vector2(-40, 12), new Vector2(0, 14));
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
        UiParts.Place(rt, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(frame, frame), Vector2.Zero);
        Fill(rt, Color.White);
        var core = RectTransform.Create(name + " Fill", rt);
        UiParts.Place(core, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(inner, inner), Vector2.Zero);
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

    /// <summary>A result panel's one big button, in a row of its own in the middle of the panel.</summary>
    private static void BigButton(MenuList rows, string name, string caption, Action onClick)
    {
        var rt = RectTransform.Create(name, rows.Row(name + " Row", 200f));
        UiParts.Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(720, 200), Vector2.Zero);
        rt.GameObject.AddComponent<Image>().Color = Palette.ButtonColor;
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick += onClick;
        UiParts.Label(rt, name + " Label", caption, 88f, Color.White).RectTransform.StretchToParent();
    }
}
