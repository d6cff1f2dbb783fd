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

    /// <summary>How often colliders were parked on their range's frame, and brought back (probes read it).</summary>
    internal static long s_parks, s_unparks;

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

    /// <summary>Brings everything into step, the deferred static boxes too.</summary>
    internal static void SyncAll()
    {
        Sync();
        SyncDeferred(all: true);
    }

    /// <summary>
    /// Brings pending joins into the world, then every transform and shape change since the last sync, but for static
    /// boxes far from every body, which wait until a body or a ray comes near.
    /// </summary>
    internal static void Sync()
    {
        if (s_world == null)
        {
            return;
        }
        if (s_pendingBodies.Count > 0 || s_pendingColliders.Count > 0)
        {
            // New bodies or body shapes: the near boxes no longer cover every body.
            s_nearValid = false;
        }
        Flush();
        if (s_parkedCount > 0 && s_parkedAt != Transform.s_reparents)
        {
            UnparkAll();
        }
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
            if (c._parked)
            {
                // Its frame moved (or its shape or range changed): it follows its own transform again.
                Unpark(c);
            }
            if (c._shape != null && (c._shapeDirty || (c._transform!.Version != c._syncedVersion && (c._rb == null || !IsDormant(c._rb)))))
            {
                if (!TryDefer(c))
                {
                    Follow(c);
                }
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

    /// <summary>
    /// Static boxes left out of step because nothing was near them: an obstacle that a tween scales far from every body
    /// and every ray needs no place in the world until something comes near, and bringing each into step every frame
    /// cost more than a fifth of a race frame.
    /// </summary>
    private static readonly List<Collider> s_deferred = new(128);

    /// <summary>
    /// Boxes around the bodies, each padded by what its body can cover in a step and a unit more, those that meet
    /// merged: no deferred box meets any of them. Built at the start of each step (bodies move only in the step, or
    /// when placed by hand, which adds the placed body's box), so the ray casts of the step's behaviours within them
    /// need not look at the deferred boxes at all.
    /// </summary>
    private static readonly List<JBoundingBox> s_near = new(16);
    private static bool s_nearValid;

    private const int MaxNearBoxes = 16;

    /// <summary>Leaves a static box out of step when nothing is near it; false when it must follow now.</summary>
    private static bool TryDefer(Collider c)
    {
        if (c._rb != null || c.IsTrigger || c is not BoxCollider box || c._bodyCheckedAt != Transform.s_reparents)
        {
            return false;
        }
        var t = c._transform!;
        var scale = t.LossyScale;
        var size = box.Size;
        var half = new Vector3(Collider.Extent(size.X * scale.X), Collider.Extent(size.Y * scale.Y), Collider.Extent(size.Z * scale.Z)) * 0.5f;
        var centre = t.TransformPoint(c.Center);
        var rotation = t.Rotation;
        if (rotation != c._deferredRotation || c._deferredAxes.M44 == 0f)
        {
            var r = Matrix4x4.CreateFromQuaternion(rotation);
            c._deferredAxes = new Matrix4x4(
                MathF.Abs(r.M11), MathF.Abs(r.M12), MathF.Abs(r.M13), 0f,
                MathF.Abs(r.M21), MathF.Abs(r.M22), MathF.Abs(r.M23), 0f,
                MathF.Abs(r.M31), MathF.Abs(r.M32), MathF.Abs(r.M33), 0f,
                0f, 0f, 0f, 1f);
            c._deferredRotation = rotation;
        }
        var m = c._deferredAxes;
        var extent = new Vector3(
            m.M11 * half.X + m.M21 * half.Y + m.M31 * half.Z,
            m.M12 * half.X + m.M22 * half.Y + m.M32 * half.Z,
            m.M13 * half.X + m.M23 * half.Y + m.M33 * half.Z) + new Vector3(1e-3f);
        var stale = c._shape!.WorldBoundingBox;
        var now = new JBoundingBox((centre - extent).ToJ(), (centre + extent).ToJ());
        var both = new JBoundingBox(JVector.Min(stale.Min, now.Min), JVector.Max(stale.Max, now.Max));
        if (!float.IsFinite(both.Min.X + both.Min.Y + both.Min.Z + both.Max.X + both.Max.Y + both.Max.Z))
        {
            return false;
        }
        if (!s_nearValid)
        {
            RebuildNear();
        }
        if (c._rangeFrame != null && TryPark(c, in stale, in now))
        {
            return true;
        }
        if (MeetsNear(in both))
        {
            return false;
        }
        Defer(c, in both);
        return true;
    }

    // Parked colliders (deferred ones that wait on their range's frame), and the hierarchy's change count when the
    // last was parked: any change of a parent brings them all back.
    private static int s_parkedCount;
    private static long s_parkedAt;

    /// <summary>
    /// Defers a collider with a declared range for as long as its range's frame stays put, when the whole range is
    /// far from every body: its own moves are then not looked at. False when the range is near a body (or broken).
    /// </summary>
    private static bool TryPark(Collider c, in JBoundingBox stale, in JBoundingBox now)
    {
        var range = RangeWorld(c);
        if (!InsideRange(in now, in range))
        {
            DropRange(c);
            return false;
        }
        var both = new JBoundingBox(JVector.Min(stale.Min, range.Min), JVector.Max(stale.Max, range.Max));
        if (!float.IsFinite(both.Min.X + both.Min.Y + both.Min.Z + both.Max.X + both.Max.Y + both.Max.Z) || MeetsNear(in both))
        {
            return false;
        }
        Defer(c, in both);
        c._parked = true;
        s_parks++;
        s_parkedCount++;
        s_parkedAt = Transform.s_reparents;
        RemoveFollower(c._transform!, c);
        AddFollower(c._rangeFrame!, c);
        return true;
    }

    /// <summary>The collider's declared range in world space, worked out again only when its frame moved.</summary>
    private static JBoundingBox RangeWorld(Collider c)
    {
        var frame = c._rangeFrame!;
        if (c._rangeFrameVersion != frame.Version || !c._rangeWorldValid)
        {
            var b = c._rangeBox.Transformed(frame.LocalToWorldMatrix);
            c._rangeWorld = new JBoundingBox(b.Min.ToJ(), b.Max.ToJ());
            c._rangeFrameVersion = frame.Version;
            c._rangeWorldValid = true;
        }
        return c._rangeWorld;
    }

    // Within the range, give or take the rounding of the boxes' corners (the box tested carries a millimetre of room
    // already). Far less than the unit the near boxes reach past every body.
    private static bool InsideRange(in JBoundingBox box, in JBoundingBox range)
    {
        var pad = new JVector(1e-2f);
        return Inside(in box, new JBoundingBox(range.Min - pad, range.Max + pad));
    }

    private static void DropRange(Collider c)
    {
        EngineLog.Warning($"{c.GetType().Name} on {c.Name} left the motion range it declared; it follows its own transform from now on");
        c._rangeFrame = null;
    }

    /// <summary>A parked collider follows its own transform again (it stays deferred until the sync looks at it).</summary>
    private static void Unpark(Collider c)
    {
        c._parked = false;
        s_unparks++;
        s_parkedCount--;
        RemoveFollower(c._rangeFrame!, c);
        AddFollower(c._transform!, c);
    }

    /// <summary>A parent changed somewhere: every parked collider is looked at again by this sync.</summary>
    private static void UnparkAll()
    {
        var list = s_deferred;
        for (int i = 0; i < list.Count && s_parkedCount > 0; i++)
        {
            var c = list[i];
            if (c._parked)
            {
                Unpark(c);
                QueueSync(c);
            }
        }
    }

    private static bool MeetsNear(in JBoundingBox box)
    {
        var near = s_near;
        for (int i = 0; i < near.Count; i++)
        {
            if (Overlap(near[i], box))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer)
        => inner.Min.X >= outer.Min.X && inner.Max.X <= outer.Max.X && inner.Min.Y >= outer.Min.Y && inner.Max.Y <= outer.Max.Y
            && inner.Min.Z >= outer.Min.Z && inner.Max.Z <= outer.Max.Z;

    /// <summary>
    /// The near boxes built again from every body but the dormant ones (a dormant body is not moved in the world and
    /// takes part in no contact), and the deferred boxes they now meet brought into step.
    /// </summary>
    private static void RebuildNear()
    {
        s_near.Clear();
        s_nearValid = true;
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            var body = rb?._jbody;
            if (body != null && !IsDormant(rb!))
            {
                AddNear(body);
            }
        }
        FollowDeferred(s_near, all: false);
    }

    /// <summary>Adds a body's padded box to the near boxes (merged into the first it meets).</summary>
    private static void AddNear(RigidBody body)
    {
        if (body.Shapes.Count == 0)
        {
            return;
        }
        float turn = TurnSpeed(body, out var box);
        // The step moves a body no farther than its speed, and LimitSpeeds than the speed cap, before the next one.
        float speed = MathF.Max(body.Velocity.Length(), MaxSpeed) + turn;
        var pad = new JVector(speed * Loop.Time.FixedDeltaTime + 1f);
        var padded = new JBoundingBox(box.Min - pad, box.Max + pad);
        var near = s_near;
        int k = 0;
        while (k < near.Count && !Overlap(near[k], padded))
        {
            k++;
        }
        if (k == near.Count && near.Count < MaxNearBoxes)
        {
            near.Add(padded);
            return;
        }
        k = Math.Min(k, near.Count - 1);
        near[k] = new JBoundingBox(JVector.Min(near[k].Min, padded.Min), JVector.Max(near[k].Max, padded.Max));
    }

    /// <summary>A body was placed by hand: its new surroundings join the near boxes, and the deferred boxes there follow.</summary>
    private static void NearPlaced(RigidBody body)
    {
        if (!s_nearValid)
        {
            return;
        }
        AddNear(body);
        FollowDeferred(s_near, all: false);
    }

    // The deferred list is kept in order of the boxes' lowest x (the course runs along x), so a box is looked up by range.
    private static bool s_deferredSorted = true;
    private static float s_deferredWidth;

    /// <summary>
    /// Leaves a collider out of step with the given box. A collider already in the list keeps its place there while
    /// its new box keeps the order (an obstacle that grows moves its box little from one look to the next), so the
    /// list is sorted again only when the order breaks or a collider joins it.
    /// </summary>
    private static void Defer(Collider c, in JBoundingBox box)
    {
        c._deferredBox = box;
        c._deferred = true;
        var list = s_deferred;
        if (!c._inDeferredList)
        {
            c._inDeferredList = true;
            c._deferredAt = -1;
            list.Add(c);
            s_deferredSorted = false;
            return;
        }
        if (!s_deferredSorted)
        {
            return;
        }
        int at = c._deferredAt;
        float x = box.Min.X;
        if (at < 0 || at >= list.Count || list[at] != c || (at > 0 && list[at - 1]._deferredBox.Min.X > x)
            || (at + 1 < list.Count && x > list[at + 1]._deferredBox.Min.X))
        {
            s_deferredSorted = false;
            return;
        }
        s_deferredWidth = MathF.Max(s_deferredWidth, box.Max.X - box.Min.X);
    }

    /// <summary>Drops the entries no longer deferred and puts the rest in order of their boxes' lowest x.</summary>
    private static void SortDeferred()
    {
        var list = s_deferred;
        int kept = 0;
        float width = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._deferred || !c._registered || c._shape == null)
            {
                if (c._parked)
                {
                    Unpark(c);
                }
                c._deferred = false;
                c._inDeferredList = false;
                c._deferredAt = -1;
                continue;
            }
            width = MathF.Max(width, c._deferredBox.Max.X - c._deferredBox.Min.X);
            // Insertion: the order changes little from one look to the next.
            int at = kept++;
            while (at > 0 && list[at - 1]._deferredBox.Min.X > c._deferredBox.Min.X)
            {
                list[at] = list[at - 1];
                at--;
            }
            list[at] = c;
        }
        list.RemoveRange(kept, list.Count - kept);
        for (int i = 0; i < list.Count; i++)
        {
            list[i]._deferredAt = i;
        }
        s_deferredWidth = width;
        s_deferredSorted = true;
    }

    /// <summary>Brings into step the deferred boxes that meet <paramref name="box"/>; true when any did.</summary>
    private static bool FollowDeferredIn(in JBoundingBox box)
    {
        if (!s_deferredSorted)
        {
            SortDeferred();
        }
        var list = s_deferred;
        float from = box.Min.X - s_deferredWidth;
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid]._deferredBox.Min.X < from)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        bool any = false;
        for (int i = lo; i < list.Count && list[i]._deferredBox.Min.X <= box.Max.X; i++)
        {
            var c = list[i];
            if (c._deferred && Overlap(c._deferredBox, box))
            {
                FollowNow(c);
                any = true;
            }
        }
        return any;
    }

    private static void FollowNow(Collider c)
    {
        // Left in its place in the list, whose order it keeps, until a sort drops it.
        c._deferred = false;
        bool parked = c._parked;
        if (parked)
        {
            Unpark(c);
        }
        if (c._registered && c._shape != null)
        {
            Follow(c);
            if (parked && c._shape != null && c._rangeFrame != null && c._rangeWorldValid && c._rangeFrameVersion == c._rangeFrame.Version)
            {
                if (!InsideRange(c._shape.WorldBoundingBox, in c._rangeWorld))
                {
                    DropRange(c);
                }
            }
        }
    }

    /// <summary>Brings into step the deferred boxes that meet any of <paramref name="boxes"/>, or all of them.</summary>
    private static void FollowDeferred(List<JBoundingBox> boxes, bool all)
    {
        var list = s_deferred;
        if (list.Count == 0)
        {
            return;
        }
        if (all)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i]._deferred)
                {
                    FollowNow(list[i]);
                }
            }
            SortDeferred();
            return;
        }
        for (int k = 0; k < boxes.Count; k++)
        {
            FollowDeferredIn(boxes[k]);
        }
    }

    /// <summary>
    /// Before a ray is cast: the deferred boxes it could meet are brought into step. A ray within a near box meets none
    /// of them; a long ray is tested against each box.
    /// </summary>
    internal static void SyncFor(Vector3 origin, Vector3 dir, float maxDistance, in JBoundingBox rayBox, bool longRay)
    {
        if (s_deferred.Count == 0)
        {
            return;
        }
        if (longRay)
        {
            var list = s_deferred;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c._deferred && RayMeets(origin, dir, maxDistance, in c._deferredBox))
                {
                    FollowNow(c);
                }
            }
            return;
        }
        if (s_nearValid)
        {
            var near = s_near;
            for (int i = 0; i < near.Count; i++)
            {
                if (Inside(in rayBox, near[i]))
                {
                    return;
                }
            }
        }
        FollowDeferredIn(in rayBox);
    }

    /// <summary>Whether the ray reaches the box within its length (the slab test, on the safe side at the edges).</summary>
    private static bool RayMeets(Vector3 origin, Vector3 dir, float maxDistance, in JBoundingBox box)
    {
        float near = 0f, far = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float min = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            float max = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max)
                {
                    return false;
                }
                continue;
            }
            float t0 = (min - o) / d;
            float t1 = (max - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            near = MathF.Max(near, t0 - 1e-3f);
            far = MathF.Min(far, t1 + 1e-3f);
            if (near > far)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Before a step: the near boxes are built from where the bodies are, and the deferred boxes they meet follow.</summary>
    private static void SyncDeferred(bool all)
    {
        if (all)
        {
            FollowDeferred(s_near, all: true);
            s_nearValid = false;
            return;
        }
        if (s_deferred.Count == 0)
        {
            // Nothing waits: the boxes are built when a box first could wait.
            s_nearValid = false;
            return;
        }
        RebuildNear();
    }

    private static void DropDeferred()
    {
        foreach (var c in s_deferred)
        {
            // The followers lists are dropped with the world.
            c._deferred = false;
            c._parked = false;
            c._inDeferredList = false;
            c._deferredAt = -1;
        }
        s_parkedCount = 0;
        s_deferred.Clear();
        s_deferredSorted = true;
        s_near.Clear();
        s_nearValid = false;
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
        DropDeferred();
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
            NearPlaced(body);
        }
        if (!rot.Equals(body.Orientation))
        {
            body.Orientation = rot;
            NearPlaced(body);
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
                // The body's shapes grew or shrank: the near boxes may no longer hold it.
                s_nearValid = false;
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
                RefreshStaticBox(c._shape!, c);
            }
        }
        else if (c._shape is ColliderOffsetShape offset)
        {
            LocalPose(c, c._rb, out var translation, out var rotation);
            if (translation != c._syncedPosition || rotation != c._syncedRotation)
            {
                s_nearValid = false;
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
    private static void RefreshStaticBox(RigidBodyShape shape, Collider? c = null)
    {
        shape.UpdateWorldBoundingBox();
        var tree = s_world!.DynamicTree;
        var box = shape.WorldBoundingBox;
        if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box))
        {
            return;
        }
        if (c?._rangeFrame != null && shape is ColliderBoxShape placed)
        {
            var range = RangeWorld(c);
            if (Inside(in box, in range))
            {
                // A box that moves within a declared range gets a leaf around the whole range, built once: an obstacle
                // growing near a runner rebuilt its leaf at every frame of its growth.
                placed.PlaceBox(in range);
                tree.RemoveProxy(shape);
                tree.AddProxy(shape, active: false);
                placed.PlaceBox(in box);
                return;
            }
        }
        tree.Update(shape);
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
