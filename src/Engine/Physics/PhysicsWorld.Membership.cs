/*
 * Registers colliders, rigid bodies and ball-socket joints with the physics world, takes them out
 * again, and passes on settings changed while they are in it. Joining lists an object and queues
 * it, and the sync before a step or a query works through the queues, so several changes in
 * between cost one rebuild. Leaving empties the object's list slot and sets s_holes, and the next
 * step's Compact closes the gaps and renumbers the indices. The _registered flags make a repeated
 * join or leave do nothing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Joining and leaving the world, and changes made through the components.
internal static partial class PhysicsWorld
{
    internal static void Join(Collider c)
    {
        EnsureWorld();
        if (c._registered)
        {
            return;
        }
        // The id comes from a running counter, so a collider that leaves and joins again gets a
        // new one; _index is its slot in s_colliders and the sort key of the sync.
        c._registered = true;
        c._id = ++s_nextColliderId;
        // Kept so that Leave takes the follower off the same transform it was added to.
        c._transform = c.Transform;
        AddFollower(c._transform, c);
        c._index = s_colliders.Count;
        s_colliders.Add(c);
        s_triggersStale = true;
        QueueAttach(c);
    }

    /// <summary>
    /// GatherMoved walks this list when the transform has moved and queues each follower for the
    /// sync; the list is made only for transforms that get a follower.
    /// </summary>
    private static void AddFollower(Transform t, Component follower)
    {
        t._physicsFollowers++;
        (t._physicsFollowerList ??= new List<Component>(2)).Add(follower);
    }

    private static void RemoveFollower(Transform t, Component follower)
    {
        t._physicsFollowers--;
        t._physicsFollowerList?.Remove(follower);
    }

    internal static void Leave(Collider c)
    {
        if (!c._registered)
        {
            return;
        }
        Detach(c);
        c._registered = false;
        s_triggersStale = true;
        RemoveFollower(c._transform!, c);
        // The slot is nulled, not removed, so the indices of later colliders stay right until
        // Compact. With three colliders, when the one at 1 leaves, the one at 2 keeps its index
        // until then and becomes 1.
        if (c._index >= 0 && c._index < s_colliders.Count && s_colliders[c._index] == c)
        {
            s_colliders[c._index] = null;
            s_holes = true;
        }
        c._index = -1;
    }

    internal static void Join(Rigidbody rb)
    {
        EnsureWorld();
        if (rb._registered)
        {
            return;
        }
        rb._registered = true;
        rb._transform = rb.Transform;
        AddFollower(rb._transform, rb);
        rb._index = s_bodies.Count;
        s_bodies.Add(rb);
        // A body that left and came back before the flush may still be queued; the flag keeps it
        // from being listed twice.
        if (!rb._pendingCreate)
        {
            rb._pendingCreate = true;
            s_pendingBodies.Add(rb);
        }
    }

    internal static void Leave(Rigidbody rb)
    {
        if (!rb._registered)
        {
            return;
        }
        rb._registered = false;
        RemoveFollower(rb._transform!, rb);
        if (rb._index >= 0 && rb._index < s_bodies.Count && s_bodies[rb._index] == rb)
        {
            s_bodies[rb._index] = null;
            s_holes = true;
        }
        rb._index = -1;
        DestroyBody(rb);
    }

    internal static void Join(BallSocketJoint j)
    {
        EnsureWorld();
        if (j._registered)
        {
            return;
        }
        j._registered = true;
        j._reportedFault = false;
        j._index = s_joints.Count;
        s_joints.Add(j);
        QueueJoint(j);
    }

    internal static void Leave(BallSocketJoint j)
    {
        if (!j._registered)
        {
            return;
        }
        // Constraints go first, while the joint still counts as registered.
        RemoveConstraints(j);
        j._registered = false;
        if (j._index >= 0 && j._index < s_joints.Count && s_joints[j._index] == j)
        {
            s_joints[j._index] = null;
            s_holes = true;
        }
        j._index = -1;
    }

    private static void QueueAttach(Collider c)
    {
        if (!c._pendingAttach)
        {
            c._pendingAttach = true;
            s_pendingColliders.Add(c);
        }
    }

    private static void QueueJoint(BallSocketJoint j)
    {
        if (!j._pending)
        {
            j._pending = true;
            s_pendingJoints.Add(j);
        }
    }

    /// <summary>
    /// Several changes to one body before the sync cost one mass update, done by FlushMass at the
    /// sync's end.
    /// </summary>
    private static void MarkMassDirty(Rigidbody rb)
    {
        if (!rb._massDirty)
        {
            rb._massDirty = true;
            s_massDirty.Add(rb);
        }
    }

    // ---- Changes made through the components --------------------------------------------------------------------

    /// <summary>A trigger flag or a contact rule changed: existing contacts must not outlive it.</summary>
    internal static void OnContactRulesChanged(Collider c)
    {
        // It may have become a trigger or stopped being one.
        s_triggersStale = true;
        c._jbody?.ClearContactCache();
    }

    internal static void OnContactRulesChanged(Rigidbody rb)
    {
        rb._jbody?.ClearContactCache();
    }

    /// <summary>
    /// A kinematic body may stop being dormant: the moves the syncs passed over while it was are brought in at the next one.
    /// </summary>
    internal static void OnStaticContactsChanged(Rigidbody rb)
    {
        OnContactRulesChanged(rb);
        if (!rb._registered)
        {
            return;
        }
        TrackShapes(rb);
        // While dormant, the body and its colliders were left out of the queues, so no transform
        // change would bring them in now; they are queued by hand.
        QueueSync(rb);
        var colliders = rb._colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            QueueSync(colliders[i]);
        }
    }

    internal static void OnCenterChanged(Collider c)
    {
        // Whether the shape needs an offset may change: build it again.
        if (c._registered && c._shape != null)
        {
            Detach(c);
            QueueAttach(c);
        }
    }

    internal static void OnMaterialChanged(Collider c)
    {
        if (c._jbody == null)
        {
            return;
        }
        // A collider without a rigid body has its own static body and sets the material there;
        // otherwise the rigid body's material is worked out as a whole.
        if (c._rb == null)
        {
            c._jbody.Friction = c.Friction;
            c._jbody.Restitution = c.Bounciness;
        }
        else
        {
            ApplyMaterial(c._rb);
        }
    }

    internal static void OnMassChanged(Rigidbody rb)
    {
        if (rb._jbody != null)
        {
            MarkMassDirty(rb);
        }
    }

    internal static void OnKinematicChanged(Rigidbody rb)
    {
        var body = rb._jbody;
        if (body == null)
        {
            if (rb.IsKinematic)
            {
                rb._pendingVelocity = Vector3.Zero;
                rb._pendingAngularVelocity = Vector3.Zero;
            }
            return;
        }
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            // Jitter2 keeps a kinematic body's velocity and moves it by that; ours follow their transforms only.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            // BeforeStep measures the speed to hand on from this position, so the first step after
            // the switch has a valid start.
            rb._lastKinematicPosition = body.Position.ToV();
            rb._hasLastKinematicPosition = true;
            rb._handedOnVelocity = Vector3.Zero;
            ApplySettings(rb);
            TrackShapes(rb);
        }
        else
        {
            if (rb.StaticContactsOnly)
            {
                // A dormant body was not moved with its transform, so it is placed there before it
                // turns dynamic; otherwise it would start from an old pose.
                Wake(rb);
            }
            body.MotionType = MotionType.Dynamic;
            ApplySettings(rb);
            // The speed BeforeStep measured from the last kinematic move: 0.1 units in a 0.02 s
            // step gives 5 units per second, unless that is over MaxHandedOnSpeed, which gives
            // zero. Spin is not tracked and starts at zero.
            body.Velocity = rb._handedOnVelocity.ToJ();
            body.AngularVelocity = JVector.Zero;
            rb._hasLastKinematicPosition = false;
            rb._handedOnVelocity = Vector3.Zero;
            TrackShapes(rb);
            MarkMassDirty(rb);
        }
    }

    internal static void ApplySettings(Rigidbody rb)
    {
        var body = rb._jbody;
        if (body == null)
        {
            return;
        }
        body.AffectedByGravity = rb.UseGravity;
        if (body.AllowedMotion != rb.AllowedMotion)
        {
            body.AllowedMotion = rb.AllowedMotion;
        }
        // A kinematic body is placed, not swept.
        body.EnableCcd = rb.ContinuousCollision && !rb.IsKinematic;
        body.Damping = (DampingPerStep(rb.Drag), DampingPerStep(rb.AngularDrag));
    }

    /// <summary>Jitter2 damps by a fraction per step; drag is per second.</summary>
    private static float DampingPerStep(float dragPerSecond)
    {
        float dt = Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : Time.DefaultFixedDeltaTime;
        // With a drag of 50 and a step of 0.02 s, 1 - 1 / (1 + 1) takes away half the speed each
        // step; zero drag gives 0, and large drags approach 1 without reversing the motion.
        float f = 1f - 1f / (1f + dragPerSecond * dt);
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>
    /// Drops the constraints and queues the joint to be built again; clearing _reportedFault lets a
    /// fault in the new setup be reported.
    /// </summary>
    internal static void Rejoint(BallSocketJoint j)
    {
        if (!j._registered)
        {
            return;
        }
        RemoveConstraints(j);
        j._reportedFault = false;
        QueueJoint(j);
    }
}
