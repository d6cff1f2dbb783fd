using System.Numerics;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A static box that moves far from every body is where its transform is at the next step or ray, and a body that
/// comes near it meets it there.
/// </summary>
public sealed class DeferredSyncTests : PhysicsScene
{
    [Fact]
    public void A_box_moved_far_from_the_bodies_is_in_place_at_the_next_step_or_when_asked_for()
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var box = StaticBox("Box", new Vector3(40f, 0f, 0f), Vector3.One);
        Host.Step(2);

        box.Transform.Position = new Vector3(45f, 0f, 0f);
        Host.Step();
        Assert.Equal(45f, box._jbody!.Position.X, 3);

        box.Transform.Position = new Vector3(50f, 0f, 0f);
        PhysicsApi.SyncTransforms();
        Assert.Equal(50f, box._jbody!.Position.X, 3);
    }

    [Theory]
    // A short ray that reaches past the bodies' surroundings, and a ray without end.
    [InlineData(10f)]
    [InlineData(float.PositiveInfinity)]
    public void A_ray_meets_a_waiting_box_where_its_transform_is(float length)
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var box = StaticBox("Box", new Vector3(40f, 0f, 0f), Vector3.One);
        Host.Step(2);

        box.Transform.Position = new Vector3(30f, 3f, 0f);
        Host.Step();
        Assert.True(PhysicsApi.Raycast(new Vector3(30f, 8f, 0f), -Vector3.UnitY, length, out var hit));
        Assert.Equal(3.5f, hit.Point.Y, 3);
        // Nothing is left where it was.
        Assert.False(PhysicsApi.Raycast(new Vector3(40f, 8f, 0f), -Vector3.UnitY, length, out _));
    }

    [Fact]
    public void A_falling_body_lands_on_a_box_placed_under_it_while_it_was_far()
    {
        var ball = Ball("Ball", new Vector3(20f, 12f, 0f), 0.25f);
        var box = StaticBox("Box", new Vector3(-50f, 0f, 0f), new Vector3(4f, 1f, 4f));
        Host.Step(3);

        // Many units below the ball.
        box.Transform.Position = new Vector3(20f, 0f, 0f);
        Host.Step(3);
        Assert.True(ball.Transform.Position.Y > 5f);

        Host.Step(180);
        // Resting on the top (0.5) at its radius, give or take the contact's slop.
        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
        Assert.Equal(20f, ball.Transform.Position.X, 1);
    }

    [Theory]
    // Released where it was carried to, or carried there and released in the same step.
    [InlineData(false)]
    [InlineData(true)]
    public void A_limb_carried_while_dormant_lands_on_a_box_that_moved_under_it(bool releaseAtOnce)
    {
        var limb = Ball("Limb", new Vector3(-40f, 12f, 0f));
        limb.IsKinematic = true;
        limb.StaticContactsOnly = true;
        var box = StaticBox("Box", new Vector3(-80f, 0f, 0f), new Vector3(4f, 1f, 4f));
        Host.Step(3);

        // Carried by its transform, it is not moved in the world until it is released.
        limb.Transform.Position = new Vector3(30f, 2f, 0f);
        box.Transform.Position = new Vector3(30f, 0f, 0f);
        if (!releaseAtOnce)
        {
            Host.Step(3);
            Assert.Equal(-40f, limb._jbody!.Position.X, 3);
        }
        limb.IsKinematic = false;
        Host.Step(180);
        Assert.InRange(limb.Transform.Position.Y, 0.7f, 0.8f);
        Assert.Equal(30f, limb.Transform.Position.X, 1);
    }
}
