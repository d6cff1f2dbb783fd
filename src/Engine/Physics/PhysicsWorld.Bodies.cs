/*
 * Builds Jitter2 bodies, shapes and constraints for the engine's components and takes them down
 * again. Work arrives through pending lists that Flush drains, bodies first, then colliders,
 * masses and joints. A collider joins the nearest live rigid body at or above it, or gets a static
 * body of its own, and Detach undoes either case. When a body appears or goes, CreateBody and
 * DestroyBody queue the affected colliders and joints again instead of rebinding them on the spot.
 * Shape changes leave the mass alone and only mark it dirty, so FlushMass has to run after them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Building and dropping Jitter2 bodies, shapes and joints.
internal static partial class PhysicsWorld
{
    /// <summary>
    /// The order of the stages matters. FindBody accepts only bodies that already have a Jitter2
    /// body, attaching colliders marks masses dirty, and a joint needs the bodies at its ends.
    /// </summary>
    private static void Flush()
    {
        if (s_pendingBodies.Count > 0)
        {
            // Index loop: creating a body only queues colliders, never bodies.
            for (int i = 0; i < s_pendingBodies.Count; i++)
            {
                var rb = s_pendingBodies[i];
                // Cleared before the test, so an entry that has left or already has its body is
                // dropped and can be queued again later.
                rb._pendingCreate = false;
                if (rb._registered && rb._jbody == null)
                {
                    CreateBody(rb);
                }
            }
            s_pendingBodies.Clear();
        }
        if (s_pendingColliders.Count > 0)
        {
            for (int i = 0; i < s_pendingColliders.Count; i++)
            {
                var c = s_pendingColliders[i];
                c._pendingAttach = false;
                // If Attach cannot build the shape, the collider still leaves the list and is not
                // tried again until something queues it.
                if (c._registered && c._shape == null)
                {
                    Attach(c);
                }
            }
            s_pendingColliders.Clear();
        }
        FlushMass();
        if (s_pendingJoints.Count > 0)
        {
            // Joints that must wait are moved to the front and the tail is cut off. With A, B, C
            // queued and only B unable to start, B goes to slot 0, kept is 1, and RemoveRange(1,
            // 2) leaves just B.
            int kept = 0;
            for (int i = 0; i < s_pendingJoints.Count; i++)
            {
                var j = s_pendingJoints[i];
                if (!j._registered || j._socket != null)
                {
                    j._pending = false;
                    continue;
                }
                if (TryCreateJoint(j))
                {
                    j._pending = false;
                }
                else
                {
                    // Waits for its bodies to join.
                    s_pendingJoints[kept++] = j;
                }
            }
            s_pendingJoints.RemoveRange(kept, s_pendingJoints.Count - kept);
        }
    }

    /// <summary>
    /// Shapes are added and removed with MassInertiaUpdateMode.Preserve, so the mass stays out of
    /// date until this runs.
    /// </summary>
    private static void FlushMass()
    {
        if (s_massDirty.Count == 0)
        {
            return;
        }
        for (int i = 0; i < s_massDirty.Count; i++)
        {
            var rb = s_massDirty[i];
            rb._massDirty = false;
            var body = rb._jbody;
            // DestroyBody marks the mass dirty through Detach and then clears _jbody, so entries
            // without a body are normal here.
            if (body == null)
            {
                continue;
            }
            // A failure is logged and the loop goes on, so the body still gets its material and
            // tracking, and the bodies after it are still handled.
            try
            {
                body.SetMassInertia(rb.Mass);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Rigidbody on {rb.Name}: could not compute its mass ({ex.Message}); kept the previous one");
            }
            ApplyMaterial(rb);
            // Its shapes changed: new ones start out tracked.
            TrackShapes(rb);
        }
        s_massDirty.Clear();
    }

    /// <summary>
    /// A dormant body is not moved in the world, so the tree need not look at its shapes every step; the shapes of
    /// every other body are tracked. Ragdoll limbs are dormant most of a race: about forty shapes a step.
    /// </summary>
    private static void TrackShapes(Rigidbody rb)
    {
        var body = rb._jbody;
        if (body == null || s_world == null)
        {
            return;
        }
        // The tree is touched only where a shape's state differs from the wanted one, so repeated
        // calls cost no tree changes.
        bool dormant = IsDormant(rb);
        var tree = s_world.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            bool active = tree.IsActive(shape);
            if (dormant && active)
            {
                tree.DeactivateProxy(shape);
            }
            else if (!dormant && !active)
            {
                tree.ActivateProxy(shape);
            }
        }
    }

    /// <summary>
    /// Friction and restitution belong to the whole body, so the first collider in the list
    /// decides. If colliders with friction 0.2 and 0.8 were attached in that order, the body gets
    /// 0.2; with none it gets the default friction and no bounce.
    /// </summary>
    private static void ApplyMaterial(Rigidbody rb)
    {
        var body = rb._jbody;
        if (body == null)
        {
            return;
        }
        var first = rb._colliders.Count > 0 ? rb._colliders[0] : null;
        body.Friction = first?.Friction ?? Collider.DefaultFriction;
        body.Restitution = first?.Bounciness ?? 0f;
    }

    /// <summary>
    /// Sets a moving body's velocity as the library's own setter does, but for one thing: a body with continuous
    /// collision pads its box by its speed, and the library's setter then takes its shapes out of the collision tree and
    /// puts them back, every time. The runners set their velocity every step; their shapes are now put back only when the
    /// padded box has left the room the tree gave them, as the step's own update of the tree does. The library pads by
    /// the time of its last step, which is ours; before our first one the library's setter is used.
    /// </summary>
    internal static void SetVelocity(RigidBody body, JVector value)
    {
        var world = s_world;
        float dt = s_stepDt;
        if (world == null || dt <= 0f || !body.EnableCcd || body.MotionType != MotionType.Dynamic || !body.IsActive)
        {
            body.Velocity = value;
            return;
        }
        // Locked axes are zeroed before the comparison below. With LinearY locked, a request for
        // (3, 5, 0) becomes (3, 0, 0), and a body already moving at that velocity returns without
        // any tree work.
        var allowed = body.AllowedMotion;
        if ((allowed & MotionAxes.LinearX) == 0)
        {
            value.X = 0f;
        }
        if ((allowed & MotionAxes.LinearY) == 0)
        {
            value.Y = 0f;
        }
        if ((allowed & MotionAxes.LinearZ) == 0)
        {
            value.Z = 0f;
        }
        // Taken by reference, so the assignment below writes to the body's own data and not to a
        // copy.
        ref var data = ref body.Data;
        var before = data.Velocity;
        data.Velocity = value;
        if (before == value)
        {
            return;
        }
        var tree = world.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            // The stored box still carries the padding of the old velocity, so it must be
            // refreshed before it is compared with the tree's box.
            shape.UpdateWorldBoundingBox(dt);
            var box = shape.WorldBoundingBox;
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box))
            {
                tree.Update(shape, dt);
            }
        }
    }

    /// <summary>
    /// Needs a world and a transform on the body. Flush calls it only for a registered body that
    /// has no Jitter2 body yet.
    /// </summary>
    private static void CreateBody(Rigidbody rb)
    {
        var world = s_world!;
        var t = rb._transform!;
        var body = world.CreateRigidBody();
        body.DeactivationTime = NeverSleep;
        BodyRoom.Make(body, moving: true);
        body.Tag = rb;
        // Must be set before Reclaim runs, because FindBody passes over a body whose _jbody is
        // null and the colliders below would not be moved to it.
        rb._jbody = body;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb._syncedVersion = t.Version;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb._pendingVelocity.ToJ();
            body.AngularVelocity = rb._pendingAngularVelocity.ToJ();
        }
        else
        {
            // Starts from the present pose, so the remembered position is not left over from an
            // earlier time in the world.
            rb._lastKinematicPosition = t.Position;
            rb._hasLastKinematicPosition = true;
        }
        // Cleared for kinematic bodies too: they drop the pending velocity, and no body is given
        // the same one again if it is rebuilt.
        rb._pendingVelocity = Vector3.Zero;
        rb._pendingAngularVelocity = Vector3.Zero;
        MarkMassDirty(rb);

        // Colliders below it that were static or belonged to an outer body now belong to it.
        Reclaim(rb.GameObject);

        for (int i = 0; i < s_joints.Count; i++)
        {
            var j = s_joints[i];
            // _body is null until a joint is made, so a joint waiting on this object is found by
            // its GameObject instead.
            if (j != null && j._socket == null && (j._body == rb || j.ConnectedBody == rb || j.GameObject == rb.GameObject))
            {
                QueueJoint(j);
            }
        }
    }

    /// <summary>
    /// Walks the whole subtree and moves only colliders whose nearest body has changed. A static
    /// collider below the new body has _rb null while FindBody returns that body, so it is
    /// requeued; one under a nested live body still finds that body and stays. Colliders without a
    /// shape are skipped, as they look for their body when they attach.
    /// </summary>
    private static void Reclaim(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c._registered && c._shape != null && c._rb != FindBody(c))
            {
                Detach(c);
                QueueAttach(c);
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Reclaim(t.GetChild(i).GameObject);
        }
    }

    private static void DestroyBody(Rigidbody rb)
    {
        var body = rb._jbody;
        // Its colliders fall back to a static body or an outer rigid body, unless they leave as well.
        for (int i = rb._colliders.Count - 1; i >= 0; i--)
        {
            // Detach takes the collider out of this same list, so the loop runs from the end to
            // keep the remaining indices valid.
            var c = rb._colliders[i];
            Detach(c);
            if (c._registered)
            {
                QueueAttach(c);
            }
        }
        rb._colliders.Clear();
        if (body == null)
        {
            return;
        }
        // From here FindBody passes over this body, so the colliders queued above will attach to
        // an outer body or become static.
        rb._jbody = null;
        // Removing the body also removes its joints' constraints.
        for (int i = 0; i < s_joints.Count; i++)
        {
            var j = s_joints[i];
            if (j != null && (j._body == rb || j.ConnectedBody == rb))
            {
                j._socket = null;
                j._cone = null;
                j._body = null;
                if (j._registered)
                {
                    QueueJoint(j);
                }
            }
        }
        if (s_world != null && body.IsValid)
        {
            s_world.Remove(body);
        }
        rb._handedOnVelocity = Vector3.Zero;
        rb._hasLastKinematicPosition = false;
    }

    /// <summary>The nearest rigid body in the world on the collider's object or an ancestor.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        // A Rigidbody still waiting for its Jitter2 body is passed over, so the result can be an
        // outer body or null for a while; Reclaim corrects that once the inner one is created.
        for (Transform? t = c._transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb._registered && rb._jbody != null)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private static void Attach(Collider c)
    {
        var world = s_world!;
        var t = c._transform!;
        var scale = t.LossyScale;
        var rb = FindBody(c);
        // Notes the reparent count at the time of the search; a different count later means the
        // hierarchy has changed since.
        c._bodyCheckedAt = Transform.s_reparents;
        RigidBodyShape core;
        try
        {
            core = c.CreateShape(scale);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"{c.GetType().Name} on {c.Name}: cannot build its shape ({ex.Message}); it stays out of the physics world");
            return;
        }
        c._core = core;
        c._syncedScale = scale;
        c._shapeDirty = false;
        if (rb == null)
        {
            var body = world.CreateRigidBody();
            BodyRoom.Make(body, moving: false);
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.AddShape(core, MassInertiaUpdateMode.Preserve);
            // The static body sits at the collider's centre, not at the object's origin, so the
            // shape needs no offset. An unrotated, unscaled object at (10, 0, 0) with Center (0,
            // 1, 0) gets its body at (10, 1, 0).
            var pos = t.TransformPoint(c.Center);
            var rot = t.Rotation;
            body.Position = pos.ToJ();
            body.Orientation = rot.ToJ();
            body.Friction = c.Friction;
            body.Restitution = c.Bounciness;
            c._jbody = body;
            c._shape = core;
            c._rb = null;
            StopTracking(world, core);
            c._syncedPosition = pos;
            c._syncedRotation = rot;
        }
        else
        {
            RigidBodyShape shape = core;
            if (NeedsOffset(c, rb))
            {
                LocalPose(c, rb, out var translation, out var rotation);
                shape = new ColliderOffsetShape(c, core, translation.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
                // Here the synced pose is relative to the rigid body, while for a static collider
                // it is in world space. Code that compares against it must know which case it has.
                c._syncedPosition = translation;
                c._syncedRotation = rotation;
            }
            rb._jbody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb._colliders.Add(c);
            c._jbody = rb._jbody;
            c._shape = shape;
            c._rb = rb;
            MarkMassDirty(rb);
        }
        c._syncedVersion = t.Version;
    }

    /// <summary>
    /// Without an offset the shape takes the body's own frame, which is right only for a collider
    /// on the body's object with its centre at the origin.
    /// </summary>
    private static bool NeedsOffset(Collider c, Rigidbody rb) => c._transform != rb._transform || c.Center != Vector3.Zero;

    /// <summary>The collider's centre and rotation in its rigid body's frame.</summary>
    private static void LocalPose(Collider c, Rigidbody rb, out Vector3 translation, out Quaternion rotation)
    {
        var t = c._transform!;
        var bt = rb._transform!;
        var inv = Quaternion.Inverse(bt.Rotation);
        // The world offset is turned into the body's frame but not divided by scale, since the
        // shape is built at world scale. For a body at the origin turned 90 degrees about +y, a
        // centre at (0, 0, -3) becomes (3, 0, 0).
        translation = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
        rotation = c._transform == rb._transform ? Quaternion.Identity : Quaternion.Normalize(inv * t.Rotation);
    }

    /// <summary>
    /// The links are cleared before any return, so the collider counts as unattached on every path
    /// and a second call does nothing.
    /// </summary>
    private static void Detach(Collider c)
    {
        var shape = c._shape;
        var body = c._jbody;
        var rb = c._rb;
        c._shape = null;
        c._core = null;
        c._jbody = null;
        c._rb = null;
        if (shape == null || body == null)
        {
            return;
        }
        // Without a rigid body the Jitter2 body was made for this collider alone, so the whole
        // body goes.
        if (rb == null)
        {
            if (s_world != null && body.IsValid)
            {
                s_world.Remove(body);
            }
            return;
        }
        rb._colliders.Remove(c);
        if (body.IsValid && shape.RigidBody == body)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        if (rb._jbody != null)
        {
            MarkMassDirty(rb);
        }
    }

    /// <summary>
    /// False keeps the joint in the pending list, so Flush tries it again, both when a body is
    /// merely late and when the setup is at fault.
    /// </summary>
    private static bool TryCreateJoint(BallSocketJoint j)
    {
        Rigidbody? own = null;
        var comps = j.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody rb && !rb.IsDestroyed)
            {
                own = rb;
                break;
            }
        }
        if (own == null)
        {
            ReportJointFault(j, "needs a Rigidbody on its object");
            return false;
        }
        var connected = j.ConnectedBody;
        if (connected == own)
        {
            ReportJointFault(j, "cannot connect a body to itself");
            return false;
        }
        // Not reported as a fault, because the missing Jitter2 body may still be created.
        if (own._jbody == null || (connected != null && connected._jbody == null))
        {
            return false;
        }
        var world = s_world!;
        var body1 = own._jbody;
        // With no connected body the joint holds its own body to the world's fixed null body.
        var body2 = connected?._jbody ?? world.NullBody;
        try
        {
            var socket = world.CreateConstraint<BallSocket>(body1, body2);
            // The anchor is given in world space, so the poses the bodies have at this moment
            // decide where the socket sits on each of them.
            socket.Initialize(j.Transform.TransformPoint(j.Anchor).ToJ());
            j._socket = socket;
            // A limit of zero or less leaves the socket alone, free to swing; 30 lets the axis
            // tilt up to 30 degrees.
            if (j.ConeLimit > 0f)
            {
                var axis = Vector3.Normalize(j.Transform.TransformDirection(j.Axis));
                var cone = world.CreateConstraint<ConeLimit>(body1, body2);
                cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, j.ConeLimit));
                j._cone = cone;
            }
            j._body = own;
        }
        catch (Exception ex)
        {
            // If making the cone throws, _socket is already set. Taking it out again avoids a
            // half-made joint, and Flush would otherwise see the socket and drop the joint as
            // finished.
            RemoveConstraints(j);
            ReportJointFault(j, $"could not be made ({ex.Message})");
            return false;
        }
        return true;
    }

    /// <summary>
    /// A waiting joint is retried on every Flush, so the flag keeps the same joint from filling the
    /// log.
    /// </summary>
    private static void ReportJointFault(BallSocketJoint j, string what)
    {
        if (!j._reportedFault)
        {
            j._reportedFault = true;
            EngineLog.Error($"BallSocketJoint on {j.Name} {what}; it waits and does nothing");
        }
    }

    private static void RemoveConstraints(BallSocketJoint j)
    {
        var world = s_world;
        if (world != null)
        {
            // A constraint may already have gone together with one of its bodies, so only valid
            // ones are removed; the fields are cleared either way.
            if (j._socket != null && j._socket.IsValid)
            {
                world.Remove(j._socket);
            }
            if (j._cone != null && j._cone.IsValid)
            {
                world.Remove(j._cone);
            }
        }
        j._socket = null;
        j._cone = null;
        j._body = null;
    }
}
