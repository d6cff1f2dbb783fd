/*
 * Checks PhysicsApi.Raycast against scenes small enough to work out by hand, comparing each hit's
 * object, distance, point or normal with the computed value. The scenes are built with helpers
 * inherited from PhysicsScene, and the rays run straight down, straight up or along z. Some casts
 * follow a Host.Step and others come right after a change, because the moment at which a change
 * becomes visible to rays is part of what is tested. Adding or removing a step can therefore alter
 * what a test proves.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>Ray casts report the nearest surface they may see, with its normal and distance, and look past what they must skip.</summary>
public sealed class RaycastTests : PhysicsScene
{
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(2.5f, 3f)]
    [InlineData(-3f, 10f)]
    public void A_ray_straight_down_onto_a_20_degree_slope_reports_the_face_normal_and_distance(float x, float height)
    {
        const float slope = 20f;
        var centre = new Vector3(1f, -2f, 0f);
        StaticBox("Slope", centre, new Vector3(12f, 1f, 3f), -slope);
        Host.Step();
        // Rolling +y by -20° gives (sin 20°, cos 20°), about (0.342, 0.940). The box is 1 thick,
        // so half a unit along this normal from its centre lies on the top face, near (1.171,
        // -1.530).
        var normal = Vector3.Transform(Vector3.UnitY, RollZ(-slope));
        var top = centre + normal * 0.5f;
        // The top face: sin(20°)(x - x0) + cos(20°)(y - y0) = 0.
        float surfaceY = top.Y - MathF.Tan(slope * MathF.PI / 180f) * (x - top.X);
        // For x = 0 the face is at about y = -1.104, so a height of 5 starts the ray at 3.896. The
        // ray is vertical, so its distance must equal height whatever the slope.
        var origin = new Vector3(x, surfaceY + height, 0f);

        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, 20f, out var hit));

        Assert.Equal("Slope", hit.GameObject!.Name);
        Assert.Equal(height, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-4f, $"normal {hit.Normal}, expected {normal}");
        Assert.True(Vector3.Distance(origin - Vector3.UnitY * height, hit.Point) < 1e-3f);
        Assert.True(normal.X > 0f, "the face falls away toward +x");
    }

    [Theory]
    [InlineData("trigger", "Ground", 9f)]
    [InlineData("ignore-raycast layer", "Ground", 9f)]
    [InlineData("markers layer", "Blocker", 4.5f)]
    [InlineData("plain box", "Blocker", 4.5f)]
    [InlineData("inside a capsule", "Ground", 9f)]
    public void A_ray_looks_past_triggers_ignored_layers_and_the_shape_it_starts_in(string blocker, string expectedHit, float expectedDistance)
    {
        // The ground's top is at y = 0, so a ray from y = 9 that skips the blocker travels 9. The
        // box's top is at 4.5, which leaves 4.5.
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
        var origin = new Vector3(0f, 9f, 0f);
        if (blocker == "inside a capsule")
        {
            // The ray's start at y = 9 lies within this capsule, so the cast must carry on to the
            // ground rather than report the capsule at distance 0.
            var runner = Runner("Blocker", new Vector3(0f, 8.5f, 0f));
            runner.IsKinematic = true;
        }
        else
        {
            var box = StaticBox("Blocker", new Vector3(0f, 4f, 0f), Vector3.One);
            box.IsTrigger = blocker == "trigger";
            box.GameObject.Layer = blocker switch
            {
                "ignore-raycast layer" => Layer.IgnoreRaycast,
                "markers layer" => Layer.Markers,
                _ => Layer.Default,
            };
        }

        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out var hit));

        Assert.Equal(expectedHit, hit.GameObject!.Name);
        Assert.Equal(expectedDistance, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_reports_the_rigid_body_and_misses_beyond_its_length_or_without_a_direction()
    {
        var ball = Ball("Ball", new Vector3(0f, 0f, 5f), 0.5f, gravity: false);

        // The ball spans z 4.5 to 5.5, so the near side is met at 4.5 with its normal facing back
        // along the ray. The cast of length 4 below ends half a unit short.
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 10f, out var hit));
        Assert.Same(ball, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, out hit));
        // A miss must clear the hit left by the earlier cast, or a caller could read a stale
        // collider.
        Assert.Null(hit.Collider);
        // A zero direction counts as a miss, not as an error.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.Zero, 10f, out _));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _, PhysicsApi.MaskOf(Layer.Default)));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _, PhysicsApi.MaskOf(Layer.Markers)));
    }

    public enum Change
    {
        Move,
        ScaleY,
        ScaleYNegative,
        ScaleParent,
        ResizeCollider,
    }

    // An obstacle whose box sits on its pivot (centre 0.5 up) grows and shrinks along its y scale.
    [Theory]
    [InlineData(Change.Move, 3f, 2f)]
    [InlineData(Change.ScaleY, 3f, 0f)]
    [InlineData(Change.ScaleYNegative, 0f, -2f)]
    [InlineData(Change.ScaleParent, 2f, 0f)]
    [InlineData(Change.ResizeCollider, 2f, -1f)]
    public void A_static_collider_follows_its_transform_and_size(Change change, float expectedTop, float expectedBottom)
    {
        var holder = new GameObject("Holder");
        var obstacle = new GameObject("Obstacle", holder.Transform);
        var box = obstacle.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        // Stepping first puts the collider in the world with its old shape, so the rays below test
        // an update and not a first placement.
        Host.Step(2);

        switch (change)
        {
            case Change.Move:
                obstacle.Transform.Position = new Vector3(0f, 2f, 0f);
                break;
            case Change.ScaleY:
                // The scale applies to the box's centre too: centre 1.5, half height 1.5, so the
                // bottom stays at 0.
                obstacle.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                break;
            case Change.ScaleYNegative:
                // The centre flips to y = -1 and the height becomes 2, so the box hangs from -2 to
                // 0.
                obstacle.Transform.LocalScale = new Vector3(1f, -2f, 1f);
                break;
            case Change.ScaleParent:
                holder.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                break;
            default:
                // Size grows about Center, not about the pivot: 0.5 ± 1.5 gives -1 to 2.
                box.Size = new Vector3(1f, 3f, 1f);
                break;
        }

        // Seen by the very next ray, and still after a step.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var down));
            Assert.True(PhysicsApi.Raycast(new Vector3(0f, -10f, 0f), Vector3.UnitY, out var up));
            Assert.Equal(expectedTop, down.Point.Y, 3);
            Assert.Equal(expectedBottom, up.Point.Y, 3);
            Host.Step();
        }
    }

    [Fact]
    public void A_collider_joins_the_world_at_once_and_leaves_it_at_once()
    {
        var box = StaticBox("Box", Vector3.Zero, Vector3.One);
        // No step has run since the box was made, so it must be visible to rays on creation.
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));

        box.GameObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));

        box.GameObject.SetActive(true);
        EngineObject.Destroy(box.GameObject);
        // Destroy is deferred, unlike SetActive(false): the box still stops rays until the next
        // step.
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
        Host.Step();
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
    }
}
