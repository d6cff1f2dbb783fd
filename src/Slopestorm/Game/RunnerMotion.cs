using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;

namespace Game;

/// <summary>The movement steps the player and the bots share: facing the run direction, rays down from the feet, the slope tilt.</summary>
internal static class RunnerMotion
{
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>
    /// How far above the given point the downward rays start. A body standing on the ground rests a few millimetres
    /// inside it, and a ray that starts inside a collider does not see that collider, so a ray from the feet themselves
    /// would miss the ground the runner stands on.
    /// </summary>
    public const float Lift = 0.05f;

    /// <summary>Casts down from <paramref name="point"/>, reaching <paramref name="reach"/> below it.</summary>
    public static bool CastDown(Vector3 point, float reach, out RaycastHit hit)
        => Physics.Raycast(point + new Vector3(0f, Lift, 0f), -Vector3.UnitY, reach + Lift, out hit);

    /// <summary>
    /// Resets the direction to the chosen side when it differs from it, turning the model to face that side over half a
    /// second. On a slope the tilted direction always differs, so this happens every step there: the turn then starts
    /// over in <paramref name="turn"/> rather than as one more live tween (the newest turn is the pose either way).
    /// </summary>
    public static void Face(bool isRightDir, ref Vector3 dirVector, GameObject? model, ref Tween turn)
    {
        if (isRightDir && (dirVector - Right).LengthSquared() >= 1e-10f)
        {
            dirVector = Right;
            if (model != null)
            {
                turn = model.Transform.DoRotate(new Vector3(0, 90, 0), 0.5f, turn);
            }
        }
        else if (!isRightDir && (dirVector - Left).LengthSquared() >= 1e-10f)
        {
            dirVector = Left;
            if (model != null)
            {
                turn = model.Transform.DoRotate(new Vector3(0, -90, 0), 0.5f, turn);
            }
        }
    }

    /// <summary>Tilts the direction to run along the ground under the feet point (unchanged without ground in reach).</summary>
    public static Vector3 AlongSlope(Vector3 dirVector, Transform? bottom, float maxSlopeOffset)
    {
        float angle = 0f;
        if (bottom != null && CastDown(bottom.Position, maxSlopeOffset, out var hit))
        {
            // Positive when the ground falls away toward +x.
            angle = MathUtil.SignedAngle(Vector3.UnitY, hit.Normal, new Vector3(0, 0, -1));
        }
        return Vector3.Transform(dirVector, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathUtil.Deg2Rad));
    }
}
