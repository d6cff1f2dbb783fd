using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Axes along which a rigid body may not move or turn (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free on every axis.</summary>
    None = 0,

    /// <summary>No motion along x.</summary>
    FreezePositionX = 1 << 1,

    /// <summary>No motion along y.</summary>
    FreezePositionY = 1 << 2,

    /// <summary>No motion along z.</summary>
    FreezePositionZ = 1 << 3,

    /// <summary>No turning about x.</summary>
    FreezeRotationX = 1 << 4,

    /// <summary>No turning about y.</summary>
    FreezeRotationY = 1 << 5,

    /// <summary>No turning about z.</summary>
    FreezeRotationZ = 1 << 6,

    /// <summary>No motion along any axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No turning about any axis.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Neither motion nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a simulated body; the colliders on the object and on descendants without a rigid body of their
/// own form its shape. A dynamic body writes its pose to the transform after every physics step; moving the transform
/// by hand teleports the body (keeping its velocity). A kinematic body follows its transform only and is never
/// pushed; switching to kinematic clears the velocity, switching back starts with the speed at which the transform
/// was last being moved.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>A kinematic body moved faster than this between two steps was placed, not moved: it hands on no velocity.</summary>
    internal const float MaxHandedOnSpeed = 25f;

    [Serialized]
    private float _mass = 1f;

    [Serialized]
    private bool _isKinematic;

    [Serialized]
    private bool _useGravity = true;

    [Serialized]
    private RigidbodyConstraints _constraints;

    [Serialized]
    private float _drag;

    [Serialized]
    private float _angularDrag = 0.05f;

    [Serialized]
    private bool _continuousCollision;

    [Serialized]
    private bool _smoothSeams;

    [Serialized]
    private int _collisionGroup;

    [Serialized]
    private bool _staticContactsOnly;

    // Adapter state.
    internal bool _registered;
    internal int _index = -1;
    internal bool _pendingCreate;
    internal RigidBody? _jbody;
    internal Transform? _transform;
    internal int _syncedVersion;
    internal bool _massDirty;
    internal bool _syncQueued;
    internal readonly List<Collider> _colliders = new(2);
    internal Vector3 _pendingVelocity;
    internal Vector3 _pendingAngularVelocity;
    internal Vector3 _handedOnVelocity;
    internal Vector3 _lastKinematicPosition;
    internal Vector3 _preStepPosition;
    internal Quaternion _preStepRotation = Quaternion.Identity;
    internal bool _reportedInvalidPose;
    internal bool _hasLastKinematicPosition;
    internal int _depth;
    internal long _depthAt = -1;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                EngineLog.Error($"Rigidbody on {Name}: mass must be a positive number, got {value}; kept {_mass}");
                return;
            }
            _mass = value;
            PhysicsWorld.OnMassChanged(this);
        }
    }

    /// <summary>Moved by its transform only, not by forces; switching to kinematic stops the body, switching back hands on the speed it was moved at.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            PhysicsWorld.OnKinematicChanged(this);
        }
    }

    /// <summary>Whether the world's <see cref="Physics.Gravity"/> acts on the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            PhysicsWorld.ApplySettings(this);
        }
    }

    /// <summary>Axes along or about which the body may not move; they apply to kinematic bodies too.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            PhysicsWorld.ApplySettings(this);
        }
    }

    /// <summary>Linear drag per second (0 keeps the speed).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Error($"Rigidbody on {Name}: drag must be a number of at least 0, got {value}; kept {_drag}");
                return;
            }
            _drag = value;
            PhysicsWorld.ApplySettings(this);
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Error($"Rigidbody on {Name}: angular drag must be a number of at least 0, got {value}; kept {_angularDrag}");
                return;
            }
            _angularDrag = value;
            PhysicsWorld.ApplySettings(this);
        }
    }

    /// <summary>Continuous collision detection, for fast bodies that must not sink into or pass through the ground.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            PhysicsWorld.ApplySettings(this);
        }
    }

    /// <summary>
    /// Slide smoothly across the seams of flush static boxes: a contact with a static box whose normal lies within 60°
    /// of the box's upper face is given that face's normal, so the body does not catch on the next box's edge.
    /// </summary>
    public bool SmoothSeams
    {
        get => _smoothSeams;
        set => _smoothSeams = value;
    }

    /// <summary>Bodies sharing a non-zero group never touch each other (0: no group).</summary>
    public int CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            if (_collisionGroup == value)
            {
                return;
            }
            _collisionGroup = value;
            PhysicsWorld.OnContactRulesChanged(this);
        }
    }

    /// <summary>
    /// Touch only static colliders (the course), never another rigid body: ragdoll limbs. While such a body is
    /// kinematic it touches nothing, so the world leaves it where it last was and places it only when it turns dynamic.
    /// </summary>
    public bool StaticContactsOnly
    {
        get => _staticContactsOnly;
        set
        {
            if (_staticContactsOnly == value)
            {
                return;
            }
            _staticContactsOnly = value;
            PhysicsWorld.OnStaticContactsChanged(this);
        }
    }

    /// <summary>Linear velocity in world units per second. A kinematic body reads zero and ignores writes.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic)
            {
                return Vector3.Zero;
            }
            return _jbody != null ? _jbody.Velocity.ToV() : _pendingVelocity;
        }
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                EngineLog.Error($"Rigidbody on {Name}: velocity must be finite, got {value}; ignored");
                return;
            }
            if (_isKinematic)
            {
                return;
            }
            if (_jbody != null)
            {
                PhysicsWorld.SetVelocity(_jbody, value.ToJ());
            }
            else
            {
                _pendingVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes. A kinematic body reads zero and ignores writes.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (_isKinematic)
            {
                return Vector3.Zero;
            }
            return _jbody != null ? _jbody.AngularVelocity.ToV() : _pendingAngularVelocity;
        }
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                EngineLog.Error($"Rigidbody on {Name}: angular velocity must be finite, got {value}; ignored");
                return;
            }
            if (_isKinematic)
            {
                return;
            }
            if (_jbody != null)
            {
                _jbody.AngularVelocity = value.ToJ();
            }
            else
            {
                _pendingAngularVelocity = value;
            }
        }
    }

    /// <summary>The body's position in the simulation (its transform's position while it is outside the world).</summary>
    public Vector3 Position => _jbody != null ? _jbody.Position.ToV() : Transform.Position;

    /// <summary>The body's world rotation (its transform's until it is in the world).</summary>
    public Quaternion Rotation => _jbody != null ? _jbody.Orientation.ToQ() : Transform.Rotation;

    /// <summary>The colliders that make up the body's shape (empty while it is outside the world).</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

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

    internal MotionAxes AllowedMotion
    {
        get
        {
            var m = MotionAxes.All;
            m &= ~Locked(RigidbodyConstraints.FreezePositionX, MotionAxes.LinearX);
            m &= ~Locked(RigidbodyConstraints.FreezePositionY, MotionAxes.LinearY);
            m &= ~Locked(RigidbodyConstraints.FreezePositionZ, MotionAxes.LinearZ);
            m &= ~Locked(RigidbodyConstraints.FreezeRotationX, MotionAxes.AngularX);
            m &= ~Locked(RigidbodyConstraints.FreezeRotationY, MotionAxes.AngularY);
            m &= ~Locked(RigidbodyConstraints.FreezeRotationZ, MotionAxes.AngularZ);
            return m;
        }
    }

    private MotionAxes Locked(RigidbodyConstraints flag, MotionAxes axis) => (_constraints & flag) != 0 ? axis : MotionAxes.None;

    internal bool RotationFrozen => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
}
