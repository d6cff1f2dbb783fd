using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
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
        DeclareMotionRange(s);
    }

    /// <summary>
    /// Tells the physics where the static boxes below can go while the course piece stays put: the hull of their boxes
    /// at every scale the loop passes through, in the piece's space. Far from every runner, the obstacle's growing
    /// then costs the physics nothing.
    /// </summary>
    private void DeclareMotionRange(float s)
    {
        var frame = Transform.Parent;
        if (frame == null)
        {
            return;
        }
        var scale = Transform.LocalScale;
        var rotation = Transform.LocalRotation;
        var position = Transform.LocalPosition;
        // The loop's scales along y lie between these; the boxes' corners move linearly with it, so the hull of the
        // boxes at these scales holds every box on the way.
        Span<float> ys = stackalloc float[] { scale.Y, _startYScale, _height * s, _startYScale * s };
        var boxes = s_boxes;
        boxes.Clear();
        Gather(Transform, boxes);
        foreach (var box in boxes)
        {
            if (box.IsTrigger)
            {
                continue;
            }
            // The box's place below the pivot, which the scaling leaves as it is.
            var toPivot = Matrix4x4.Identity;
            for (var t = box.Transform; t != Transform; t = t.Parent!)
            {
                toPivot *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            }
            var local = new Bounds(box.Center, box.Size * 0.5f);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (float y in ys)
            {
                var pivot = Matrix4x4.CreateScale(scale.X, y, scale.Z) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
                var b = local.Transformed(toPivot * pivot);
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            // A hair of room for the rounding of the tweened scales.
            var pad = new Vector3(0.01f);
            box.SetMotionRange(frame, new Bounds((min + max) * 0.5f, (max - min) * 0.5f + pad));
        }
        boxes.Clear();
    }

    // The boxes below an obstacle, gathered without allocating (obstacles start as a race begins).
    private static readonly List<BoxCollider> s_boxes = new(4);

    private static void Gather(Transform t, List<BoxCollider> boxes)
    {
        t.GameObject.GetComponents(boxes);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Gather(t.GetChild(i), boxes);
        }
    }

    protected override void OnDestroyed() => _sequence.Kill();
}
