using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of the physics shapes. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor;
/// without one it is static and follows its transform (position, rotation and scale) at every physics step.
/// Sizes are in the object's local space and follow its lossy scale. A trigger never pushes: in the first physics step
/// in which it overlaps another collider (at least one of the two with a rigid body), <see cref="Behaviour.OnTriggerEnter"/>
/// runs on the enabled behaviours of both objects and of each side's rigid body's object. Layers are read at every
/// step; an existing contact ends when the bodies part.
/// A disabled collider or one on an inactive or destroyed object leaves the physics world at once.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Smallest extent a shape is given, so an object scaled through zero keeps a valid shape.</summary>
    internal const float MinExtent = 1e-4f;

    /// <summary>Friction of a new collider.</summary>
    public const float DefaultFriction = 0.5f;

    [Serialized]
    private bool _isTrigger;

    [Serialized]
    private float _friction = DefaultFriction;

    [Serialized]
    private float _bounciness;

    // Adapter state: where the collider stands in the physics world.
    internal bool _registered;
    internal int _index = -1;
    internal int _id;
    internal bool _pendingAttach;
    internal Transform? _transform;
    internal Rigidbody? _rb;
    internal RigidBody? _jbody;
    internal RigidBodyShape? _shape;
    internal RigidBodyShape? _core;
    internal int _syncedVersion;
    internal Vector3 _syncedScale;
    internal Vector3 _syncedPosition;
    internal Quaternion _syncedRotation;
    internal bool _shapeDirty;
    internal bool _syncQueued;
    internal long _bodyCheckedAt = -1;

    /// <summary>A trigger takes part in no contact and reports overlaps instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            PhysicsWorld.OnContactRulesChanged(this);
        }
    }

    /// <summary>Friction coefficient (0 slides freely). Two touching bodies use the larger of their values; a rigid body uses its first collider's.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Error($"Collider on {Name}: friction must be a number of at least 0, got {value}; kept {_friction}");
                return;
            }
            _friction = value;
            PhysicsWorld.OnMaterialChanged(this);
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1; a rigid body uses its first collider's.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
            {
                EngineLog.Error($"Collider on {Name}: bounciness must lie in 0..1, got {value}; kept {_bounciness}");
                return;
            }
            _bounciness = value;
            PhysicsWorld.OnMaterialChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider (or one outside the world).</summary>
    public Rigidbody? AttachedRigidbody => _rb;

    [Serialized]
    private Vector3 _center;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                EngineLog.Error($"{GetType().Name} on {Name}: centre must be finite, got {value}; kept {_center}");
                return;
            }
            _center = value;
            OnCenterChanged();
        }
    }

    internal override void OnRunningChanged(bool running)
    {
        if (running)
        {
            PhysicsWorld.Join(this);
        }
        else
        {
            PhysicsWorld.Leave(this);
        }
    }

    /// <summary>Builds the Jitter2 shape for the given lossy scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Resizes a shape made by <see cref="CreateShape"/> for a new scale or size.</summary>
    internal abstract void ResizeShape(RigidBodyShape shape, Vector3 scale);

    /// <summary>A size or centre changed: the world picks it up at its next sync.</summary>
    protected void OnShapeChanged()
    {
        _shapeDirty = true;
        PhysicsWorld.QueueSync(this);
    }

    /// <summary>Tells the world that the shape's centre moved.</summary>
    protected void OnCenterChanged() => PhysicsWorld.OnCenterChanged(this);

    internal static float Extent(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinExtent) : MinExtent;

    internal static bool ValidLength(float v) => float.IsFinite(v) && v >= 0f;
}
