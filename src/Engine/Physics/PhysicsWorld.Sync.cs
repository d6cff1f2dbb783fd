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

// Keeping the world in step with the transforms: pending joins, moved bodies and shapes, and poses written back.
internal static partial class PhysicsWorld
{
    // What changed since the last sync: bodies and colliders whose transforms moved or whose shapes changed, each once.
    private static readonly List<Rigidbody> s_syncBodies = new(64);
    private static readonly List<Collider> s_syncColliders = new(512);
    private static readonly Comparison<Rigidbody> s_bodyOrder = static (a, b) => a._index.CompareTo(b._index);
    private static readonly Comparison<Collider> s_colliderOrder = static (a, b) => a._index.CompareTo(b._index);

    /// <summary>Bodies and colliders the syncs have looked at so far (tests and probes read it).</summary>
    internal static long s_syncWork;

    /// <summary>The collider is looked at by the next sync (its size or centre changed, or its body's dormancy may have).</summary>
    internal static void QueueSync(Collider c)
    {
        if (c._registered && !c._syncQueued)
        {
            c._syncQueued = true;
            s_syncColliders.Add(c);
        }
    }

    private static void QueueSync(Rigidbody rb)
    {
        if (rb._registered && !rb._syncQueued)
        {
            rb._syncQueued = true;
            s_syncBodies.Add(rb);
        }
    }

    /// <summary>Brings pending joins into the world, then every transform and shape change since the last sync.</summary>
    internal static void Sync()
    {
        if (s_world == null)
        {
            return;
        }
        Flush();
        GatherMoved();
        // Ray casts sync before each query: most find nothing changed since the one before.
        if (s_syncBodies.Count == 0 && s_syncColliders.Count == 0)
        {
            FlushMass();
            return;
        }
        // In list order, as a walk over every body and collider would go: the world is built and moved the same way.
        var bodies = s_syncBodies;
        if (!InOrder(bodies))
        {
            bodies.Sort(s_bodyOrder);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb._syncQueued = false;
            if (rb._jbody != null && rb._transform!.Version != rb._syncedVersion && !IsDormant(rb))
            {
                Teleport(rb);
            }
        }
        s_syncWork += bodies.Count;
        bodies.Clear();
        var colliders = s_syncColliders;
        if (!InOrder(colliders))
        {
            colliders.Sort(s_colliderOrder);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c._syncQueued = false;
            if (c._shape != null && (c._shapeDirty || (c._transform!.Version != c._syncedVersion && (c._rb == null || !IsDormant(c._rb)))))
            {
                Follow(c);
            }
        }
        s_syncWork += colliders.Count;
        colliders.Clear();
        if (s_pendingColliders.Count > 0)
        {
            Flush();
        }
        FlushMass();
    }

    // The queues mostly come in list order already (the same tweens move the same objects each frame).
    private static bool InOrder(List<Rigidbody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i - 1]._index > list[i]._index)
            {
                return false;
            }
        }
        return true;
    }

    private static bool InOrder(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i - 1]._index > list[i]._index)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Queues the bodies and colliders on the transforms that changed since the last look.</summary>
    private static void GatherMoved()
    {
        var moved = Transform.s_physicsMoved;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t._physicsMoved = false;
            var followers = t._physicsFollowerList;
            for (int k = 0; followers != null && k < followers.Count; k++)
            {
                // A dormant body and its colliders are placed when they wake, not as they move.
                switch (followers[k])
                {
                    case Collider c:
                        if (c._rb == null || c._shapeDirty || !IsDormant(c._rb))
                        {
                            QueueSync(c);
                        }
                        break;
                    case Rigidbody rb:
                        if (!IsDormant(rb))
                        {
                            QueueSync(rb);
                        }
                        break;
                }
            }
        }
        moved.Clear();
    }

    private static void DropSyncQueues()
    {
        foreach (var t in Transform.s_physicsMoved)
        {
            t._physicsMoved = false;
        }
        Transform.s_physicsMoved.Clear();
        foreach (var rb in s_syncBodies)
        {
            rb._syncQueued = false;
        }
        s_syncBodies.Clear();
        foreach (var c in s_syncColliders)
        {
            c._syncQueued = false;
        }
        s_syncColliders.Clear();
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
        // Bodies joining and leaving hand their colliders over themselves; only a new parent can change the owner here.
        if (c._bodyCheckedAt != Transform.s_reparents)
        {
            if (FindBody(c) != c._rb)
            {
                // Moved under another rigid body, or out from under its own: build it again there.
                Detach(c);
                QueueAttach(c);
                return;
            }
            c._bodyCheckedAt = Transform.s_reparents;
        }
        var t = c._transform!;
        var scale = t.LossyScale;
        bool resized = false;
        if (c._shapeDirty || scale != c._syncedScale)
        {
            resized = true;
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
            bool moved = false;
            if (pos != c._syncedPosition)
            {
                body.Data.Position = pos.ToJ();
                c._syncedPosition = pos;
                moved = true;
            }
            if (rot != c._syncedRotation)
            {
                body.Data.Orientation = rot.ToJ();
                c._syncedRotation = rot;
                moved = true;
            }
            if (moved)
            {
                // As the library's own placing does: a moved static body keeps no contacts.
                body.ClearContactCache();
            }
            if (moved || resized)
            {
                RefreshStaticBox(c._shape!);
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

    /// <summary>
    /// A static shape moved or changed size: its box is brought up to date, and its leaf in the world's tree is built
    /// again only when the shape has left the leaf's padded box. The library rebuilds the leaf on every placing, which
    /// cost about a microsecond for each obstacle that a tween scales, every frame; a resize alone did not rebuild it,
    /// so until the next step rays missed a shape that had grown in place beyond its old box.
    /// </summary>
    private static void RefreshStaticBox(RigidBodyShape shape)
    {
        shape.UpdateWorldBoundingBox();
        var tree = s_world!.DynamicTree;
        var box = shape.WorldBoundingBox;
        if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box))
        {
            tree.Update(shape);
        }
    }

    /// <summary>
    /// A static shape moves only when its transform does, and the sync then refits its leaf itself: the tree need not
    /// look at it every step. The library keeps every shape it is given active, and its step recomputed the box of
    /// each of the course's static shapes and tested it against its leaf, every step.
    /// </summary>
    private static void StopTracking(World world, RigidBodyShape shape)
    {
        if (world.DynamicTree.IsActive(shape))
        {
            world.DynamicTree.DeactivateProxy(shape);
        }
    }

    /// <summary>
    /// Dynamic bodies get their move and speed capped, then write their poses to their transforms, outer bodies
    /// before the bodies inside them.
    /// </summary>
    private static void WriteBack(float dt)
    {
        var list = s_writeBack;
        list.Clear();
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb?._jbody != null && !rb.IsKinematic)
            {
                LimitSpeed(rb, rb._jbody, dt);
                // The depth changes only with a parent.
                if (rb._depthAt != Transform.s_reparents)
                {
                    int d = 0;
                    for (var p = rb._transform!.Parent; p != null; p = p.Parent)
                    {
                        d++;
                    }
                    rb._depth = d;
                    rb._depthAt = Transform.s_reparents;
                }
                int depth = rb._depth;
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
