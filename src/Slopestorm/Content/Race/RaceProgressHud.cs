using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>
/// What the race HUD shows while a race runs: the course-progress strip (player, bots and the avalanche's front by
/// height between the course top and the finish), the player's place by progress down the course, a marker at the
/// screen's edge while the player's runner is out of view, and the slow-time cue while a booster's effect lasts.
/// Every text it shows is made up front and every widget only moved or recoloured, so a race frame allocates nothing.
/// It reads the race and never changes it.
/// </summary>
internal sealed class RaceProgressHud : Behaviour
{
    /// <summary>Canvas units at the top of the screen taken by the level bar: a runner under it is out of view.</summary>
    public const float TopBarHeight = 150f;

    /// <summary>How long the slow-time cue stays: as long as a booster's effect, in real seconds.</summary>
    public const float CueSeconds = 2f;

    /// <summary>Height difference within which a bot keeps the place it had against the player (no flicker on level ground).</summary>
    public const float PlaceBand = 0.3f;

    /// <summary>A bot this far below the finish without having crossed it has left the course: it is out of the race.</summary>
    public const float OffCourseDepth = 3f;

    /// <summary>Texts of a place among a number of runners, made once: [place - 1, runners - 1].</summary>
    private static readonly string[,] s_placeTexts = MakePlaceTexts();

    public const string PlayerSlowTimeText = "Slow time!";
    public const string PlayerSlowTimeDetail = "Rivals run at half speed";
    public const string BotSlowTimeText = "You are slowed!";
    public const string BotSlowTimeDetail = "A rival took a slow-time booster";

    public const string ArrowUp = "\u2191";
    public const string ArrowDown = "\u2193";
    public const string ArrowLeft = "\u2190";
    public const string ArrowRight = "\u2192";

    // Widgets, set by the HUD builder.
    internal Canvas? _canvas;
    internal RectTransform? _strip;
    internal RectTransform? _avalancheFill;
    internal RectTransform? _avalancheMark;
    internal RectTransform? _playerMark;
    internal RectTransform[] _botMarks = Array.Empty<RectTransform>();
    internal Image[] _botMarkImages = Array.Empty<Image>();
    internal Text? _placeText;
    internal RectTransform? _offScreenMarker;
    internal Text? _offScreenArrow;
    internal GameObject? _cue;
    internal Image? _cueBanner;
    internal Text? _cueText;
    internal Text? _cueDetail;
    internal Image? _cueTimer;
    internal Image? _cueTint;

    private Chunk? _courseEnd;
    private float _courseTop;
    private float _courseBottom = -1f;
    private BoxCollider? _avalancheFront;
    private Transform? _avalanche;
    private readonly bool[] _botAhead = new bool[8];
    private bool _placeFresh;
    private float _cueLeft;
    private Action<Vector3, bool>? _onBooster;

    /// <summary>The player's place by progress down the course (1 is first).</summary>
    public int Place { get; private set; } = 1;

    /// <summary>Runners in the race: the player and its bots.</summary>
    public int Runners { get; private set; } = 1;

    /// <summary>Whether the off-screen marker is showing.</summary>
    public bool MarkerShown => _offScreenMarker.IsAlive() && _offScreenMarker.GameObject.ActiveSelf;

    /// <summary>Whether the slow-time cue is showing.</summary>
    public bool CueShown => _cue.IsAlive() && _cue.ActiveSelf;

    /// <summary>Whether the cue is for the player's booster (rivals slowed) rather than a bot's.</summary>
    public bool CueForPlayer { get; private set; }

    /// <summary>The heights the strip spans: the course's top (or the avalanche's start above it) and the finish.</summary>
    public (float Top, float Bottom) Course => (_courseTop, _courseBottom);

    public static string PlaceText(int place, int runners)
    {
        int r = Math.Clamp(runners, 1, s_placeTexts.GetLength(1));
        int p = Math.Clamp(place, 1, r);
        return s_placeTexts[p - 1, r - 1];
    }

    private static string[,] MakePlaceTexts()
    {
        string[] ordinals = { "1st", "2nd", "3rd", "4th", "5th" };
        var texts = new string[ordinals.Length, ordinals.Length];
        for (int runners = 1; runners <= ordinals.Length; runners++)
        {
            for (int place = 1; place <= runners; place++)
            {
                texts[place - 1, runners - 1] = ordinals[place - 1] + " of " + runners.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return texts;
    }

    /// <summary>How far down the course a height lies: 0 at the top, 1 at the finish.</summary>
    public float Progress(float y)
    {
        float span = _courseTop - _courseBottom;
        return span > 1e-3f ? Math.Clamp((_courseTop - y) / span, 0f, 1f) : 0f;
    }

    /// <summary>The height of the avalanche's front edge (its lowest point), or none without an avalanche.</summary>
    public float? AvalancheFront
    {
        get
        {
            if (!_avalanche.IsAlive())
            {
                return null;
            }
            float y = _avalanche.Position.Y;
            if (_avalancheFront.IsAlive())
            {
                float sy = _avalanche.LossyScale.Y;
                y += (_avalancheFront.Center.Y - _avalancheFront.Size.Y * 0.5f) * sy;
            }
            return y;
        }
    }

    /// <summary>A bot caught by the avalanche or fallen off the course: it no longer counts for the place.</summary>
    public bool IsOut(BotController bot)
        => bot.IsDead || (!bot.IsFinish && bot.Transform.Position.Y < _courseBottom - OffCourseDepth);

    protected override void OnCreated() => _onBooster = OnBoosterTaken;

    protected override void OnEnabled() => RaceEvents.BoosterTaken += _onBooster;

    protected override void OnDisabled() => RaceEvents.BoosterTaken -= _onBooster;

    private void OnBoosterTaken(Vector3 where, bool byPlayer)
    {
        _cueLeft = CueSeconds;
        CueForPlayer = byPlayer;
        if (_cueText.IsAlive())
        {
            _cueText.Content = byPlayer ? PlayerSlowTimeText : BotSlowTimeText;
        }
        if (_cueDetail.IsAlive())
        {
            _cueDetail.Content = byPlayer ? PlayerSlowTimeDetail : BotSlowTimeDetail;
        }
        if (_cueBanner.IsAlive())
        {
            _cueBanner.Color = byPlayer ? Palette.Booster with { A = 0.88f } : Palette.RivalCue;
        }
        SetActive(_cue, true);
    }

    protected override void OnLateUpdate()
    {
        var gc = GameController.Instance;
        if (!gc.IsAlive() || !gc.PlayerController.IsAlive())
        {
            return;
        }
        FindCourse(gc);
        var player = gc.PlayerController;
        UpdateStripAndPlace(gc, player);
        UpdateMarker(gc, player);
        UpdateCue(gc);
    }

    /// <summary>Takes the course's top, finish and avalanche afresh whenever a new course has been built.</summary>
    private void FindCourse(GameController gc)
    {
        var generator = gc._levelGenerator;
        if (!generator.IsAlive())
        {
            return;
        }
        var chunks = generator.SpawnChunks;
        if (chunks.Count < 2)
        {
            return;
        }
        var last = chunks[chunks.Count - 1];
        if (ReferenceEquals(last, _courseEnd) && last.IsAlive())
        {
            return;
        }
        _courseEnd = last;
        var first = chunks[0];
        _courseTop = first._startChunkPos.IsAlive() ? first._startChunkPos.Position.Y : first.Transform.Position.Y;
        var finish = FindTagged(last.Transform, Tags.Finish);
        _courseBottom = finish != null ? finish.Position.Y
            : last._endChunkPos.IsAlive() ? last._endChunkPos.Position.Y : last.Transform.Position.Y;
        _avalanche = null;
        _avalancheFront = null;
        foreach (var mover in gc.MoveToObjs)
        {
            if (mover.IsAlive() && mover.GameObject.CompareTag(Tags.Snow))
            {
                _avalanche = mover.Transform;
                _avalancheFront = mover.GameObject.GetComponent<BoxCollider>();
            }
        }
        // The strip starts where the avalanche starts when that is above the course, so its mark is seen above the
        // runners from the first moment.
        float? front = AvalancheFront;
        if (front.HasValue && front.Value > _courseTop)
        {
            _courseTop = front.Value;
        }
        _placeFresh = true;
        _cueLeft = 0f;
        SetActive(_cue, false);
    }

    private static Transform? FindTagged(Transform t, string tag)
    {
        if (t.GameObject.CompareTag(tag))
        {
            return t;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindTagged(t.GetChild(i), tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private void UpdateStripAndPlace(GameController gc, PlayerController player)
    {
        float playerY = player.Transform.Position.Y;
        SetMark(_playerMark, Progress(playerY));
        float? front = AvalancheFront;
        if (_avalancheFill.IsAlive())
        {
            float f = front.HasValue ? Progress(front.Value) : 0f;
            var min = new Vector2(0f, 1f - f);
            if (_avalancheFill.AnchorMin != min)
            {
                _avalancheFill.AnchorMin = min;
            }
            SetMark(_avalancheMark, f);
        }

        var bots = gc.BotControllerList;
        int place = 1;
        for (int i = 0; i < _botMarks.Length; i++)
        {
            var mark = _botMarks[i];
            if (!mark.IsAlive())
            {
                continue;
            }
            var bot = i < bots.Count ? bots[i] : null;
            bool live = bot.IsAlive();
            SetActive(mark.GameObject, live);
            if (!live)
            {
                continue;
            }
            float y = bot!.Transform.Position.Y;
            SetMark(mark, Progress(y));
            bool outOfRace = IsOut(bot);
            if (i < _botMarkImages.Length && _botMarkImages[i].IsAlive())
            {
                // A bot out of the race: its mark fades.
                var c = Palette.BotColors[i % Palette.BotColors.Length];
                var shown = outOfRace ? c with { A = 0.35f } : c;
                if (_botMarkImages[i].Color != shown)
                {
                    _botMarkImages[i].Color = shown;
                }
            }
            if (i < _botAhead.Length)
            {
                bool ahead = _botAhead[i];
                if (bot.IsFinish)
                {
                    ahead = true;
                }
                else if (outOfRace)
                {
                    ahead = false;
                }
                else if (_placeFresh)
                {
                    ahead = y < playerY;
                }
                else if (ahead ? y > playerY + PlaceBand : y < playerY - PlaceBand)
                {
                    ahead = !ahead;
                }
                _botAhead[i] = ahead;
                if (ahead)
                {
                    place++;
                }
            }
        }
        _placeFresh = false;
        int runners = bots.Count + 1;
        // Once the player is through the finish its place is the race's own count.
        if (player.IsFinish && gc.Place >= 1)
        {
            place = gc.Place;
        }
        Place = Math.Clamp(place, 1, runners);
        Runners = runners;
        if (_placeText.IsAlive())
        {
            var text = PlaceText(Place, runners);
            if (!ReferenceEquals(_placeText.Content, text))
            {
                _placeText.Content = text;
            }
        }
    }

    private static void SetMark(RectTransform? mark, float progress)
    {
        if (!mark.IsAlive())
        {
            return;
        }
        var at = new Vector2(mark.AnchorMin.X, 1f - progress);
        if (mark.AnchorMin != at)
        {
            mark.AnchorMin = at;
            mark.AnchorMax = at;
        }
    }

    private void UpdateMarker(GameController gc, PlayerController player)
    {
        var marker = _offScreenMarker;
        var camera = Camera.Main;
        if (!marker.IsAlive() || camera == null || !_canvas.IsAlive())
        {
            return;
        }
        // The runner's chest: out of view once it leaves the screen or goes up under the level bar.
        var s = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0f, 1f, 0f));
        float scale = _canvas.ScaleFactor;
        float width = Screen.Width;
        float top = Screen.Height - TopBarHeight * scale;
        bool outside = gc.GameState != GameState.Start && (s.Z <= 0f || s.X < 0f || s.X > width || s.Y < 0f || s.Y > top);
        SetActive(marker.GameObject, outside);
        if (!outside)
        {
            return;
        }
        var size = marker.SizeDelta * scale;
        float mx = size.X * 0.5f + 8f * scale;
        float my = size.Y * 0.5f + 8f * scale;
        float x = Math.Clamp(s.X, mx, Math.Max(mx, width - mx));
        float y = Math.Clamp(s.Y, my, Math.Max(my, top - my));
        var at = new Vector2(x / scale, y / scale);
        if (marker.AnchoredPosition != at)
        {
            marker.AnchoredPosition = at;
        }
        if (_offScreenArrow.IsAlive())
        {
            string arrow = s.Z <= 0f || s.Y > top ? ArrowUp : s.Y < 0f ? ArrowDown : s.X < 0f ? ArrowLeft : ArrowRight;
            if (!ReferenceEquals(_offScreenArrow.Content, arrow))
            {
                _offScreenArrow.Content = arrow;
            }
        }
    }

    private void UpdateCue(GameController gc)
    {
        if (_cueLeft <= 0f)
        {
            return;
        }
        _cueLeft -= Time.UnscaledDeltaTime;
        if (_cueLeft <= 0f || gc.GameState == GameState.Start)
        {
            _cueLeft = 0f;
            SetActive(_cue, false);
            return;
        }
        float k = _cueLeft / CueSeconds;
        if (_cueTimer.IsAlive())
        {
            _cueTimer.FillAmount = k;
        }
        if (_cueTint.IsAlive())
        {
            var c = _cueTint.Color;
            // The view is tinted while time runs slow, and clears as the effect ends.
            c.A = 0.16f * MathF.Min(1f, k * 4f);
            _cueTint.Color = c;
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
