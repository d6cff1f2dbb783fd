/*
 * Times the physics engine on a generated downhill course and yields three figures: the median
 * time of a step, the bytes allocated per step and the median time to rebuild the course. Run
 * creates the headless host first, then the course, runners and triggers; from there the nested
 * behaviours drive the runners, obstacles and moving triggers from their OnPhysicsStep hooks as
 * the host steps. GroundY ties the scene together, since the builders and Descend place things by
 * it. The phases share one running scene, so each figure starts from the state the previous one
 * left.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Slopestorm.Bench;

/// <summary>
/// Physics figures on a race-sized scene (a step is one headless frame holding one physics step: the behaviours'
/// physics hooks with their ray casts, then the world step and its trigger callbacks): 300 static boxes (platforms, rocks and obstacles that scale), 4 runners that
/// steer with three ray casts a step, 4 ragdolls (two following their runners, two knocked down) and 10 triggers.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// 100 platforms of length 3 make a course 300 long that falls 50 in all. The limits written
    /// out in BenchRunner and Descend (20, 280, 290) lie inside that length and do not follow these
    /// constants.
    /// </summary>
    private const int Platforms = 100;
    private const int Rocks = 180;
    private const int Obstacles = 20;
    private const float PlatformLength = 3f;
    private const float Drop = 0.5f;

    /// <summary>
    /// As an iterator this does nothing until it is enumerated, and the caller's handling of one
    /// figure runs between two phases, outside the timed spans.
    /// </summary>
    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        // The frame length equals the fixed time step, which is what makes one host step hold one
        // physics step.
        var host = new HeadlessHost(42, Time.DefaultFixedDeltaTime);
        try
        {
            var course = BuildCourse();
            BuildRunners();
            BuildTriggers();

            // Until the JIT has optimised the hot paths: at least 2 s and 500 steps.
            long warmStart = Stopwatch.GetTimestamp();
            // The two conditions are joined by "or", so the loop goes on until both minimums are
            // met: a fast machine runs far more than 500 steps to fill the 2 s.
            for (int i = 0; i < 500 || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 2.0; i++)
            {
                host.Step();
            }
            var times = new double[1000];
            for (int i = 0; i < times.Length; i++)
            {
                // Each step is timed by itself so that the median can shrug off a few slow ones,
                // such as a step interrupted by a collection.
                long start = Stopwatch.GetTimestamp();
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            yield return ("physics_step_us", Median(times), "us");

            const int allocSteps = 2000;
            // Read after the yield above, so what the caller allocates while printing is not
            // counted. The counter covers this thread only, and the total is spread over the 2000
            // steps.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(allocSteps);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            yield return ("physics_frame_alloc_bytes", (double)allocated / allocSteps, "bytes");

            var rebuilds = new double[20];
            for (int i = 0; i < rebuilds.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                // Only the course is replaced; runners and triggers stay. The new root is kept in
                // the same variable so that the next round destroys it in turn.
                EngineObject.DestroyImmediate(course);
                course = BuildCourse();
                // Inside the timed span, so the figure includes bringing the physics world up to
                // date with the new transforms.
                PhysicsApi.SyncTransforms();
                rebuilds[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Outside the timed span: the scene runs one step on the new course before it is
                // torn down again.
                host.Step();
            }
            yield return ("physics_rebuild_ms", Median(rebuilds), "ms");
        }
        finally
        {
            // Runs when the enumeration ends or is disposed early, as a foreach does, so the scene
            // does not outlive the benchmark.
            host.Reset();
        }
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's samples in order. For an even count this takes the
        // upper of the two middle values: index 500 of 1000, index 10 of 20. An empty array would
        // throw.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Height of the slope's surface line at x, falling 0.5 every 3 units: x = 30 gives -5.
    /// </summary>
    private static float GroundY(float x) => -x / PlatformLength * Drop;

    private static GameObject BuildCourse()
    {
        var root = new GameObject("Course");
        // The platforms' rotation about z, atan2(0.5, 3) or about 9.5 degrees, negative so that
        // they fall towards +x and line up with GroundY.
        float tilt = -MathF.Atan2(Drop, PlatformLength);
        for (int i = 0; i < Platforms; i++)
        {
            float x = (i + 0.5f) * PlatformLength;
            // The centre lies half the box's thickness under the surface line, which puts the top
            // face at about GroundY. Zero friction below leaves the runners' speed to BenchRunner.
            var box = Box(root, "Ground", new Vector3(x, GroundY(x) - 0.5f, 0f), new Vector3(PlatformLength, 1f, 3f));
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
            box.Tag = "Ground";
            box.GetComponent<BoxCollider>()!.Friction = 0f;
        }
        for (int i = 0; i < Rocks; i++)
        {
            // Spreads the rocks evenly, 300 / 180 or about 1.67 apart, alternating between z = -3
            // and z = 3. At 1.2 wide they stay clear of the platforms, which end at z = 1.5 either
            // way.
            float x = i * Platforms * PlatformLength / Rocks;
            Box(root, "Rock", new Vector3(x, GroundY(x) + 0.5f, i % 2 == 0 ? -3f : 3f), new Vector3(1.2f, 1.2f, 1.2f));
        }
        for (int i = 0; i < Obstacles; i++)
        {
            float x = 10f + i * 14f;
            var obstacle = Box(root, "Obstacle", new Vector3(x, GroundY(x), 2.2f), Vector3.One);
            // Raises the unit box by half its height so that its foot sits at the object's origin;
            // Pulse's scaling along y then moves the top and leaves the foot in place.
            obstacle.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.5f, 0f);
            float phase = i;
            obstacle.AddComponent<Pulse>().Phase = phase;
        }
        return root;
    }

    /// <summary>
    /// Makes a child of root with a box collider and no rigidbody, so destroying the root removes
    /// the whole course.
    /// </summary>
    private static GameObject Box(GameObject root, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Runners start at x = 20, 27, 34 and 41. The first two are steered by BenchRunner; the last
    /// two have a kinematic main body and free limbs.
    /// </summary>
    private static void BuildRunners()
    {
        for (int i = 0; i < 4; i++)
        {
            float x = 20f + i * 7f;
            var go = new GameObject($"Runner {i}") { Tag = "Player" };
            go.Transform.Position = new Vector3(x, GroundY(x) + 0.05f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            // BenchRunner adds its own fall speed and overwrites the velocity each step, so engine
            // gravity and drag are switched off.
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
            rb.ContinuousCollision = true;
            rb.SmoothSeams = true;
            rb.Drag = 0f;
            rb.AngularDrag = 0f;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.2f;
            capsule.Center = new Vector3(0f, 0.6f, 0f);
            capsule.Friction = 0f;
            var limbs = BuildRagdoll(go);
            bool knockedDown = i >= 2;
            if (knockedDown)
            {
                rb.IsKinematic = true;
                foreach (var limb in limbs)
                {
                    limb.IsKinematic = false;
                }
            }
            else
            {
                go.AddComponent<BenchRunner>().Body = rb;
            }
        }
    }

    /// <summary>
    /// Builds six limbs under the runner, all kinematic at first so that they follow it;
    /// BuildRunners frees those of the knocked-down ones. The torso must stay first, because each
    /// later limb is jointed to limbs[0].
    /// </summary>
    private static Rigidbody[] BuildRagdoll(GameObject runner)
    {
        var model = new GameObject("Model", runner.Transform);
        var limbs = new Rigidbody[6];
        (string name, Vector3 local, Vector3 size, Vector3 anchor, float cone)[] parts =
        {
            ("Torso", new Vector3(0f, 1.05f, 0f), new Vector3(0.4f, 0.6f, 0.25f), Vector3.Zero, 0f),
            ("Head", new Vector3(0f, 1.55f, 0f), new Vector3(0.3f), new Vector3(0f, -0.15f, 0f), 40f),
            ("ArmL", new Vector3(-0.3f, 1.05f, 0f), new Vector3(0.14f, 0.55f, 0.14f), new Vector3(0f, 0.25f, 0f), 80f),
            ("ArmR", new Vector3(0.3f, 1.05f, 0f), new Vector3(0.14f, 0.55f, 0.14f), new Vector3(0f, 0.25f, 0f), 80f),
            ("LegL", new Vector3(-0.1f, 0.4f, 0f), new Vector3(0.16f, 0.7f, 0.16f), new Vector3(0f, 0.35f, 0f), 60f),
            ("LegR", new Vector3(0.1f, 0.4f, 0f), new Vector3(0.16f, 0.7f, 0.16f), new Vector3(0f, 0.35f, 0f), 60f),
        };
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var go = new GameObject(part.name, model.Transform) { Layer = Layer.IgnoreRaycast };
            go.Transform.LocalPosition = part.local;
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.StaticContactsOnly = true;
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            rb.Mass = 3f;
            rb.AngularDrag = 0.5f;
            if (i == 1)
            {
                go.AddComponent<SphereCollider>().Radius = 0.15f;
            }
            else if (i == 0)
            {
                go.AddComponent<BoxCollider>().Size = part.size;
            }
            else
            {
                var capsule = go.AddComponent<CapsuleCollider>();
                // The table's size is a full width, so the radius is half of it: an arm 0.14 wide
                // gets 0.07.
                capsule.Radius = part.size.X / 2f;
                capsule.Height = part.size.Y;
            }
            if (i > 0)
            {
                var joint = go.AddComponent<BallSocketJoint>();
                joint.ConnectedBody = limbs[0];
                // The anchor is in the limb's own space. A leg at height 0.4 with anchor 0.35
                // pivots at 0.75, exactly the torso's lower edge (1.05 - 0.3).
                joint.Anchor = part.anchor;
                joint.ConeLimit = part.cone;
            }
            limbs[i] = rb;
        }
        return limbs;
    }

    /// <summary>
    /// Eight spinning boosters from x = 15 to 225, one finish zone and one moving snow sphere, ten
    /// triggers in all. They hang under no course root, so rebuilding the course leaves them alone.
    /// </summary>
    private static void BuildTriggers()
    {
        for (int i = 0; i < 8; i++)
        {
            float x = 15f + i * 30f;
            var booster = new GameObject($"Booster {i}");
            booster.Transform.Position = new Vector3(x, GroundY(x) + 0.8f, 0f);
            var zone = booster.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(0.8f, 1.2f, 0.8f);
            booster.AddComponent<Spin>();
        }
        var finish = new GameObject("Finish");
        finish.Transform.Position = new Vector3(290f, GroundY(290f) + 2f, 0f);
        var finishZone = finish.AddComponent<BoxCollider>();
        finishZone.IsTrigger = true;
        finishZone.Size = new Vector3(2f, 4f, 3f);

        var snow = new GameObject("Snow");
        snow.Transform.Position = new Vector3(0f, 2f, 0f);
        snow.AddComponent<Rigidbody>().IsKinematic = true;
        var snowZone = snow.AddComponent<SphereCollider>();
        snowZone.IsTrigger = true;
        snowZone.Radius = 3f;
        snow.AddComponent<Descend>();
    }

    /// <summary>Steers like a runner: a ground ray, a slope ray and a hit ray each step, turning at the course's ends.</summary>
    private sealed class BenchRunner : Behaviour
    {
        /// <summary>
        /// Must be set before the first physics step, which uses it without a null check.
        /// </summary>
        public Rigidbody? Body;
        private float _vertical;
        private float _direction = 1f;

        protected internal override void OnPhysicsStep()
        {
            var rb = Body!;
            var pos = rb.Transform.Position;
            // The direction is part of the test so that a runner already past an end turns once
            // and does not flip back on every step until it is inside again.
            if ((pos.X > 280f && _direction > 0f) || (pos.X < 20f && _direction < 0f))
            {
                _direction = -_direction;
            }
            // The result is dropped; the ray is cast for its cost alone.
            PhysicsApi.Raycast(pos + Vector3.UnitY, new Vector3(_direction, 0f, 0f), 0.6f, out _);
            // Only a hit tagged "Ground" counts, which in this scene means a platform.
            bool grounded = PhysicsApi.Raycast(pos, -Vector3.UnitY, 0.2f, out var ground) && ground.GameObject!.CompareTag("Ground");
            // Fall speed builds up by 16 per second while airborne and drops to zero on landing.
            _vertical = grounded ? 0f : _vertical - 16f * Time.FixedDeltaTime;
            // Slope angle from the surface normal: a platform's normal of about (0.164, 0.986)
            // gives 0.165 radians, and no hit within 2 units counts as level.
            float angle = PhysicsApi.Raycast(pos + Vector3.UnitY * 0.1f, -Vector3.UnitY, 2f, out var slope)
                ? MathF.Atan2(slope.Normal.X, slope.Normal.Y) : 0f;
            // With _direction at 1 on that slope this is about (0.986, -0.164), so at speed 7 the
            // runner follows the surface down instead of leaving it.
            var dir = new Vector3(MathF.Cos(angle) * _direction, -MathF.Sin(angle), 0f);
            rb.Velocity = dir * 7f + new Vector3(0f, _vertical, 0f);
        }
    }

    private sealed class Spin : Behaviour
    {
        protected internal override void OnPhysicsStep() => Transform.Rotate(Vector3.UnitY, 50f * Time.FixedDeltaTime);
    }

    /// <summary>Grows and shrinks along y, as the course's obstacles do.</summary>
    private sealed class Pulse : Behaviour
    {
        public float Phase;

        protected internal override void OnPhysicsStep()
        {
            // Swings between 0.2 and 1.8, never reaching zero, with a period of about 3.14 s.
            // Phase sets the obstacles one radian apart so that they do not move in unison.
            float s = 1f + 0.8f * MathF.Sin(Time.FixedTime * 2f + Phase);
            Transform.LocalScale = new Vector3(1f, s, 1f);
        }
    }

    /// <summary>
    /// Carries the snow trigger down the slope at 2 units a second, 2 above the ground line, and
    /// starts again at x = 0 once past 290, so a moving trigger is present throughout the run.
    /// </summary>
    private sealed class Descend : Behaviour
    {
        protected internal override void OnPhysicsStep()
        {
            var p = Transform.Position;
            float x = p.X + 2f * Time.FixedDeltaTime;
            if (x > 290f)
            {
                x = 0f;
            }
            Transform.Position = new Vector3(x, GroundY(x) + 2f, 0f);
        }
    }
}
