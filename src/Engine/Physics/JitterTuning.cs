using System.Reflection;
using Engine.Logging;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Sizes of the physics library's own tables that it offers no setting for, set when a world or body is made.</summary>
internal static class JitterTuning
{
    /// <summary>Slots the pair set of a new world starts with: room for several hundred pairs at a low load.</summary>
    public const int PairSetSlots = 1024;

    /// <summary>Contacts a new world has room for in its table of contacts.</summary>
    public const int WorldContacts = 512;

    /// <summary>Fast bodies a new world can sweep at once without making room, and the hits each sweep has room for.</summary>
    public const int Sweeps = 8;

    public const int HitsPerSweep = 8;

    /// <summary>Contacts a static body has room for from the start: every limb of four fallen runners on one slab.</summary>
    public const int StaticContacts = 32;

    /// <summary>Contacts and touching bodies a rigid body has room for from the start.</summary>
    public const int BodyContacts = 8;

    private static bool s_reported;

    private static readonly FieldInfo? s_contacts = typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly FieldInfo? s_connections = typeof(RigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    /// <summary>
    /// The world's table of contacts starts empty and grows each time more shapes touch at once than ever before,
    /// which in a race is its first few crowded moments; sized here, when the world is made, they allocate nothing.
    /// </summary>
    public static void RoomForContacts(Jitter2.World world)
    {
        try
        {
            var table = typeof(Jitter2.World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
            var shards = table?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(table) as Array;
            var ensure = shards?.GetType().GetElementType()?.GetMethod("EnsureCapacity", new[] { typeof(int) });
            if (shards == null || shards.Length == 0 || ensure == null)
            {
                Report("the library's contact table is not laid out as expected");
                return;
            }
            var perShard = new object[] { WorldContacts / shards.Length + 1 };
            foreach (var shard in shards)
            {
                if (shard != null)
                {
                    ensure.Invoke(shard, perShard);
                }
            }
        }
        catch (Exception ex) when (ex is FieldAccessException or ArgumentException or TargetException or TargetInvocationException or MemberAccessException)
        {
            Report(ex.Message);
        }
    }

    /// <summary>
    /// The world keeps one sweep record per body that sweeps in a step, made the first time that many sweep at once,
    /// with an empty list of hits that grows on its first hit. Made here with the world, a race's first crowded
    /// sweeps allocate nothing.
    /// </summary>
    public static void RoomForSweeps(Jitter2.World world)
    {
        try
        {
            var queriesField = typeof(Jitter2.World).GetField("ccdQueries", BindingFlags.Instance | BindingFlags.NonPublic);
            if (queriesField?.GetValue(world) is not System.Collections.IList queries || !queriesField.FieldType.IsGenericType)
            {
                Report("the library's sweep records are not laid out as expected");
                return;
            }
            var queryType = queriesField.FieldType.GetGenericArguments()[0];
            var make = queryType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(Jitter2.World) });
            var hitsField = queryType.GetField("Hits", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var capacity = hitsField?.FieldType.GetProperty("Capacity");
            if (make == null || capacity == null || queries.Count != 0)
            {
                Report("the library's sweep records are not laid out as expected");
                return;
            }
            for (int i = 0; i < Sweeps; i++)
            {
                var query = make.Invoke(new object[] { world });
                capacity.SetValue(hitsField!.GetValue(query), HitsPerSweep);
                queries.Add(query);
            }
        }
        catch (Exception ex) when (ex is FieldAccessException or ArgumentException or TargetException or TargetInvocationException or MemberAccessException)
        {
            Report(ex.Message);
        }
    }

    /// <summary>
    /// A body's sets of contacts and of touching bodies are made empty and grow on first use, which in a race is the
    /// moment a runner lands on a new piece or a ragdoll falls: sized here, when the body is made, those moments
    /// allocate nothing. When the library's layout is not what this expects, the sets are left as they are.
    /// </summary>
    public static void RoomForContacts(RigidBody body, int contacts)
    {
        try
        {
            if (s_contacts?.GetValue(body) is HashSet<Arbiter> set)
            {
                set.EnsureCapacity(contacts);
            }
            else
            {
                Report("the library's contact set is not laid out as expected");
            }
            if (s_connections?.GetValue(body) is List<RigidBody> touching)
            {
                touching.Capacity = Math.Max(touching.Capacity, BodyContacts);
            }
        }
        catch (Exception ex) when (ex is FieldAccessException or ArgumentException or TargetException)
        {
            Report(ex.Message);
        }
    }

    /// <summary>
    /// The library keeps the candidate pairs of its collision search in an open-addressed set of at least 16,384 slots
    /// and walks every slot each step, though our worlds hold about a hundred pairs: that walk was a fifth of a race's
    /// time. The set grows by itself when it fills and only ever trims down to its own minimum, so a new, empty
    /// set can start smaller. When the library's layout is not what this expects, the set is left as it is.
    /// </summary>
    public static void StartPairSetSmall(DynamicTree tree)
    {
        // A new world: a layout that does not fit is reported once for it.
        s_reported = false;
        try
        {
            var setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            var set = setField?.GetValue(tree);
            var slotsField = set?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var countField = set?.GetType().GetField("count", BindingFlags.Instance | BindingFlags.NonPublic);
            if (set == null || slotsField?.GetValue(set) is not Array slots || countField?.GetValue(set) is not int count)
            {
                Report("the library's pair set is not laid out as expected");
                return;
            }
            if (slots.Length <= PairSetSlots || count != 0)
            {
                return;
            }
            slotsField.SetValue(set, Array.CreateInstance(slots.GetType().GetElementType()!, PairSetSlots));
        }
        catch (Exception ex) when (ex is FieldAccessException or ArgumentException or TargetException or MemberAccessException)
        {
            Report(ex.Message);
        }
    }

    private static void Report(string why)
    {
        if (!s_reported)
        {
            s_reported = true;
            EngineLog.Warning($"Physics keeps some of the library's default sizes ({why}); it runs slower or allocates more");
        }
    }
}
