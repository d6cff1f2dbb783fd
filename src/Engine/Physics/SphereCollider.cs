/*
 * Turns a stored radius and the transform's scale into a physics sphere; creating a shape and
 * resizing an existing one share ScaledRadius, so both give the same size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; its radius follows the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized]
    private float _radius = 0.5f;

    /// <summary>Radius before the transform's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            // A rejected value leaves the old radius and skips OnShapeChanged.
            if (!ValidLength(value))
            {
                EngineLog.Error($"SphereCollider on {Name}: radius must be finite and at least 0, got {value}; kept {_radius}");
                return;
            }
            _radius = value;
            OnShapeChanged();
        }
    }

    /// <summary>
    /// Absolute values make a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2) hands
    /// 1.5 to Extent.
    /// </summary>
    private float ScaledRadius(Vector3 scale)
        => Extent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderSphereShape(this, ScaledRadius(scale));

    /// <summary>
    /// The cast throws for a shape that is not a SphereShape.
    /// </summary>
    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale) => ((SphereShape)shape).Radius = ScaledRadius(scale);
}
