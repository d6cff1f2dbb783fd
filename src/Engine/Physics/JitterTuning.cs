using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Logging;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Sizes of the physics library's own tables that it offers no setting for, set when a world or body is made, written
/// against Jitter2 2.13.0 exactly (the package is pinned to it). Members are reached through
/// <see cref="UnsafeAccessorAttribute"/>; the three world fields whose types are the library's own internal types
/// (which an accessor cannot return) are read once per world through fields looked up once. When the library's layout
/// is not what this expects, its defaults stay and one warning per world says so. The small pair set lasts only until
/// the library grows it: in a crowd (more pairs than it has room for) the library makes a new, full-size set and the
/// tuning is lost for that world.
/// </summary>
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

    /// <summary>Bodies a moving body's island has room for from the start: four runners and their ragdolls' limbs in one heap.</summary>
    public const int IslandBodies = 48;

    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private const string PairSetType = "Jitter2.Collision.PairHashSet, Jitter2";
    private const string SweepType = "Jitter2.World+CcdQuery, Jitter2";

    private static readonly FieldInfo? s_pairSet = typeof(DynamicTree).GetField("potentialPairs", AnyInstance);
    private static readonly FieldInfo? s_slots = s_pairSet?.FieldType.GetField("Slots", AnyInstance);
    private static readonly FieldInfo? s_contactTable = typeof(Jitter2.World).GetField("arbiters", AnyInstance);
    private static readonly FieldInfo? s_shards = s_contactTable?.FieldType.GetField("dictionaries", AnyInstance);
    private static readonly FieldInfo? s_sweeps = typeof(Jitter2.World).GetField("ccdQueries", AnyInstance);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "count")]
    private static extern ref int CountOf([UnsafeAccessorType(PairSetType)] object set);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    [return: UnsafeAccessorType(SweepType)]
    private static extern object NewSweep(Jitter2.World world);

    private static readonly FieldInfo? s_islandBodies = typeof(Jitter2.Collision.Island).GetField("InternalBodies", AnyInstance);

    private static bool s_reported;

    /// <summary>Sizes the tables of a world just made, before any body joins it.</summary>
    public static void Tune(Jitter2.World world)
    {
        s_reported = false;
        Guarded(() => StartPairSetSmall(world.DynamicTree));
        Guarded(() => RoomForContacts(world));
        Guarded(() => RoomForSweeps(world));
    }

    /// <summary>
    /// A body's sets of contacts and of touching bodies are made empty and grow on first use, which in a race is the
    /// moment a runner lands on a new piece or a ragdoll falls: sized here, when the body is made, those moments
    /// allocate nothing.
    /// </summary>
    public static void RoomForContacts(RigidBody body, int contacts)
    {
        try
        {
            ContactsOf(body).EnsureCapacity(contacts);
            var touching = ConnectionsOf(body);
            touching.Capacity = Math.Max(touching.Capacity, BodyContacts);
        }
        catch (Exception ex) when (ex is MemberAccessException or NullReferenceException)
        {
            Report("the library's contact set is not laid out as expected");
        }
    }

    /// <summary>
    /// Each moving body starts in an island of its own whose set of bodies is made for three; when runners or limbs
    /// touch, islands merge and the set grows, the first time that many touch at once. Sized when the body is made
    /// (islands go back to the library's pool with their room), those moments allocate nothing.
    /// </summary>
    public static void RoomForIslandMates(RigidBody body)
    {
        if (s_islandBodies?.GetValue(body.Island) is HashSet<RigidBody> set)
        {
            set.EnsureCapacity(IslandBodies);
        }
        else
        {
            Report("the library's islands are not laid out as expected");
        }
    }

    /// <summary>
    /// The library keeps the candidate pairs of its collision search in an open-addressed set of at least 16,384 slots
    /// and walks every slot each step, though our worlds hold about a hundred pairs: that walk was a fifth of a race's
    /// time. The set grows by itself when it fills and only ever trims down to its own minimum, so a new, empty
    /// set can start smaller.
    /// </summary>
    private static void StartPairSetSmall(DynamicTree tree)
    {
        var set = s_pairSet?.GetValue(tree);
        if (set == null || s_slots?.GetValue(set) is not Array slots)
        {
            Report("the library's pair set is not laid out as expected");
            return;
        }
        if (slots.Length > PairSetSlots && CountOf(set) == 0)
        {
            s_slots.SetValue(set, Array.CreateInstance(slots.GetType().GetElementType()!, PairSetSlots));
        }
    }

    /// <summary>
    /// The world's table of contacts starts empty and grows each time more shapes touch at once than ever before,
    /// which in a race is its first few crowded moments; sized when the world is made, they allocate nothing.
    /// </summary>
    private static void RoomForContacts(Jitter2.World world)
    {
        var table = s_contactTable?.GetValue(world);
        if (table == null || s_shards?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards || shards.Length == 0)
        {
            Report("the library's contact table is not laid out as expected");
            return;
        }
        int perShard = WorldContacts / shards.Length + 1;
        foreach (var shard in shards)
        {
            shard?.EnsureCapacity(perShard);
        }
    }

    /// <summary>
    /// The world keeps one sweep record per body that sweeps in a step, made the first time that many sweep at once,
    /// with an empty list of hits that grows on its first hit. Made with the world, a race's first crowded sweeps
    /// allocate nothing.
    /// </summary>
    private static void RoomForSweeps(Jitter2.World world)
    {
        var queryType = s_sweeps is { FieldType.IsGenericType: true } ? s_sweeps.FieldType.GetGenericArguments()[0] : null;
        var hitsField = queryType?.GetField("Hits", AnyInstance);
        var capacity = hitsField?.FieldType.GetProperty("Capacity");
        if (s_sweeps?.GetValue(world) is not System.Collections.IList queries || capacity == null || queries.Count != 0)
        {
            Report("the library's sweep records are not laid out as expected");
            return;
        }
        for (int i = 0; i < Sweeps; i++)
        {
            var query = NewSweep(world);
            capacity.SetValue(hitsField!.GetValue(query), HitsPerSweep);
            queries.Add(query);
        }
    }

    private static void Guarded(Action tune)
    {
        try
        {
            tune();
        }
        catch (Exception ex) when (ex is MemberAccessException or ArgumentException or TargetException or TargetInvocationException
            or TypeLoadException or NotSupportedException)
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
