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

    /// <summary>Whether the sync has left this static collider out of step for now, nothing being near it.</summary>
    internal bool _deferred;

    /// <summary>While deferred: the box around both where the world has it and where its transform has it.</summary>
    internal Jitter2.LinearMath.JBoundingBox _deferredBox;

    // Whether the collider has an entry in the deferred list (deferred, or brought in since the list was last
    // sorted), and that entry's place while the list is sorted.
    internal bool _inDeferredList;
    internal int _deferredAt = -1;

    // The rotation the deferred box's axes were last worked out for, and those axes with their signs dropped.
    internal Quaternion _deferredRotation;
    internal Matrix4x4 _deferredAxes;

    // The declared motion range: the frame, and the box in the frame's space that the collider keeps within.
    internal Transform? _rangeFrame;
    internal Bounds _rangeBox;

    /// <summary>
    /// Whether the collider waits on its range's frame instead of its own transform: deferred, its own moves are not
    /// looked at until the frame moves, a body or a ray comes near the range, or the hierarchy changes.
    /// </summary>
    internal bool _parked;

    // The range in world space while parked, and the frame's version it was worked out for.
    internal Jitter2.LinearMath.JBoundingBox _rangeWorld;
    internal int _rangeFrameVersion;
    internal bool _rangeWorldValid;

    /// <summary>
    /// Declares where a static collider (one without a rigid body) can go: until <paramref name="frame"/> (or anything
    /// above it) moves, the collider stays inside <paramref name="boundsInFrame"/>, a box in <paramref name="frame"/>'s
    /// local space, whatever its own transform does. Far from every body and ray, the physics then leaves its moves
    /// alone entirely, and brings it to where it is once something comes near the box. A collider found outside its
    /// range when it is brought in is reported once and loses the range. Colliders on rigid bodies and triggers ignore it.
    /// </summary>
    public void SetMotionRange(Transform frame, Bounds boundsInFrame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!JitterConvert.IsFinite(boundsInFrame.Center) || !JitterConvert.IsFinite(boundsInFrame.Extents))
        {
            EngineLog.Error($"{GetType().Name} on {Name}: a motion range must be finite, got {boundsInFrame.Center} +- {boundsInFrame.Extents}; none set");
            return;
        }
        PhysicsWorld.OnMotionRangeChanged(this);
        if (_rangeFrame != frame)
        {
            // Room on the frame's follower list for this collider while it waits there, so parking allocates nothing.
            var followers = frame._physicsFollowerList ??= new List<Component>(1);
            followers.Capacity = Math.Max(followers.Capacity, followers.Count) + 1;
        }
        _rangeFrame = frame;
        _rangeBox = boundsInFrame;
        _rangeWorldValid = false;
    }

    /// <summary>Forgets the declared motion range: the collider follows its own transform again.</summary>
    public void ClearMotionRange()
    {
        PhysicsWorld.OnMotionRangeChanged(this);
        _rangeFrame = null;
    }

    /// <summary>Whether a motion range is declared (it is dropped when the collider is found outside it).</summary>
    public bool HasMotionRange => _rangeFrame != null;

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
