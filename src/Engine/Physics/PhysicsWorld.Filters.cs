using Engine.Core;
using Engine.Loop;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// The pair filters: which shapes the tree tracks and which may touch, and the seam smoothing of contact normals.
internal static partial class PhysicsWorld
{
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

    /// <summary>
    /// Which shape pairs may touch: no triggers, no markers, never two static colliders, not two shapes of one body,
    /// not two bodies of one collision group, and a static-contacts-only body touches static colliders alone.
    /// </summary>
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
            var ra = a._rb;
            var rb = b._rb;
            // Neither is moved by the solver (a dormant limb on the ground): the library drops the pair after this
            // filter anyway, and most pairs the course keeps are of this kind.
            if ((ra == null || ra.IsKinematic) && (rb == null || rb.IsKinematic))
            {
                return false;
            }
            if (a.IsTrigger || b.IsTrigger || a.GameObject.Layer == Layer.Markers || b.GameObject.Layer == Layer.Markers)
            {
                return false;
            }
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
