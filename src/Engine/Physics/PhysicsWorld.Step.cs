using System.Numerics;
using Engine.Logging;
using Engine.Loop;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

// The step, with the speed caps and the kinematic tracking around it.
internal static partial class PhysicsWorld
{
    /// <summary>The time of the world's last step of ours (0 before the first): the library pads swept boxes by it.</summary>
    private static float s_stepDt;

    internal static void Step()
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
            BeforeStep(dt);
            s_stepDt = dt;
            world.Step(dt, false);
            WriteBack(dt);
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

    /// <summary>
    /// One pass over the bodies before the step: a kinematic body moved by its transform keeps the speed it hands on
    /// when it turns dynamic (a ragdoll's release), a dynamic one its pose, for the caps after the step.
    /// </summary>
    private static void BeforeStep(float dt)
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            var body = rb?._jbody;
            if (body == null)
            {
                continue;
            }
            if (!rb!.IsKinematic)
            {
                rb._preStepPosition = body.Position.ToV();
                rb._preStepRotation = body.Orientation.ToQ();
                continue;
            }
            // A dormant body is not moved in the world: its speed comes from its transform.
            var pos = IsDormant(rb) ? rb._transform!.Position : body.Position.ToV();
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

    /// <summary>Caps a dynamic body's move and speed after the step, and puts it back where it was if the step broke its pose.</summary>
    private static void LimitSpeed(Rigidbody rb, RigidBody body, float dt)
    {
        float maxMove = MaxSpeed * dt;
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
            return;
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
