using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Logging;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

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
    /// <summary>
    /// Slots the pair set of a new world starts with: it grows when half full, straight to the library's 16,384, so
    /// this leaves room for a thousand pairs, a crowd of ten fallen runners on one piece.
    /// </summary>
    public const int PairSetSlots = 2048;

    /// <summary>
    /// Groups of touching bodies a new world keeps ready, and the bodies each has room for: ten runners and their
    /// limbs, a few fallen ones heaped together.
    /// </summary>
    public const int Islands = 256;

    public const int BodiesPerIsland = 32;

    /// <summary>Contacts between two bodies a new world keeps ready.</summary>
    public const int Arbiters = 256;

    /// <summary>Entries each working list of a step has room for in a new world.</summary>
    public const int StepListRoom = 1024;

    /// <summary>Freed nodes the collision tree of a new world has room to keep.</summary>
    public const int FreeTreeNodes = 4096;

    /// <summary>Contacts a new world has room for in its table of contacts.</summary>
    public const int WorldContacts = 512;

    /// <summary>Fast bodies a new world can sweep at once without making room, and the hits each sweep has room for.</summary>
    public const int Sweeps = 16;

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

    // Per thread: the buffers are the thread's own, and a world may be made and stepped on another thread later.
    [ThreadStatic]
    private static bool s_libraryWarm;

    /// <summary>Sizes the tables of a world just made, before any body joins it.</summary>
    public static void Tune(Jitter2.World world)
    {
        s_reported = false;
        WarmUpLibrary();
        Guarded(() => StartPairSetSmall(world.DynamicTree));
        Guarded(() => RoomForFreeNodes(world.DynamicTree));
        Guarded(() => RoomForIslands(world));
        Guarded(() => RoomForStepLists(world));
        Guarded(() => MakeThreadQueues(world));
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
    /// The collision tree keeps the nodes it freed on a stack that grows the first time more are free at once than
    /// ever before: on a long course, when the obstacles' shapes are moved in the tree while the runners' bodies are
    /// too. Sized when the world is made, that allocates nothing in a race.
    /// </summary>
    private static void RoomForFreeNodes(DynamicTree tree)
    {
        if (typeof(DynamicTree).GetField("freeNodes", AnyInstance)?.GetValue(tree) is Stack<int> free)
        {
            free.EnsureCapacity(FreeTreeNodes);
        }
        else
        {
            Report("the library's collision tree is not laid out as expected");
        }
    }

    /// <summary>
    /// The world takes a group of touching bodies and each contact record from a pool that starts empty, and a group's
    /// set of bodies grows as other groups join it: in a crowded race, runners knocking each other over heap up more
    /// of those than any race before. Made with the world, with room for a heap of fallen runners in every group,
    /// those moments allocate nothing.
    /// </summary>
    private static void RoomForIslands(Jitter2.World world)
    {
        var islandType = typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.Island");
        var bodiesField = islandType?.GetField("InternalBodies", AnyInstance);
        if (islandType == null || bodiesField == null
            || typeof(Jitter2.World).GetField("islandPool", AnyInstance)?.GetValue(world) is not System.Collections.ICollection islandPool
            || typeof(Jitter2.World).GetField("arbiterPool", AnyInstance)?.GetValue(world) is not Stack<Arbiter> arbiterPool)
        {
            Report("the library's pools are not laid out as expected");
            return;
        }
        var push = islandPool.GetType().GetMethod("Push");
        if (push == null || islandPool.Count != 0)
        {
            Report("the library's pools are not laid out as expected");
            return;
        }
        var args = new object?[1];
        for (int i = 0; i < Islands; i++)
        {
            var island = Activator.CreateInstance(islandType, nonPublic: true)!;
            (bodiesField.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(BodiesPerIsland);
            args[0] = island;
            push.Invoke(islandPool, args);
        }
        arbiterPool.EnsureCapacity(Arbiters);
        for (int i = arbiterPool.Count; i < Arbiters; i++)
        {
            arbiterPool.Push(new Arbiter());
        }
    }

    /// <summary>
    /// The world's working lists of a step (contacts and constraints sorted for the deterministic solver, groups of
    /// bodies, contacts made, broken and retired, sweeps, moved shapes) start small and grow the first time a step
    /// needs more room than any before: in a crowded race, the moments runners heap up. Made with room for that.
    /// </summary>
    private static void RoomForStepLists(Jitter2.World world)
    {
        string[] worldLists =
        {
            "sortedContacts", "sortedConstraints", "sortedSmallConstraints", "islandRanges", "handleToIsland",
            "dispatchArbiters", "retiredArbiters", "deferredArbiters", "brokenArbiters",
            "ccdBodies", "ccdBodySet", "ccdShapes", "ccdContacts", "ccdPairs", "inactivateIslands",
        };
        foreach (var name in worldLists)
        {
            Reserve(typeof(Jitter2.World).GetField(name, AnyInstance)?.GetValue(world), StepListRoom, name);
        }
        Reserve(typeof(DynamicTree).GetField("movedProxies", AnyInstance)?.GetValue(world.DynamicTree), StepListRoom, "movedProxies");
    }

    /// <summary>
    /// The library makes some of its working buffers on each thread that first collides, sweeps or casts rays with it:
    /// a small world of its own, stepped a few times here on the thread that makes the game's world (once per
    /// thread), makes them before the first race instead of in its first crowded moment. It touches nothing of the
    /// game's world.
    /// </summary>
    private static void WarmUpLibrary()
    {
        if (s_libraryWarm)
        {
            return;
        }
        s_libraryWarm = true;
        // The trigger pair sets' comparer is made on its first use, which was the first trigger a runner met in a race.
        _ = EqualityComparer<long>.Default.Equals(0, 1);
        try
        {
            using var scratch = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic, SubstepCount = 2, AllowDeactivation = true };
            var floor = scratch.CreateRigidBody();
            floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(20f, 1f, 4f));
            floor.MotionType = MotionType.Static;
            var drops = new List<RigidBody>();
            for (int i = 0; i < 6; i++)
            {
                var body = scratch.CreateRigidBody();
                body.DeactivationTime = PhysicsWorld.NeverSleep;
                body.AddShape(i % 3 == 0 ? new Jitter2.Collision.Shapes.CapsuleShape(0.3f, 1f)
                    : i % 3 == 1 ? new Jitter2.Collision.Shapes.SphereShape(0.3f)
                    : new Jitter2.Collision.Shapes.BoxShape(0.5f));
                body.Position = new Jitter2.LinearMath.JVector(i * 0.4f - 1f, 0.6f + i * 0.3f, 0f);
                body.EnableCcd = true;
                body.Velocity = new Jitter2.LinearMath.JVector(i % 2 == 0 ? 20f : -20f, -15f, 0f);
                drops.Add(body);
            }
            // A ragdoll's joints: made between moving bodies, then one body held and let go again, as a runner falls.
            var socket = scratch.CreateConstraint<BallSocket>(drops[1], drops[2]);
            socket.Initialize(drops[1].Position);
            var cone = scratch.CreateConstraint<ConeLimit>(drops[1], drops[2]);
            cone.Initialize(Jitter2.LinearMath.JVector.UnitY, AngularLimit.FromDegree(0f, 45f));
            for (int i = 0; i < 12; i++)
            {
                scratch.Step(1f / 50f, false);
                if (i == 4)
                {
                    drops[2].MotionType = MotionType.Kinematic;
                }
                else if (i == 8)
                {
                    drops[2].MotionType = MotionType.Dynamic;
                }
            }
            // A trigger's overlap test, as the first booster or finish a runner meets.
            var floorShape = (Jitter2.Collision.Shapes.RigidBodyShape)floor.Shapes[0];
            for (int i = 0; i < drops.Count; i++)
            {
                var shape = (Jitter2.Collision.Shapes.RigidBodyShape)drops[i].Shapes[0];
                var (oa, ob, pa, pb) = (floor.Orientation, drops[i].Orientation, floor.Position, drops[i].Position);
                NarrowPhase.Overlap(in floorShape, in shape, in oa, in ob, in pa, in pb);
            }
            scratch.DynamicTree.RayCast(new Jitter2.LinearMath.JVector(0, 5, 0), new Jitter2.LinearMath.JVector(0, -1, 0), null, null, out _, out _, out _);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Report(ex.Message);
        }
    }

    /// <summary>
    /// The world keeps per-thread queues of deferred contacts and constraints, made on a thread's first step: made
    /// here on the thread that makes the world (the one that steps it), the first step allocates nothing.
    /// </summary>
    private static void MakeThreadQueues(Jitter2.World world)
    {
        foreach (var name in new[] { "deferredContacts", "deferredConstraints", "deferredSmallConstraints" })
        {
            var local = typeof(Jitter2.World).GetField(name, AnyInstance)?.GetValue(world);
            var value = local?.GetType().GetProperty("Value");
            if (value == null)
            {
                Report($"the library's queue \"{name}\" is not laid out as expected");
                continue;
            }
            Reserve(value.GetValue(local), StepListRoom, name);
        }
    }

    /// <summary>Gives a list, set, table or bag of the library room for <paramref name="room"/> entries.</summary>
    private static void Reserve(object? collection, int room, string name)
    {
        var type = collection?.GetType();
        if (type == null)
        {
            Report($"the library's list \"{name}\" is not there");
            return;
        }
        if (type.GetProperty("Capacity") is { CanWrite: true } capacity && capacity.PropertyType == typeof(int))
        {
            if ((int)capacity.GetValue(collection)! < room)
            {
                capacity.SetValue(collection, room);
            }
            return;
        }
        if (type.GetMethod("EnsureCapacity", new[] { typeof(int) }) is { } ensure)
        {
            ensure.Invoke(collection, new object[] { room });
            return;
        }
        // The library's own bag: an array that it doubles when full, and a count.
        if (type.GetField("array", AnyInstance) is { } arrayField && arrayField.GetValue(collection) is Array array
            && type.GetField("counter", AnyInstance)?.GetValue(collection) is int count && count == 0)
        {
            if (array.Length < room)
            {
                arrayField.SetValue(collection, Array.CreateInstance(array.GetType().GetElementType()!, room));
            }
            return;
        }
        Report($"the library's list \"{name}\" is not laid out as expected");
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

    /// <summary>The time step the library pads swept boxes by (that of its last step), or null where it cannot be read.</summary>
    public static readonly Func<Jitter2.World, float>? BroadphaseStepDt = ReadBroadphaseStepDt();

    private static Func<Jitter2.World, float>? ReadBroadphaseStepDt()
    {
        var getter = typeof(Jitter2.World).GetProperty("BroadphaseStepDt", AnyInstance)?.GetMethod;
        return getter != null && getter.ReturnType == typeof(float)
            ? (Func<Jitter2.World, float>)Delegate.CreateDelegate(typeof(Func<Jitter2.World, float>), getter)
            : null;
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
