using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform's placement. Each has the transform as its target, so destroying its object kills the
/// tween, and <see cref="Tween.KillAll(object, bool)"/> with the transform reaches it. They allocate nothing beyond
/// a pooled tween.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween DoMove(this Transform transform, Vector3 end, float duration)
        => Tween.OnTransform(transform, TweenKind.Vector3, Channel.Position, new Vector4(end, 0f), duration);

    /// <summary>Moves the world x to <paramref name="end"/>.</summary>
    public static Tween DoMoveX(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.PositionX, Scalar(end), duration);

    /// <summary>Moves the world y to <paramref name="end"/>.</summary>
    public static Tween DoMoveY(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.PositionY, Scalar(end), duration);

    /// <summary>Moves the world z to <paramref name="end"/>.</summary>
    public static Tween DoMoveZ(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.PositionZ, Scalar(end), duration);

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration)
        => Tween.OnTransform(transform, TweenKind.Vector3, Channel.LocalPosition, new Vector4(end, 0f), duration);

    /// <summary>Moves the local x to <paramref name="end"/>.</summary>
    public static Tween DoLocalMoveX(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.LocalPositionX, Scalar(end), duration);

    /// <summary>Moves the local y to <paramref name="end"/>.</summary>
    public static Tween DoLocalMoveY(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.LocalPositionY, Scalar(end), duration);

    /// <summary>Moves the local z to <paramref name="end"/>.</summary>
    public static Tween DoLocalMoveZ(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.LocalPositionZ, Scalar(end), duration);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween DoRotate(this Transform transform, Vector3 eulerDegrees, float duration)
        => Tween.OnTransform(transform, TweenKind.Rotation, Channel.Rotation, Rotation(eulerDegrees), duration);

    /// <summary>
    /// Turns to world Euler angles (degrees) the shortest way, reusing <paramref name="replacing"/> when it is a
    /// running turn of this transform made by this call: it starts over from the present rotation, exactly as a new
    /// tween made now would, and stops going where it went before. Turning again every physics step thus keeps one
    /// live tween instead of one per step; the pose is the same, as the newest turn is the one that shows.
    /// </summary>
    public static Tween DoRotate(this Transform transform, Vector3 eulerDegrees, float duration, Tween replacing)
    {
        var c = replacing.Core;
        if (c != null && c.Channel == Channel.Rotation && c.Kind == TweenKind.Rotation && ReferenceEquals(c.Transform, transform))
        {
            bool restarted;
            try
            {
                restarted = c.TryRestart(Rotation(eulerDegrees), duration);
            }
            catch
            {
                TweenRunner.Kill(c, false);
                throw;
            }
            if (restarted)
            {
                return replacing;
            }
        }
        return DoRotate(transform, eulerDegrees, duration);
    }

    /// <summary>Turns to local Euler angles (degrees) the shortest way.</summary>
    public static Tween DoLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration)
        => Tween.OnTransform(transform, TweenKind.Rotation, Channel.LocalRotation, Rotation(eulerDegrees), duration);

    /// <summary>Scales the local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween DoScale(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Vector3, Channel.LocalScale, new Vector4(end, end, end, 0f), duration);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween DoScale(this Transform transform, Vector3 end, float duration)
        => Tween.OnTransform(transform, TweenKind.Vector3, Channel.LocalScale, new Vector4(end, 0f), duration);

    /// <summary>Scales the local x scale to <paramref name="end"/>.</summary>
    public static Tween DoScaleX(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.LocalScaleX, Scalar(end), duration);

    /// <summary>Scales the local y scale to <paramref name="end"/>.</summary>
    public static Tween DoScaleY(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.LocalScaleY, Scalar(end), duration);

    /// <summary>Scales the local z scale to <paramref name="end"/>.</summary>
    public static Tween DoScaleZ(this Transform transform, float end, float duration)
        => Tween.OnTransform(transform, TweenKind.Float, Channel.LocalScaleZ, Scalar(end), duration);

    private static Vector4 Scalar(float v) => new(v, 0f, 0f, 0f);

    private static Vector4 Rotation(Vector3 eulerDegrees)
    {
        var q = MathUtil.Euler(eulerDegrees);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
