/*
 * Keeps an unscaled box size and turns it, with the scale passed in, into the extents of a Jitter2
 * box, both when the shape is built and when it is resized.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, both in local space.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized]
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!ValidLength(value.X) || !ValidLength(value.Y) || !ValidLength(value.Z))
            {
                EngineLog.Error($"BoxCollider on {Name}: size must be finite and at least 0, got {value}; kept {_size}");
                return;
            }
            _size = value;
            // Only marks the shape dirty and queues a sync, so the physics box keeps its old
            // extents until then.
            OnShapeChanged();
        }
    }

    /// <summary>
    /// Extent drops signs and lifts tiny results: size 2 at scale -0.5 gives 1, at scale 0 gives
    /// 0.0001.
    /// </summary>
    private JVector Extents(Vector3 scale) => new(Extent(_size.X * scale.X), Extent(_size.Y * scale.Y), Extent(_size.Z * scale.Z));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderBoxShape(this, Extents(scale));

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale) => ((BoxShape)shape).Size = Extents(scale);
}
