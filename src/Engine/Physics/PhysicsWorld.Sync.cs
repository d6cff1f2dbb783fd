using Engine.Core;
using Engine.Logging;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Keeping the world in step with the transforms: pending joins, moved bodies and shapes, and poses written back.
internal static partial class PhysicsWorld
{
    /// <summary>A collider's size or centre changed since the last sync.</summary>
    internal static bool s_shapesDirty;

    private static long s_syncedChangeCount = -1;

    /// <summary>Brings pending joins into the world, then every transform change.</summary>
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
}
