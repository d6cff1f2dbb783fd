using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>A ray cast brings in what changed since the last one, and only that; between two rays in one step the second sees the change.</summary>
public sealed class RaySyncTests : PhysicsScene
{
    public enum Change
    {
        MoveObstacle,
        ScaleObstacle,
        MoveParent,
        ScaleParent,
        ResizeCollider,
    }

    /// <summary>The top of the obstacle after the change: it sits on its pivot (centre 0.5 up) under a holder.</summary>
    [Theory]
    [InlineData(Change.MoveObstacle, 4f)]
    [InlineData(Change.ScaleObstacle, 3f)]
    [InlineData(Change.MoveParent, 6f)]
    [InlineData(Change.ScaleParent, 2f)]
    [InlineData(Change.ResizeCollider, 1.5f)]
    public void A_change_between_two_rays_of_one_step_is_seen_by_the_second(Change change, float expectedTop)
    {
        var holder = new GameObject("Holder");
        var obstacle = new GameObject("Obstacle", holder.Transform);
        var box = obstacle.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        // Many other colliders, so a sync that looked at everything would show in the count.
        for (int i = 0; i < 50; i++)
        {
            StaticBox($"Other {i}", new Vector3(20f + i * 2f, 0f, 0f), Vector3.One);
        }
        float firstTop = float.NaN;
        float secondTop = float.NaN;
        long work = 0;
        var caster = new GameObject("Caster").AddComponent<StepAction>();
        caster.Action = () =>
        {
            if (!float.IsNaN(secondTop))
            {
                return;
            }
            Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var first));
            firstTop = first.Point.Y;
            switch (change)
            {
                case Change.MoveObstacle:
                    obstacle.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
                    break;
                case Change.ScaleObstacle:
                    obstacle.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                    break;
                case Change.MoveParent:
                    holder.Transform.Position = new Vector3(0f, 5f, 0f);
                    break;
                case Change.ScaleParent:
                    holder.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                    break;
                default:
                    box.Size = new Vector3(1f, 2f, 1f);
                    break;
            }
            long before = PhysicsWorld.s_syncWork;
            Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var second));
            work = PhysicsWorld.s_syncWork - before;
            secondTop = second.Point.Y;
        };
        Host.Step();

        Assert.Equal(1f, firstTop, 3);
        Assert.Equal(expectedTop, secondTop, 3);
        Assert.Equal(1, work);
        // The world keeps the new place: seen by long rays (the tree walk) and after a step.
        Host.Step();
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 100f, 0f), -Vector3.UnitY, out var far));
        Assert.Equal(expectedTop, far.Point.Y, 3);
    }

    [Fact]
    public void Rays_in_an_unchanged_world_do_no_sync_work_and_a_move_costs_only_the_moved_collider()
    {
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 100; i++)
        {
            boxes.Add(StaticBox($"Box {i}", new Vector3(i * 2f, 0f, 0f), Vector3.One));
        }
        var runner = Runner("Runner", new Vector3(-5f, 0f, 0f));
        runner.IsKinematic = true;
        Host.Step(2);

        long before = PhysicsWorld.s_syncWork;
        for (int i = 0; i < 10; i++)
        {
            Assert.True(PhysicsApi.Raycast(new Vector3(i * 2f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        }
        Assert.Equal(before, PhysicsWorld.s_syncWork);

        boxes[40].Transform.Position = new Vector3(80f, 2f, 0f);
        Assert.True(PhysicsApi.Raycast(new Vector3(80f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(2.5f, hit.Point.Y, 3);
        Assert.Equal(before + 1, PhysicsWorld.s_syncWork);

        // A moved body brings its own collider with it: two entries, not the hundred boxes.
        runner.Transform.Position = new Vector3(-5f, 3f, 0f);
        Assert.True(PhysicsApi.Raycast(new Vector3(-5f, 10f, 0f), -Vector3.UnitY, 20f, out hit));
        Assert.Equal(4.2f, hit.Point.Y, 3);
        Assert.Equal(before + 3, PhysicsWorld.s_syncWork);
    }

    [Fact]
    public void A_static_box_that_grows_in_place_is_hit_beyond_its_old_bounds_at_once()
    {
        var box = StaticBox("Box", Vector3.Zero, Vector3.One);
        // Enough others that the box is a leaf deep in the world's tree, not its root.
        for (int i = 0; i < 20; i++)
        {
            StaticBox($"Other {i}", new Vector3(10f + i * 2f, -10f, 0f), Vector3.One);
        }
        Host.Step(2);

        box.Size = new Vector3(6f, 6f, 6f);

        // From the side at a height the old box never reached: a short ray (box query) and a long one (tree walk).
        Assert.True(PhysicsApi.Raycast(new Vector3(-10f, 2.5f, 0f), Vector3.UnitX, 11f, out var near));
        Assert.Equal(-3f, near.Point.X, 3);
        Assert.True(PhysicsApi.Raycast(new Vector3(-100f, 2.5f, 0f), Vector3.UnitX, out var far));
        Assert.Equal(-3f, far.Point.X, 3);
        // A ball dropped onto the grown box lands on its new top.
        var ball = Ball("Ball", new Vector3(2f, 5f, 0f), 0.25f);
        Host.Step(120);
        Assert.Equal(3.25f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_kinematic_body_that_stops_touching_only_static_shapes_is_placed_where_its_transform_went_while_it_was_left_alone()
    {
        var limb = Ball("Limb", new Vector3(0f, 0f, 0f), 0.5f, gravity: false);
        limb.IsKinematic = true;
        limb.StaticContactsOnly = true;
        Host.Step(2);

        // Dormant: moves are not carried into the world.
        limb.Transform.Position = new Vector3(0f, 4f, 0f);
        Host.Step();
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var old));
        Assert.Equal(0.5f, old.Point.Y, 3);

        limb.StaticContactsOnly = false;
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(4.5f, hit.Point.Y, 3);
    }
}

/// <summary>A static box turned or moved into place behaves as one built there.</summary>
public sealed class StaticPlacingTests : PhysicsScene
{
    [Fact]
    public void A_ball_rolls_off_a_static_box_turned_into_place_exactly_as_off_one_built_turned()
    {
        var built = Roll(placedLater: false);
        Host.Reset();
        var placed = Roll(placedLater: true);

        Assert.True(built.X > 1f && built.Y < 0f, $"the ball did not roll down the slope: {built}");
        Assert.Equal(built, placed);
    }

    private Vector3 Roll(bool placedLater)
    {
        var slope = placedLater
            ? StaticBox("Slope", new Vector3(5f, -3f, 0f), new Vector3(8f, 1f, 3f))
            : StaticBox("Slope", new Vector3(0f, -0.5f, 0f), new Vector3(8f, 1f, 3f), -25f);
        // Enough others that the slope is a leaf deep in the world's tree.
        for (int i = 0; i < 20; i++)
        {
            StaticBox($"Other {i}", new Vector3(30f + i * 2f, 0f, 0f), Vector3.One);
        }
        Host.Step(3);
        if (placedLater)
        {
            slope.Transform.Position = new Vector3(0f, -0.5f, 0f);
            slope.Transform.Rotation = RollZ(-25f);
        }
        // Just above the slope's face, so the first step already needs the box where it now stands.
        var ball = Ball("Ball", new Vector3(-1f, 0.85f, 0f), 0.3f);
        Host.Step(90);
        return ball.Transform.Position;
    }
}
