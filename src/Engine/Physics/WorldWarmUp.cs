using Engine.Logging;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics library's pools and working lists (groups of touching bodies, contact records, the table of contacts,
/// the step's sorted lists, sweep records, the collision tree's free nodes, its per-thread buffers) start small and grow
/// the first time a step needs more room than any before: in a race, its first crowded moments. A new world is
/// therefore stepped first with a crowd of its own, more runners and limbs heaped on a floor than a crowded race
/// has, through the library's public calls only; the crowd is then taken out again. The library keeps the room its
/// collections grew to, and the crowd is gone before the first of the game's bodies joins.
/// </summary>
internal static class WorldWarmUp
{
    /// <summary>Runners in the crowd: capsules that sweep, as fast as the speed cap, into each other and the floor.</summary>
    public const int Runners = 16;

    /// <summary>Limbs each crowd runner drags along, joined as a ragdoll's are.</summary>
    public const int LimbsPerRunner = 6;

    /// <summary>Bodies at rest that fall asleep together: as many as the course bodies a race puts to sleep at once.</summary>
    public const int Sleepers = 1024;

    /// <summary>Steps the crowd is run for: long enough to fall, heap up and scatter again.</summary>
    public const int Steps = 40;

    /// <summary>Heaps a crowd in <paramref name="world"/>, steps it by <paramref name="dt"/>, and takes it out.</summary>
    public static void Run(World world, float dt)
    {
        var bodies = new List<RigidBody>(Runners * (LimbsPerRunner + 1) + Sleepers + 4);
        try
        {
            Heap(world, bodies);
            LaySleepers(world, bodies);
            for (int i = 0; i < Steps; i++)
            {
                world.Step(dt, false);
                if (i == Steps / 4)
                {
                    // Held limbs let go, as a knocked-down runner's ragdoll is.
                    foreach (var body in bodies)
                    {
                        if (body.MotionType == MotionType.Kinematic)
                        {
                            body.MotionType = MotionType.Dynamic;
                        }
                    }
                }
            }
            Probe(world, bodies);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"Physics could not warm up its world ({ex.Message}); a race's first crowded moments may allocate");
        }
        finally
        {
            // Removing a body removes its joints too.
            for (int i = bodies.Count - 1; i >= 0; i--)
            {
                if (bodies[i].IsValid)
                {
                    world.Remove(bodies[i]);
                }
            }
        }
    }

    /// <summary>A floor of flush slabs, and the runners with their limbs falling onto it and at each other.</summary>
    private static void Heap(World world, List<RigidBody> bodies)
    {
        for (int i = 0; i < 4; i++)
        {
            var slab = world.CreateRigidBody();
            slab.AddShape(new BoxShape(10f, 1f, 6f));
            slab.Position = new JVector(i * 10f - 15f, -0.5f, 0f);
            slab.MotionType = MotionType.Static;
            bodies.Add(slab);
        }
        for (int r = 0; r < Runners; r++)
        {
            float x = (r % 8) * 0.6f - 2.1f;
            float y = 0.8f + (r / 8) * 2.5f;
            var runner = world.CreateRigidBody();
            runner.AddShape(new CapsuleShape(0.3f, 1f));
            runner.Position = new JVector(x, y, 0f);
            runner.DeactivationTime = PhysicsWorld.NeverSleep;
            runner.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY;
            runner.EnableCcd = true;
            runner.Velocity = new JVector(r % 2 == 0 ? PhysicsWorld.MaxSpeed : -PhysicsWorld.MaxSpeed, -10f, 0f);
            bodies.Add(runner);
            RigidBody? torso = null;
            for (int k = 0; k < LimbsPerRunner; k++)
            {
                var limb = world.CreateRigidBody();
                limb.AddShape(new BoxShape(0.3f, 0.5f, 0.3f));
                limb.Position = new JVector(x + (k % 3) * 0.2f - 0.2f, y + 1.2f + k * 0.3f, 0f);
                limb.DeactivationTime = PhysicsWorld.NeverSleep;
                limb.AllowedMotion = MotionAxes.All & ~MotionAxes.LinearZ;
                if (torso == null)
                {
                    torso = limb;
                }
                else
                {
                    var socket = world.CreateConstraint<BallSocket>(limb, torso);
                    socket.Initialize(torso.Position);
                    var cone = world.CreateConstraint<ConeLimit>(limb, torso);
                    cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 70f));
                }
                if (k % 2 == 1)
                {
                    limb.MotionType = MotionType.Kinematic;
                }
                bodies.Add(limb);
            }
        }
    }

    /// <summary>
    /// Small boxes at rest in a grid beside the heap, which the library puts to sleep in one step: its list of groups
    /// put to sleep keeps room for as many as a new course's bodies, which it puts to sleep together early in a race.
    /// The grid also makes the tree as deep as a race's.
    /// </summary>
    private static void LaySleepers(World world, List<RigidBody> bodies)
    {
        for (int i = 0; i < Sleepers; i++)
        {
            var sleeper = world.CreateRigidBody();
            sleeper.AddShape(new BoxShape(0.5f));
            sleeper.Position = new JVector(i % 32 * 1.5f - 24f, 0.6f + i / 32 * 1.5f, i % 2 * 0.6f - 0.3f);
            sleeper.AffectedByGravity = false;
            sleeper.DeactivationTime = TimeSpan.FromSeconds(0.1);
            bodies.Add(sleeper);
        }
    }

    /// <summary>Rays and box queries through the deep tree, as a runner's looks at the ground and the triggers make them.</summary>
    private static void Probe(World world, List<RigidBody> bodies)
    {
        var found = new List<IDynamicTreeProxy>(Sleepers * 2);
        for (int i = 0; i < 32; i++)
        {
            var from = new JVector(i * 1.5f - 24f, 200f, 0f);
            world.DynamicTree.RayCast(from, new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
            world.DynamicTree.RayCast(from, new JVector(0f, -1f, 0f), 500f, null, null, out _, out _, out _);
            var box = new JBoundingBox(from - new JVector(1f, 200f, 1f), from + new JVector(1f, 0f, 1f));
            found.Clear();
            world.DynamicTree.Query(found, in box);
        }
        var floor = bodies[0];
        var floorShape = floor.Shapes[0];
        for (int i = 1; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var shape = body.Shapes[0];
            var (oa, ob, pa, pb) = (floor.Orientation, body.Orientation, floor.Position, body.Position);
            NarrowPhase.Overlap(in floorShape, in shape, in oa, in ob, in pa, in pb);
        }
    }
}

/// <summary>
/// Room in a new body's own sets of contacts and of touching bodies. They are made empty and grow on first use, which
/// in a race is the moment a runner lands on a new piece or a ragdoll falls, in every race (the course and the runners
/// are made anew for each); the library offers no call to size them, so the three fields (a body's two sets and its
/// group's set of bodies) are reached by name. When the library no longer has them, the sets keep growing as they are
/// used and one warning says so.
/// </summary>
internal static class BodyRoom
{
    /// <summary>Contacts a static body has room for from the start: every limb of four fallen runners on one slab.</summary>
    public const int StaticContacts = 32;

    /// <summary>Contacts and touching bodies a moving body has room for from the start.</summary>
    public const int BodyContacts = 8;

    /// <summary>Bodies a moving body's group of touching bodies has room for: four runners' ragdolls in one heap.</summary>
    public const int IslandBodies = 48;

    private static bool s_reported;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>Gives a body just made room for its contacts and touching bodies, and a moving one's group room for a heap.</summary>
    public static void Make(RigidBody body, bool moving)
    {
        int contacts = moving ? BodyContacts : StaticContacts;
        try
        {
            ContactsOf(body).EnsureCapacity(contacts);
            var touching = ConnectionsOf(body);
            touching.Capacity = Math.Max(touching.Capacity, BodyContacts);
            if (moving)
            {
                BodiesOf(body.Island).EnsureCapacity(IslandBodies);
            }
        }
        catch (Exception ex) when (ex is MemberAccessException or NullReferenceException)
        {
            if (!s_reported)
            {
                s_reported = true;
                EngineLog.Warning("Physics cannot give new bodies room for their contacts; races allocate as runners land");
            }
        }
    }
}
