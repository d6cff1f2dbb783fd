using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule along the local y axis around <see cref="Collider.Center"/>: <see cref="Height"/> is the full height, caps included.
/// The radius follows the larger of the x and z scale, the height the y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized]
    private float _radius = 0.5f;

    [Serialized]
    private float _height = 2f;

    /// <summary>Radius of the caps and the body, before the transform's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!ValidLength(value))
            {
                EngineLog.Error($"CapsuleCollider on {Name}: radius must be finite and at least 0, got {value}; kept {_radius}");
                return;
            }
            _radius = value;
            OnShapeChanged();
        }
    }

    /// <summary>Full height including both caps; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!ValidLength(value))
            {
                EngineLog.Error($"CapsuleCollider on {Name}: height must be finite and at least 0, got {value}; kept {_height}");
                return;
            }
            _height = value;
            OnShapeChanged();
        }
    }

    private (float radius, float length) Dimensions(Vector3 scale)
    {
        float r = Extent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = float.IsFinite(_height * scale.Y) ? MathF.Abs(_height * scale.Y) : 0f;
        return (r, MathF.Max(0f, h - 2f * r));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, len) = Dimensions(scale);
        return new ColliderCapsuleShape(this, r, len);
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        var (r, len) = Dimensions(scale);
        var capsule = (CapsuleShape)shape;
        capsule.Radius = r;
        capsule.Length = len;
    }
}
