using Engine.Core;
using Engine.Tweening;

namespace Game;

/// <summary>A part of a course piece that grows and shrinks along its local y in an endless loop, pausing before each cycle.</summary>
public sealed class Obstacle : Behaviour
{
    [Serialized]
    internal float _duration = 1f;

    [Serialized]
    internal float _height = 2f;

    [Serialized]
    internal float _delay = 1f;

    [Serialized]
    internal bool _isUpDirection = true;

    private float _startYScale;
    private Sequence _sequence;

    protected override void OnCreated() => _startYScale = Transform.LocalScale.Y;

    protected override void OnStart()
    {
        float s = _isUpDirection ? 1f : -1f;
        _sequence = Tween.Sequence()
            .AppendInterval(_delay)
            .Append(Transform.DoScaleY(_height * s, _duration).SetEase(Ease.Linear))
            .Append(Transform.DoScaleY(_startYScale * s, _duration).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(this);
    }

    protected override void OnDestroyed() => _sequence.Kill();
}
