using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Game;

/// <summary>Lowers its object at a steady speed while a race runs, and snaps back at every restart.</summary>
public sealed class MoveTo : Behaviour
{
    [Serialized]
    internal float _downYValue;

    private bool _isStart;
    private Tween _moveTween;
    private Vector3 _startPos;

    // The descents slowed by boosters, oldest first; each restore takes the oldest.
    private readonly Queue<Tween> _slowed = new(4);
    private Action? _descentDone;
    private Action? _restore;

    public float DownYValue
    {
        get => _downYValue;
        set => _downYValue = value;
    }

    /// <summary>Descent time in seconds.</summary>
    public float Duration { get; set; }

    public bool IsDescending => _isStart;

    internal Tween MoveTween => _moveTween;

    protected override void OnCreated()
    {
        _startPos = Transform.LocalPosition;
        // Made here, so the first booster of a race allocates nothing.
        _restore = RestoreTimeScale;
    }

    protected override void OnEnabled()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive())
        {
            gc.OnGameRestart += OnGameRestartHander;
        }
    }

    protected override void OnDisabled()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive())
        {
            gc.OnGameRestart -= OnGameRestartHander;
        }
    }

    protected override void OnUpdate()
    {
        var gc = GameController.Instance;
        if (!gc.IsAlive() || gc.GameState != GameState.Gameplay || _isStart)
        {
            return;
        }
        _isStart = true;
        _moveTween = Transform.DoLocalMoveY(DownYValue, Duration)
            .SetEase(Ease.Linear)
            .OnComplete(_descentDone ??= () => _isStart = false);
    }

    public void OnGameRestartHander()
    {
        _moveTween.Kill();
        Transform.LocalPosition = _startPos;
        _isStart = false;
    }

    /// <summary>Halves the descent speed for 2 seconds of real time.</summary>
    public void SetTimeScale()
    {
        var tween = _moveTween;
        if (tween == default)
        {
            return;
        }
        tween.TimeScale *= 0.5f;
        _slowed.Enqueue(tween);
        Tween.DelayedCall(2f, _restore ??= RestoreTimeScale, realTime: true).SetTarget(this);
    }

    /// <summary>Doubles the speed of the tween slowed 2 seconds ago, if it is still this mover's descent.</summary>
    private void RestoreTimeScale()
    {
        if (_slowed.Count == 0)
        {
            return;
        }
        var tween = _slowed.Dequeue();
        if (tween == _moveTween && tween.IsActive)
        {
            tween.TimeScale *= 2f;
        }
    }
}
