using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// Joins this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when none) at
/// <see cref="Anchor"/>, a point in this object's local space, with an optional cone limit: the angle between
/// <see cref="Axis"/> (local) and its direction in the connected body at the moment the joint was made stays within
/// <see cref="ConeLimit"/> degrees. The joint is made when both bodies are in the world, from their poses then.
/// </summary>
public sealed class BallSocketJoint : Component
{
    [Serialized]
    private Rigidbody? _connectedBody;

    [Serialized]
    private Vector3 _anchor;

    [Serialized]
    private Vector3 _axis = Vector3.UnitY;

    [Serialized]
    private float _coneLimit;

    // Adapter state.
    internal bool _registered;
    internal int _index = -1;
    internal bool _pending;
    internal bool _reportedFault;
    internal Rigidbody? _body;
    internal BallSocket? _socket;
    internal ConeLimit? _cone;

    /// <summary>The other body, or null to pin this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            PhysicsWorld.Rejoint(this);
        }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                EngineLog.Error($"BallSocketJoint on {Name}: anchor must be finite, got {value}; kept {_anchor}");
                return;
            }
            _anchor = value;
            PhysicsWorld.Rejoint(this);
        }
    }

    /// <summary>The axis the cone limit applies to, in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!JitterConvert.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                EngineLog.Error($"BallSocketJoint on {Name}: axis must be a finite non-zero vector, got {value}; kept {_axis}");
                return;
            }
            _axis = value;
            PhysicsWorld.Rejoint(this);
        }
    }

    /// <summary>Largest swing from the axis in degrees, above 0 and below 180; 0 leaves the swing free.</summary>
    public float ConeLimit
    {
        get => _coneLimit;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value >= 180f)
            {
                EngineLog.Error($"BallSocketJoint on {Name}: cone limit must lie in [0, 180) degrees, got {value}; kept {_coneLimit}");
                return;
            }
            _coneLimit = value;
            PhysicsWorld.Rejoint(this);
        }
    }

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsJoined => _socket != null;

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
}
