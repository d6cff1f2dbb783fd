/*
 * Compares ray tests that should give the same answer by different routes, using thousands of
 * seeded random rays. The first class calls LocalRayCast on bare shapes, with no scene, and checks
 * the engine's shape against a Jitter2 shape of the same size and placement. The second builds a
 * cluttered scene and checks a cast of limited length against one without a limit. Both demand
 * agreement on hit or miss before comparing distances and normals, and both require a minimum
 * number of hits so that a run of misses cannot pass.
 */
using System.Numerics;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

/// <summary>The exact capsule and placed-shape ray tests agree with Jitter2's general support point search (whose normals are approximate).</summary>
public sealed class ShapeRayTests
{
    public static TheoryData<string> Shapes => new() { "capsule", "offset capsule", "offset box", "offset sphere" };

    /// <summary>
    /// Both shapes of a pair get the same dimensions, offset and rotation, so any disagreement
    /// comes from the ray test itself. A kind without its own arm falls through to the offset
    /// sphere, so a new name in Shapes needs an arm here too.
    /// </summary>
    private static (RigidBodyShape fast, RigidBodyShape reference) Make(string kind)
    {
        var rotation = JMatrix.CreateFromQuaternion(JQuaternion.CreateFromMatrix(JMatrix.CreateRotationZ(0.4f) * JMatrix.CreateRotationX(-0.7f)));
        var offset = new JVector(0.3f, 0.9f, -0.2f);
        return kind switch
        {
            "capsule" => (new ColliderCapsuleShape(null!, 0.35f, 1.05f), new CapsuleShape(0.35f, 1.05f)),
            "offset capsule" => (new ColliderOffsetShape(null!, new ColliderCapsuleShape(null!, 0.3f, 0.8f), offset, rotation),
                new TransformedShape(new CapsuleShape(0.3f, 0.8f), offset, rotation)),
            "offset box" => (new ColliderOffsetShape(null!, new BoxShape(new JVector(0.6f, 1.2f, 0.4f)), offset, rotation),
                new TransformedShape(new BoxShape(new JVector(0.6f, 1.2f, 0.4f)), offset, rotation)),
            _ => (new ColliderOffsetShape(null!, new SphereShape(0.5f), offset, rotation), new TransformedShape(new SphereShape(0.5f), offset, rotation)),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Random_rays_hit_and_miss_where_the_general_search_does(string kind)
    {
        var (fast, reference) = Make(kind);
        // The fixed seed repeats the same rays on each run, so the index in a failure message
        // identifies a ray that can be replayed.
        var random = new Random(5);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var origin = new JVector(Next(random, 2.5f), Next(random, 2.5f) + 0.8f, Next(random, 2.5f));
            // Aiming at a region around the shape, not in a random direction, makes hits common
            // while still leaving misses and grazing rays.
            var target = new JVector(Next(random, 0.8f), Next(random, 1.2f) + 0.8f, Next(random, 0.8f));
            var direction = target - origin;
            // Hit parameters are multiples of direction, not distances. Shortening direction to
            // 0.37 turns a hit at 0.74 into one at 2, so these rays show that neither test assumes
            // a unit direction or stops at 1.
            if (i % 3 == 0)
            {
                direction *= 0.37f;
            }
            bool a = fast.LocalRayCast(origin, direction, out var n1, out float l1);
            // The general search answers some misses with a hit far beyond the shape (every real hit here lies within
            // 6 units of the origin); those are not hits.
            bool b = reference.LocalRayCast(origin, direction, out var n2, out float l2) && l2 * direction.Length() < 6f;
            Assert.True(a == b, $"{kind}: ray {i} from {origin} along {direction}: exact {a}, general {b}");
            if (!a)
            {
                continue;
            }
            hits++;
            Assert.True(MathF.Abs(l1 - l2) < 2e-3f, $"{kind}: ray {i} hits at {l1}, general search at {l2}");
            // A parameter of 0 means the ray starts inside the shape. There is no surface normal
            // to compare then, and the exact test must return exactly 0 and a zero normal.
            if (l2 > 0f)
            {
                Assert.True((n1 - n2).Length() < 5e-2f, $"{kind}: ray {i} normal {n1}, general search {n2}");
            }
            else
            {
                Assert.Equal(0f, l1);
                Assert.Equal(JVector.Zero, n1);
            }
        }
        // Without this floor the test would also pass if both sides missed nearly everything.
        Assert.True(hits > 300, $"only {hits} of the rays hit");
    }

    /// <summary>
    /// Maps a draw from 0..1 to -half..half: with half 2.5, a draw of 0.25 gives -1.25.
    /// </summary>
    private static float Next(Random r, float half) => (float)(r.NextDouble() * 2.0 - 1.0) * half;
}

/// <summary>A short ray (looked up by its box) reports what the long one (walked along the tree) reports within its reach.</summary>
public sealed class ShortRayTests : PhysicsScene
{
    [Fact]
    public void Short_and_long_casts_agree_on_a_cluttered_scene()
    {
        var random = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            // Boxes are 0.5 to 3.5 wide and rolled up to 40° either way, so they overlap and a ray
            // often has several candidates to choose the nearest from.
            var box = StaticBox("Box" + i, new Vector3(Next(random, 12f), Next(random, 12f), Next(random, 2f)),
                new Vector3(0.5f + (float)random.NextDouble() * 3f, 0.3f + (float)random.NextDouble() * 2f, 1f + (float)random.NextDouble()),
                Next(random, 40f));
            // Six of the 40 boxes (0, 7, 14 and so on to 35) become triggers, which both casts
            // have to look past.
            if (i % 7 == 0)
            {
                box.IsTrigger = true;
            }
        }
        for (int i = 0; i < 6; i++)
        {
            Runner("Runner" + i, new Vector3(Next(random, 10f), Next(random, 10f), 0f));
            Ball("Ball" + i, new Vector3(Next(random, 10f), Next(random, 10f), Next(random, 1f)), gravity: false);
        }
        Host.Step();

        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector3(Next(random, 13f), Next(random, 13f), Next(random, 1.5f));
            var direction = Vector3.Normalize(new Vector3(Next(random, 1f), Next(random, 1f), Next(random, 0.3f)));
            float reach = 0.2f + (float)random.NextDouble() * 11f;
            bool shortHit = PhysicsApi.Raycast(origin, direction, reach, out var s);
            // The unlimited cast may hit beyond reach, which the short one cannot see. With reach
            // 5, a surface at 7 must count as a miss for both.
            bool longHit = PhysicsApi.Raycast(origin, direction, out var l) && l.Distance < reach;
            Assert.True(shortHit == longHit, $"ray {i} from {origin} along {direction}, reach {reach}: short {shortHit}, long {longHit} ({l.Distance})");
            if (shortHit)
            {
                hits++;
                // The same collider is required, not just a similar distance, so both casts must
                // pick the same nearest shape.
                Assert.Same(l.Collider, s.Collider);
                Assert.Equal(l.Distance, s.Distance, 3);
                Assert.True(Vector3.Distance(l.Normal, s.Normal) < 1e-3f, $"ray {i}: normals {s.Normal} and {l.Normal}");
            }
        }
        Assert.True(hits > 300, $"only {hits} rays hit");
    }

    /// <summary>
    /// Each call uses up one draw of the seeded sequence, so adding or reordering calls changes the
    /// scene and the rays that come after.
    /// </summary>
    private static float Next(Random r, float half) => (float)(r.NextDouble() * 2.0 - 1.0) * half;
}
