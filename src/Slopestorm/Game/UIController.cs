using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Game;

/// <summary>The race HUD: start, win and lose panels, the pulsing tap-to-start text, the level texts and the place.</summary>
public sealed class UIController : Behaviour
{
    [Serialized]
    internal GameObject? _startPanel;

    [Serialized]
    internal GameObject? _winPanel;

    [Serialized]
    internal GameObject? _losePanel;

    [Serialized]
    internal Text? _tapToStartText;

    private Tween _tapToStartTween;

    [Serialized]
    internal Text[] _levelTexts = Array.Empty<Text>();

    [Serialized]
    internal Text? _plaсeText;

    [Serialized]
    internal Text? _raceTimeText;

    [Serialized]
    internal Text? _bestTimeText;

    [Serialized]
    internal GameObject? _newBestBadge;

    public void ActivePanels(UIPanels panel, bool isActive)
    {
        switch (panel)
        {
            case UIPanels.StartPanel:
                _startPanel?.SetActive(isActive);
                TapToStartAnimation(isActive);
                break;
            case UIPanels.LosePAnel:
                _losePanel?.SetActive(isActive);
                break;
            case UIPanels.WinPanel:
                _winPanel?.SetActive(isActive);
                break;
        }
    }

    public void TapToStartAnimation(bool isAnimate)
    {
        if (!_tapToStartText.IsAlive())
        {
            return;
        }
        if (isAnimate)
        {
            // Shown again without being hidden (a restart from the start panel): one pulse, not one more each time.
            _tapToStartTween.Kill();
            _tapToStartTween = _tapToStartText.Transform.DoScale(new Vector3(1.2f, 1.2f, 1f), 0.5f)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            _tapToStartTween.Kill();
            _tapToStartText.Transform.LocalScale = Vector3.One;
        }
    }

    public void SetLevelTexts()
    {
        foreach (var text in _levelTexts)
        {
            text.Content = "Level " + (RaceData.CurrentLevel + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetPlace(int place)
    {
        string? text = place switch
        {
            1 => "First place!",
            2 => "Second place!",
            3 => "Third place!",
            4 => "Fourth place!",
            _ => null,
        };
        if (text != null && _plaсeText.IsAlive())
        {
            _plaсeText.Content = text;
        }
    }

    /// <summary>The won race's time and the level's best on the win panel; none hides them (a race that was not timed).</summary>
    public void SetRaceTimes(RaceWinResult? result)
    {
        bool shown = result != null;
        if (_raceTimeText.IsAlive())
        {
            _raceTimeText!.GameObject.SetActive(shown);
        }
        if (_bestTimeText.IsAlive())
        {
            _bestTimeText!.GameObject.SetActive(shown);
        }
        if (_newBestBadge.IsAlive())
        {
            // Only a time that beat an earlier best is a new best; a level's first win sets it.
            _newBestBadge!.SetActive(result is { IsNewBest: true, PreviousBest: not null });
        }
        if (result is not RaceWinResult r)
        {
            return;
        }
        if (_raceTimeText.IsAlive())
        {
            _raceTimeText!.Content = "Time " + FormatTime(r.Win.Seconds);
        }
        if (_bestTimeText.IsAlive())
        {
            _bestTimeText!.Content = "Best " + FormatTime(r.Best.Seconds);
        }
    }

    /// <summary>A race time as minutes, seconds and hundredths ("1:05.42").</summary>
    public static string FormatTime(float seconds)
    {
        int hundredths = (int)MathF.Round(MathF.Max(0f, seconds) * 100f);
        int minutes = hundredths / 6000;
        int rest = hundredths % 6000;
        return minutes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
            + (rest / 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "."
            + (rest % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
