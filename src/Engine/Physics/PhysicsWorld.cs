using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Jitter2;
using Jitter2.Collision;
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
internal static partial class PhysicsWorld
{
    /// <summary>Substeps per step: keeps ragdoll joints within about a centimetre.</summary>
    public const int Substeps = 2;

    /// <summary>
    /// The slowest relative speed, in units a second, at which a body with continuous collision sweeps its step.
    /// Slower than this a body moves under a quarter unit a step, less than half the thinnest wall, so the plain
    /// test cannot miss; sweeping every running body every step cost more than the rest of the collision search.
    /// </summary>
    public const float ContinuousCollisionMinSpeed = 12f;

    /// <summary>
    /// How long a moving body must rest before the library lets it sleep: never. A sleeping body would stop reporting
    /// contacts and triggers and keep a pose that scripts then move by hand; only the static bodies, which the library
    /// puts to sleep as soon as they are made, sleep. Left awake, the course's hundreds of static boxes were walked by
    /// the step's integration, body update and solve-order passes every step.
    /// </summary>
    internal static readonly TimeSpan NeverSleep = TimeSpan.FromDays(100_000);

    private static World? s_world;

    private static readonly List<Collider?> s_colliders = new(512);
    private static readonly List<Rigidbody?> s_bodies = new(64);

    /// <summary>The bodies in the world, in registration order, with holes where bodies left (probes read it).</summary>
    internal static IReadOnlyList<Rigidbody?> Bodies => s_bodies;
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
            // Static bodies sleep, so the step's passes over its bodies skip the course; moving bodies never do.
            AllowDeactivation = true,
            Gravity = Physics.Gravity.ToJ(),
            BroadPhaseFilter = s_broadPhase,
            NarrowPhaseFilter = s_narrowPhase,
            CcdVelocityThreshold = ContinuousCollisionMinSpeed,
        };
        world.DynamicTree.Filter = s_treeFilter;
        WorldWarmUp.Run(world, Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : Time.DefaultFixedDeltaTime);
        WarmUpTriggerPairs();
        s_world = world;
        return world;
    }

    internal static void ApplyGravity()
    {
        if (s_world != null)
        {
            s_world.Gravity = Physics.Gravity.ToJ();
        }
    }


    /// <summary>Drops the world and forgets every physics object (between tests).</summary>
    internal static void Drop()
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
                c._syncQueued = false;
                if (c._transform != null)
                {
                    c._transform._physicsFollowers = 0;
                    c._transform._physicsFollowerList?.Clear();
                }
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
                rb._syncQueued = false;
                if (rb._transform != null)
                {
                    rb._transform._physicsFollowers = 0;
                    rb._transform._physicsFollowerList?.Clear();
                }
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
        DropSyncQueues();
        s_previousPairs.Clear();
        s_currentPairs.Clear();
        s_enters.Clear();
        s_triggers.Clear();
        s_triggersStale = true;
        s_holes = false;
        s_nextColliderId = 0;
        s_stepDt = 0f;
        s_world?.Dispose();
        s_world = null;
        Physics.Reset();
    }
}
