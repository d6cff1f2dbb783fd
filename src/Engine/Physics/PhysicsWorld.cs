using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The adapter's side of the Jitter2 world: which colliders, bodies and joints are in it, keeping them in step with
/// their transforms, the step itself and the trigger callbacks. Created when the first physics component joins the
/// running scene, dropped on reset. Everything runs on the main thread, single-threaded and in our own list order,
/// so that the same scene gives the same result on every run.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Substeps per step: keeps ragdoll joints within about a centimetre.</summary>
    public const int Substeps = 2;

    /// <summary>
    /// The slowest relative speed, in units a second, at which a body with continuous collision sweeps its step.
    /// Slower than this a body moves under a quarter unit a step, less than half the thinnest wall, so the plain
    /// test cannot miss; sweeping every running body every step cost more than the rest of the collision search.
    /// </summary>
    public const float ContinuousCollisionMinSpeed = 12f;

    private static World? s_world;

    private static readonly List<Collider?> s_colliders = new(512);
    private static readonly List<Rigidbody?> s_bodies = new(64);
    private static readonly List<BallSocketJoint?> s_joints = new(64);
    private static bool s_holes;

    private static readonly List<Collider> s_pendingColliders = new(512);
    private static readonly List<Rigidbody> s_pendingBodies = new(64);
    private static readonly List<Rigidbody> s_massDirty = new(64);
    private static readonly List<BallSocketJoint> s_pendingJoints = new(64);
    private static int s_nextColliderId;

    private static readonly List<Rigidbody> s_writeBack = new(64);

    // Trigger overlaps of the previous and the current step, as pairs of collider ids.
    private static HashSet<long> s_previousPairs = new(256);
    private static HashSet<long> s_currentPairs = new(256);
    private static readonly List<IDynamicTreeProxy> s_candidates = new(64);
    private static readonly List<Collider> s_overlaps = new(64);
    private static readonly List<(Collider trigger, Collider other)> s_enters = new(32);

    private static readonly ContactRules s_broadPhase = new();
    private static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> s_treeFilter = TreePairFilter;
    private static readonly SeamSmoothing s_narrowPhase = new();
    private static readonly Action s_step = Step;
    private static readonly Action s_reset = Drop;

    internal static World? Current => s_world;

    private static World EnsureWorld()
    {
        if (s_world != null)
        {
            return s_world;
        }
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = Substeps,
            AllowDeactivation = false,
            Gravity = Physics.Gravity.ToJ(),
            BroadPhaseFilter = s_broadPhase,
            NarrowPhaseFilter = s_narrowPhase,
            CcdVelocityThreshold = ContinuousCollisionMinSpeed,
        };
        world.DynamicTree.Filter = s_treeFilter;
        JitterTuning.Tune(world);
        s_world = world;
        EngineHooks.WorldStep = s_step;
        EngineHooks.OnReset(s_reset);
        return world;
    }

    internal static void ApplyGravity()
    {
        if (s_world != null)
        {
            s_world.Gravity = Physics.Gravity.ToJ();
        }
    }

    // ---- Joining and leaving -------------------------------------------------------------------------------------

    internal static void Join(Collider c)
    {
        EnsureWorld();
        if (c._registered)
        {
            return;
        }
        c._registered = true;
        c._id = ++s_nextColliderId;
        c._transform = c.Transform;
        c._index = s_colliders.Count;
        s_colliders.Add(c);
        QueueAttach(c);
    }

    internal static void Leave(Collider c)
    {
        if (!c._registered)
        {
            return;
        }
        Detach(c);
        c._registered = false;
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
        rb._index = s_bodies.Count;
        s_bodies.Add(rb);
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
        c._jbody?.ClearContactCache();
    }

    internal static void OnContactRulesChanged(Rigidbody rb)
    {
        rb._jbody?.ClearContactCache();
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
            rb._lastKinematicPosition = body.Position.ToV();
            rb._hasLastKinematicPosition = true;
            rb._handedOnVelocity = Vector3.Zero;
            ApplySettings(rb);
        }
        else
        {
            if (rb.StaticContactsOnly)
            {
                Wake(rb);
            }
            body.MotionType = MotionType.Dynamic;
            ApplySettings(rb);
            body.Velocity = rb._handedOnVelocity.ToJ();
            body.AngularVelocity = JVector.Zero;
            rb._hasLastKinematicPosition = false;
            rb._handedOnVelocity = Vector3.Zero;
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
        float f = 1f - 1f / (1f + dragPerSecond * dt);
        return Math.Clamp(f, 0f, 1f);
    }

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

    // ---- Building Jitter2 objects --------------------------------------------------------------------------------

    /// <summary>Brings pending joins into the world, then every transform change.</summary>
    /// <summary>A collider's size or centre changed since the last sync.</summary>
    internal static bool s_shapesDirty;

    private static long s_syncedChangeCount = -1;

    internal static void Sync()
    {
        if (s_world == null)
        {
            return;
        }
        Flush();
        // Ray casts sync before each query: when no transform and no shape changed since, there is nothing to do.
        if (Transform.ChangeCount == s_syncedChangeCount && !s_shapesDirty)
        {
            FlushMass();
            return;
        }
        s_shapesDirty = false;
        var bodies = s_bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb?._jbody != null && rb._transform!.Version != rb._syncedVersion && !IsDormant(rb))
            {
                Teleport(rb);
            }
        }
        var colliders = s_colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c?._shape != null && (c._shapeDirty || (c._transform!.Version != c._syncedVersion && (c._rb == null || !IsDormant(c._rb)))))
            {
                Follow(c);
            }
        }
        if (s_pendingColliders.Count > 0)
        {
            Flush();
        }
        FlushMass();
        s_syncedChangeCount = Transform.ChangeCount;
    }

    private static void Flush()
    {
        if (s_pendingBodies.Count > 0)
        {
            // Index loop: creating a body only queues colliders, never bodies.
            for (int i = 0; i < s_pendingBodies.Count; i++)
            {
                var rb = s_pendingBodies[i];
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
            if (body == null)
            {
                continue;
            }
            try
            {
                body.SetMassInertia(rb.Mass);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Rigidbody on {rb.Name}: could not compute its mass ({ex.Message}); kept the previous one");
            }
            ApplyMaterial(rb);
        }
        s_massDirty.Clear();
    }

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

    private static void CreateBody(Rigidbody rb)
    {
        var world = s_world!;
        var t = rb._transform!;
        var body = world.CreateRigidBody();
        JitterTuning.RoomForContacts(body, JitterTuning.BodyContacts);
        JitterTuning.RoomForIslandMates(body);
        body.Tag = rb;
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
            rb._lastKinematicPosition = t.Position;
            rb._hasLastKinematicPosition = true;
        }
        rb._pendingVelocity = Vector3.Zero;
        rb._pendingAngularVelocity = Vector3.Zero;
        MarkMassDirty(rb);

        // Colliders below it that were static or belonged to an outer body now belong to it.
        Reclaim(rb.GameObject);

        for (int i = 0; i < s_joints.Count; i++)
        {
            var j = s_joints[i];
            if (j != null && j._socket == null && (j._body == rb || j.ConnectedBody == rb || j.GameObject == rb.GameObject))
            {
                QueueJoint(j);
            }
        }
    }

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
            JitterTuning.RoomForContacts(body, JitterTuning.StaticContacts);
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.AddShape(core, MassInertiaUpdateMode.Preserve);
            var pos = t.TransformPoint(c.Center);
            var rot = t.Rotation;
            body.Position = pos.ToJ();
            body.Orientation = rot.ToJ();
            body.Friction = c.Friction;
            body.Restitution = c.Bounciness;
            c._jbody = body;
            c._shape = core;
            c._rb = null;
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

    private static bool NeedsOffset(Collider c, Rigidbody rb) => c._transform != rb._transform || c.Center != Vector3.Zero;

    /// <summary>The collider's centre and rotation in its rigid body's frame.</summary>
    private static void LocalPose(Collider c, Rigidbody rb, out Vector3 translation, out Quaternion rotation)
    {
        var t = c._transform!;
        var bt = rb._transform!;
        var inv = Quaternion.Inverse(bt.Rotation);
        translation = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
        rotation = c._transform == rb._transform ? Quaternion.Identity : Quaternion.Normalize(inv * t.Rotation);
    }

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

    /// <summary>A body's transform was moved by hand: place the body there (velocity kept).</summary>
    private static void Teleport(Rigidbody rb)
    {
        var t = rb._transform!;
        var body = rb._jbody!;
        var pos = t.Position.ToJ();
        var rot = t.Rotation.ToJ();
        if (!pos.Equals(body.Position))
        {
            body.Position = pos;
        }
        if (!rot.Equals(body.Orientation))
        {
            body.Orientation = rot;
        }
        rb._syncedVersion = t.Version;
    }

    /// <summary>A collider's transform or size changed: move its static body, or its place on its rigid body, and resize it.</summary>
    private static void Follow(Collider c)
    {
        if (FindBody(c) != c._rb)
        {
            // Moved under another rigid body, or out from under its own: build it again there.
            Detach(c);
            QueueAttach(c);
            return;
        }
        var t = c._transform!;
        var scale = t.LossyScale;
        if (c._shapeDirty || scale != c._syncedScale)
        {
            c._shapeDirty = false;
            c._syncedScale = scale;
            try
            {
                c.ResizeShape(c._core!, scale);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"{c.GetType().Name} on {c.Name}: cannot resize its shape ({ex.Message})");
            }
            if (c._rb != null)
            {
                MarkMassDirty(c._rb);
            }
        }
        if (c._rb == null)
        {
            var pos = t.TransformPoint(c.Center);
            var rot = t.Rotation;
            var body = c._jbody!;
            if (pos != c._syncedPosition)
            {
                body.Position = pos.ToJ();
                c._syncedPosition = pos;
            }
            if (rot != c._syncedRotation)
            {
                body.Orientation = rot.ToJ();
                c._syncedRotation = rot;
            }
        }
        else if (c._shape is ColliderOffsetShape offset)
        {
            LocalPose(c, c._rb, out var translation, out var rotation);
            if (translation != c._syncedPosition || rotation != c._syncedRotation)
            {
                offset.Translation = translation.ToJ();
                offset.Transformation = JMatrix.CreateFromQuaternion(rotation.ToJ());
                c._syncedPosition = translation;
                c._syncedRotation = rotation;
                MarkMassDirty(c._rb);
            }
        }
        c._syncedVersion = t.Version;
    }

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
        if (own._jbody == null || (connected != null && connected._jbody == null))
        {
            return false;
        }
        var world = s_world!;
        var body1 = own._jbody;
        var body2 = connected?._jbody ?? world.NullBody;
        try
        {
            var socket = world.CreateConstraint<BallSocket>(body1, body2);
            socket.Initialize(j.Transform.TransformPoint(j.Anchor).ToJ());
            j._socket = socket;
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
            RemoveConstraints(j);
            ReportJointFault(j, $"could not be made ({ex.Message})");
            return false;
        }
        return true;
    }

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

    // ---- The step ------------------------------------------------------------------------------------------------

    private static void Step()
    {
        var world = s_world;
        if (world == null)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        try
        {
            Compact();
            Sync();
            TrackKinematic(dt);
            RememberPositions();
            world.Step(dt, false);
            LimitSpeeds(dt);
            WriteBack();
            FindTriggerEnters(world);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            s_enters.Clear();
        }
        DeliverTriggerEnters();
    }

    /// <summary>Closes the gaps that leaving objects left in the lists, keeping the order.</summary>
    private static void Compact()
    {
        if (!s_holes)
        {
            return;
        }
        s_holes = false;
        int k = 0;
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var c = s_colliders[i];
            if (c != null)
            {
                c._index = k;
                s_colliders[k++] = c;
            }
        }
        s_colliders.RemoveRange(k, s_colliders.Count - k);
        k = 0;
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb != null)
            {
                rb._index = k;
                s_bodies[k++] = rb;
            }
        }
        s_bodies.RemoveRange(k, s_bodies.Count - k);
        k = 0;
        for (int i = 0; i < s_joints.Count; i++)
        {
            var j = s_joints[i];
            if (j != null)
            {
                j._index = k;
                s_joints[k++] = j;
            }
        }
        s_joints.RemoveRange(k, s_joints.Count - k);
    }

    /// <summary>A kinematic body moved by its transform hands its speed on when it turns dynamic (a ragdoll's release).</summary>
    /// <summary>
    /// A kinematic body that touches only static shapes touches nothing at all (a ragdoll limb while it is animated):
    /// it is not moved in the world until it turns dynamic, which saves re-placing every limb of every runner each step.
    /// </summary>
    private static bool IsDormant(Rigidbody rb) => rb.IsKinematic && rb.StaticContactsOnly;

    /// <summary>Puts a dormant body and its shapes where their transforms are now.</summary>
    private static void Wake(Rigidbody rb)
    {
        Teleport(rb);
        var colliders = rb._colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c?._shape != null && c._transform!.Version != c._syncedVersion)
            {
                Follow(c);
            }
        }
    }

    private static void TrackKinematic(float dt)
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb?._jbody == null || !rb.IsKinematic)
            {
                continue;
            }
            // A dormant body is not moved in the world: its speed comes from its transform.
            var pos = IsDormant(rb) ? rb._transform!.Position : rb._jbody.Position.ToV();
            if (rb._hasLastKinematicPosition && dt > 0f)
            {
                var v = (pos - rb._lastKinematicPosition) / dt;
                rb._handedOnVelocity = v.LengthSquared() <= Rigidbody.MaxHandedOnSpeed * Rigidbody.MaxHandedOnSpeed ? v : Vector3.Zero;
            }
            rb._lastKinematicPosition = pos;
            rb._hasLastKinematicPosition = true;
        }
    }

    /// <summary>
    /// The fastest a dynamic body may move. A body that turns dynamic deep inside another (a runner getting up where
    /// another lies) would otherwise be thrown out at thousands of metres a second; like a depenetration limit, the
    /// move of one step and the speed are capped.
    /// </summary>
    public const float MaxSpeed = 50f;

    private static void RememberPositions()
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb?._jbody != null && !rb.IsKinematic)
            {
                rb._preStepPosition = rb._jbody.Position.ToV();
                rb._preStepRotation = rb._jbody.Orientation.ToQ();
            }
        }
    }

    private static void LimitSpeeds(float dt)
    {
        float maxMove = MaxSpeed * dt;
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            var body = rb?._jbody;
            if (body == null || rb!.IsKinematic)
            {
                continue;
            }
            var pos = body.Position.ToV();
            var q = body.Orientation;
            if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W)
                || !float.IsFinite(body.Velocity.X + body.Velocity.Y + body.Velocity.Z))
            {
                // A solver failure in a rare contact: back to where it stood, at rest, rather than spreading the fault.
                body.Position = rb._preStepPosition.ToJ();
                body.Orientation = rb._preStepRotation.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                if (!rb._reportedInvalidPose)
                {
                    rb._reportedInvalidPose = true;
                    EngineLog.Warning($"The physics step left the body of {rb.GameObject.Name} without a valid pose; it was put back, at rest");
                }
                continue;
            }
            var move = pos - rb._preStepPosition;
            float length = move.Length();
            if (length > maxMove && float.IsFinite(length))
            {
                body.Position = (rb._preStepPosition + move * (maxMove / length)).ToJ();
            }
            var v = body.Velocity.ToV();
            float speed = v.Length();
            if (speed > MaxSpeed && float.IsFinite(speed))
            {
                body.Velocity = (v * (MaxSpeed / speed)).ToJ();
            }
        }
    }

    /// <summary>Dynamic bodies write their poses to their transforms, outer bodies before the bodies inside them.</summary>
    private static void WriteBack()
    {
        var list = s_writeBack;
        list.Clear();
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb?._jbody != null && !rb.IsKinematic)
            {
                int depth = 0;
                for (var p = rb._transform!.Parent; p != null; p = p.Parent)
                {
                    depth++;
                }
                rb._depth = depth;
                // Insertion keeps registration order within a depth.
                int at = list.Count;
                list.Add(rb);
                while (at > 0 && list[at - 1]._depth > depth)
                {
                    list[at] = list[at - 1];
                    at--;
                }
                list[at] = rb;
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var t = rb._transform!;
            var body = rb._jbody!;
            t.Position = body.Position.ToV();
            if (!rb.RotationFrozen)
            {
                t.Rotation = body.Orientation.ToQ();
            }
        }
        // Writing a body moved the bodies inside it; their own writes came after, so all of them are in step now.
        for (int i = 0; i < list.Count; i++)
        {
            list[i]._syncedVersion = list[i]._transform!.Version;
        }
        list.Clear();
    }

    // ---- Triggers ------------------------------------------------------------------------------------------------

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void FindTriggerEnters(World world)
    {
        (s_previousPairs, s_currentPairs) = (s_currentPairs, s_previousPairs);
        var current = s_currentPairs;
        current.Clear();
        s_enters.Clear();
        var tree = world.DynamicTree;
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var trigger = s_colliders[i];
            if (trigger?._shape == null || !trigger.IsTrigger || trigger.GameObject.Layer == Layer.Markers)
            {
                continue;
            }
            var box = trigger._shape.WorldBoundingBox;
            s_candidates.Clear();
            tree.Query(s_candidates, in box);
            s_overlaps.Clear();
            for (int k = 0; k < s_candidates.Count; k++)
            {
                if (s_candidates[k] is IColliderShape candidate && candidate.Owner is var other
                    && other != trigger && CanOverlap(trigger, other) && Overlaps(trigger, other))
                {
                    s_overlaps.Add(other);
                }
            }
            SortById(s_overlaps);
            for (int k = 0; k < s_overlaps.Count; k++)
            {
                var other = s_overlaps[k];
                long key = PairKey(trigger._id, other._id);
                // Two triggers find each other twice; the pair counts once.
                if (current.Add(key) && !s_previousPairs.Contains(key))
                {
                    s_enters.Add((trigger, other));
                }
            }
        }
        s_candidates.Clear();
        s_overlaps.Clear();
    }

    /// <summary>Markers touch nothing; two static colliders never report; colliders of one body do not meet.</summary>
    private static bool CanOverlap(Collider trigger, Collider other)
    {
        if (other._shape == null || other.GameObject.Layer == Layer.Markers)
        {
            return false;
        }
        if (trigger._rb == null && other._rb == null)
        {
            return false;
        }
        return trigger._rb == null || trigger._rb != other._rb;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        var shapeA = a._shape!;
        var shapeB = b._shape!;
        var bodyA = a._jbody!;
        var bodyB = b._jbody!;
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(in shapeA, in shapeB, in oa, in ob, in pa, in pb);
    }

    private static void DeliverTriggerEnters()
    {
        var enters = s_enters;
        for (int i = 0; i < enters.Count; i++)
        {
            var (trigger, other) = enters[i];
            if (!Present(trigger, other))
            {
                continue;
            }
            Notify(trigger.GameObject, trigger, other);
            if (trigger._rb != null && trigger._rb.GameObject != trigger.GameObject)
            {
                Notify(trigger._rb.GameObject, trigger, other);
            }
            Notify(other.GameObject, other, trigger);
            var otherBody = other._rb;
            if (otherBody != null && otherBody.GameObject != other.GameObject)
            {
                Notify(otherBody.GameObject, other, trigger);
            }
        }
        enters.Clear();
    }

    private static bool Present(Collider a, Collider b) => a._registered && b._registered;

    /// <summary>Calls OnTriggerEnter(other) on the enabled behaviours of an object, while both colliders stay in the world.</summary>
    private static void Notify(GameObject go, Collider self, Collider other)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Present(self, other))
            {
                return;
            }
            if (comps[i] is Behaviour b && b._live)
            {
                try
                {
                    b.OnTriggerEnter(other);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    // ---- Reset ---------------------------------------------------------------------------------------------------

    /// <summary>Drops the world and forgets every physics object (between tests).</summary>
    private static void Drop()
    {
        foreach (var c in s_colliders)
        {
            if (c != null)
            {
                c._registered = false;
                c._shape = null;
                c._core = null;
                c._jbody = null;
                c._rb = null;
                c._index = -1;
                c._pendingAttach = false;
            }
        }
        foreach (var rb in s_bodies)
        {
            if (rb != null)
            {
                rb._registered = false;
                rb._jbody = null;
                rb._colliders.Clear();
                rb._index = -1;
                rb._pendingCreate = false;
                rb._massDirty = false;
            }
        }
        foreach (var j in s_joints)
        {
            if (j != null)
            {
                j._registered = false;
                j._socket = null;
                j._cone = null;
                j._body = null;
                j._index = -1;
                j._pending = false;
            }
        }
        s_colliders.Clear();
        s_bodies.Clear();
        s_joints.Clear();
        s_pendingColliders.Clear();
        s_pendingBodies.Clear();
        s_massDirty.Clear();
        s_pendingJoints.Clear();
        s_previousPairs.Clear();
        s_currentPairs.Clear();
        s_enters.Clear();
        s_holes = false;
        s_nextColliderId = 0;
        s_world?.Dispose();
        s_world = null;
        if (EngineHooks.WorldStep == s_step)
        {
            EngineHooks.WorldStep = null;
        }
        Physics.Reset();
    }

    /// <summary>Insertion sort by join order: a trigger overlaps a handful of colliders, and List.Sort would allocate.</summary>
    private static void SortById(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._id > item._id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// Which shape pairs may touch: no triggers, no markers, never two static colliders, not two shapes of one body,
    /// not two bodies of one collision group, and a static-contacts-only body touches static colliders alone.
    /// </summary>
    /// <summary>
    /// The pairs the tree keeps track of for the narrow phase. Two static shapes never touch, so the course's pieces,
    /// which overlap each other everywhere and whose obstacles are re-placed every step, cost nothing step by step.
    /// </summary>
    private static bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb
            && sa.RigidBody is { MotionType: MotionType.Static } && sb.RigidBody is { MotionType: MotionType.Static })
        {
            return false;
        }
        return World.DefaultDynamicTreeFilter(a, b);
    }

    private sealed class ContactRules : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
            {
                return true;
            }
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.IsTrigger || b.IsTrigger || a.GameObject.Layer == Layer.Markers || b.GameObject.Layer == Layer.Markers)
            {
                return false;
            }
            var ra = a._rb;
            var rb = b._rb;
            if (ra == null || rb == null)
            {
                return ra != null || rb != null;
            }
            if (ra == rb || ra.StaticContactsOnly || rb.StaticContactsOnly)
            {
                return false;
            }
            return ra.CollisionGroup == 0 || ra.CollisionGroup != rb.CollisionGroup;
        }
    }

    /// <summary>
    /// A body sliding over flush static boxes meets the next box's edge with a tilted normal and hops. A contact of a
    /// seam-smoothing body with a static box whose normal lies between 60° and a hair off the box's upper face gets that
    /// face's normal instead.
    /// </summary>
    private sealed class SeamSmoothing : INarrowPhaseFilter
    {
        private const float MinDot = 0.5f;
        private const float MaxDot = 0.99999f;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb)
            {
                return true;
            }
            var a = sa.Owner;
            var b = sb.Owner;
            if (a._rb is { SmoothSeams: true } && b._rb == null && b is BoxCollider)
            {
                // The normal pushes B (the box) along it, so the box's side facing A is -normal.
                Smooth(ref normal, b, -1f);
            }
            else if (b._rb is { SmoothSeams: true } && a._rb == null && a is BoxCollider)
            {
                Smooth(ref normal, a, 1f);
            }
            return true;
        }

        private static void Smooth(ref JVector normal, Collider box, float sign)
        {
            var body = box._jbody;
            if (body == null)
            {
                return;
            }
            var up = UpperFace(body.Orientation);
            var towardBody = normal * sign;
            float d = JVector.Dot(in towardBody, in up);
            if (d > MinDot && d < MaxDot)
            {
                normal = up * sign;
            }
        }

        /// <summary>The normal of the box face that looks most upward in the world.</summary>
        private static JVector UpperFace(JQuaternion q)
        {
            var x = q.GetBasisX();
            var y = q.GetBasisY();
            var z = q.GetBasisZ();
            var best = y;
            if (MathF.Abs(x.Y) > MathF.Abs(best.Y))
            {
                best = x;
            }
            if (MathF.Abs(z.Y) > MathF.Abs(best.Y))
            {
                best = z;
            }
            return best.Y < 0f ? best * -1f : best;
        }
    }
}
