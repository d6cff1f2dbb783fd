using System.Numerics;
using Engine.Physics;

namespace Game;

/// <summary>The runners' rays straight down from their feet: the ground test and the slope test.</summary>
internal static class GroundRay
{
    /// <summary>
    /// How far above the given point the ray starts. A body standing on the ground rests a few millimetres inside it,
    /// and a ray that starts inside a collider does not see that collider, so a ray from the feet themselves would miss
    /// the ground the runner stands on.
    /// </summary>
    public const float Lift = 0.05f;

    /// <summary>Casts down from <paramref name="point"/>, reaching <paramref name="reach"/> below it.</summary>
    public static bool Cast(Vector3 point, float reach, out RaycastHit hit)
        => Physics.Raycast(point + new Vector3(0f, Lift, 0f), -Vector3.UnitY, reach + Lift, out hit);
}
