using Engine.Core;
using Engine.Scenes;
using Engine.Logging;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Trigger overlaps found after each step, and their callbacks.
internal static partial class PhysicsWorld
{
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>The triggers among the colliders, in their order; gathered again when one joins, leaves or changes kind.</summary>
    private static readonly List<Collider> s_triggers = new(32);
    private static bool s_triggersStale = true;

    private static void GatherTriggers()
    {
        s_triggersStale = false;
        s_triggers.Clear();
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var c = s_colliders[i];
            if (c != null && c.IsTrigger)
            {
                s_triggers.Add(c);
            }
        }
    }

    /// <summary>
    /// Both pair sets used once: the first pair a set takes makes what its look-ups need, which was the first trigger
    /// a runner met in a race.
    /// </summary>
    private static void WarmUpTriggerPairs()
    {
        foreach (var set in new[] { s_previousPairs, s_currentPairs })
        {
            set.Add(PairKey(1, 2));
            _ = set.Contains(PairKey(2, 1));
            set.Clear();
        }
    }

    private static void FindTriggerEnters(World world)
    {
        (s_previousPairs, s_currentPairs) = (s_currentPairs, s_previousPairs);
        var current = s_currentPairs;
        current.Clear();
        s_enters.Clear();
        var tree = world.DynamicTree;
        if (s_triggersStale)
        {
            GatherTriggers();
        }
        var triggers = s_triggers;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger._shape == null || !trigger.IsTrigger || trigger.GameObject.Layer == Layer.Markers)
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
        // Over a copy: a handler may destroy or add components of the object; those gone before their turn are skipped.
        var comps = Snapshot<Component>.Of(go._components);
        try
        {
            var items = comps.Items;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!Present(self, other))
                {
                    return;
                }
                if (items[i] is Behaviour b && b._live)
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
        finally
        {
            Snapshot<Component>.Return(comps);
        }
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
}
