using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A static box that grows and moves with the pivot above it, as an obstacle's block does: a ray, a body, a move of
/// its piece or a new parent finds it where it really is, near the bodies or far from them.
/// </summary>
public sealed class GrowingBoxTests : PhysicsScene
{
    /// <summary>
    /// A piece with a pivot and a block of the given width and unit height on it; the pivot is scaled a little and a
    /// step run, so the sync has looked at the block.
    /// </summary>
    private (GameObject piece, Transform pivot, BoxCollider block) Piece(Vector3 at, float width = 1f)
    {
        var piece = new GameObject("Piece");
        piece.Transform.Position = at;
        var pivot = new GameObject("Pivot", piece.Transform);
        var block = new GameObject("Block", pivot.Transform).AddComponent<BoxCollider>();
        block.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        block.Transform.LocalScale = new Vector3(width, 1f, width);
        Host.Step(2);
        pivot.Transform.LocalScale = new Vector3(1f, 0.99f, 1f);
        Host.Step();
        return (piece, pivot.Transform, block);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(float.PositiveInfinity)]
    public void A_ray_meets_a_box_far_from_the_bodies_where_it_grew_to(float length)
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (_, pivot, block) = Piece(new Vector3(30f, 0f, 0f));

        // Grown to 4 units over many frames.
        for (int i = 1; i <= 30; i++)
        {
            pivot.LocalScale = new Vector3(1f, 1f + i * 0.1f, 1f);
            Host.Step();
        }

        Assert.True(PhysicsApi.Raycast(new Vector3(30f, 9f, 0f), -Vector3.UnitY, length, out var hit));
        Assert.Equal(4f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_box_growing_next_to_a_body_is_met_at_every_height_and_lifts_what_rests_on_it()
    {
        var (_, pivot, block) = Piece(new Vector3(0f, 0f, 0f), width: 2f);
        var ball = Ball("Ball", new Vector3(0f, 1.25f, 0f), 0.25f);
        Host.Step(30);

        for (int i = 1; i <= 20; i++)
        {
            float height = 0.99f + i * 0.1f;
            pivot.LocalScale = new Vector3(1f, height, 1f);
            Host.Step();
            // From the side, through where the box has just grown to.
            Assert.True(PhysicsApi.Raycast(new Vector3(-5f, height - 0.05f, 0f), Vector3.UnitX, 10f, out var hit), $"missed at {height}");
            Assert.Same(block, hit.Collider);
            Assert.Equal(-1f, hit.Point.X, 3);
        }
        Host.Step(30);
        // Carried up onto the grown top (2.99) at its radius, give or take the contact's slop.
        Assert.InRange(ball.Transform.Position.Y, 3.15f, 3.3f);
    }

    [Fact]
    public void A_falling_body_lands_on_a_box_where_it_grew_to_far_from_it()
    {
        var ball = Ball("Ball", new Vector3(30f, 14f, 0f), 0.25f);
        var (_, pivot, block) = Piece(new Vector3(30f, 0f, 0f), width: 4f);
        pivot.LocalScale = new Vector3(1f, 3f, 1f);
        Host.Step(2);

        Host.Step(180);
        // On the grown top (3) at its radius, give or take the contact's slop.
        Assert.InRange(ball.Transform.Position.Y, 3.2f, 3.3f);
        Assert.Equal(30f, ball.Transform.Position.X, 1);
    }

    [Fact]
    public void Moving_the_frame_brings_the_box_along()
    {
        var ball = Ball("Ball", new Vector3(0f, 6f, 0f), 0.25f);
        var (piece, _, block) = Piece(new Vector3(-60f, 0f, 0f), width: 4f);

        // Under the falling ball now: the box moved with its piece, so it is met there.
        piece.Transform.Position = Vector3.Zero;
        Host.Step(180);
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.3f);
    }

    [Fact]
    public void A_box_moved_up_and_down_under_a_resting_body_carries_it()
    {
        var ball = Ball("Ball", new Vector3(20f, 12f, 0f), 0.25f);
        var (_, pivot, _) = Piece(new Vector3(20f, 0f, 0f), width: 4f);

        pivot.LocalPosition = new Vector3(0f, 0.5f, 0f);
        Host.Step(180);
        Assert.InRange(ball.Transform.Position.Y, 1.7f, 1.8f);

        pivot.LocalPosition = new Vector3(0f, -0.5f, 0f);
        Host.Step(120);
        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void A_box_under_a_new_parent_is_met_there()
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (_, _, block) = Piece(new Vector3(30f, 0f, 0f));
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(-30f, 0f, 0f);

        block.Transform.SetParent(other.Transform, worldPositionStays: false);
        block.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Host.Step();
        Assert.True(PhysicsApi.Raycast(new Vector3(-30f, 6f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 3);
    }

    public enum Leaving
    {
        DestroyBlock,
        DisableCollider,
        DeactivateBlock,
        DestroyPiece,
    }

    [Theory]
    [InlineData(Leaving.DestroyBlock)]
    [InlineData(Leaving.DisableCollider)]
    [InlineData(Leaving.DeactivateBlock)]
    [InlineData(Leaving.DestroyPiece)]
    public void A_box_that_leaves_leaves_no_follower_on_its_transform(Leaving how)
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (piece, pivot, block) = Piece(new Vector3(30f, 0f, 0f));
        Assert.Equal(1, block.Transform._physicsFollowers);

        switch (how)
        {
            case Leaving.DestroyBlock:
                EngineObject.Destroy(block.GameObject);
                break;
            case Leaving.DisableCollider:
                block.Enabled = false;
                break;
            case Leaving.DeactivateBlock:
                block.GameObject.SetActive(false);
                break;
            case Leaving.DestroyPiece:
                EngineObject.Destroy(piece);
                break;
        }
        Host.Step(2);
        Assert.Equal(0, block.Transform._physicsFollowers);
        Assert.Empty(block.Transform._physicsFollowerList ?? new List<Component>());
        if (how is Leaving.DisableCollider or Leaving.DeactivateBlock)
        {
            // Back again, it follows its transform.
            block.Enabled = true;
            block.GameObject.SetActive(true);
            pivot.LocalScale = new Vector3(1f, 3f, 1f);
            Host.Step(2);
            Assert.True(PhysicsApi.Raycast(new Vector3(30f, 9f, 0f), -Vector3.UnitY, 10f, out var hit));
            Assert.Equal(3f, hit.Point.Y, 3);
        }
    }

    [Fact]
    public void A_world_dropped_leaves_the_box_transform_clean()
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (_, _, block) = Piece(new Vector3(30f, 0f, 0f));

        Host.Reset();
        Assert.Equal(0, block.Transform._physicsFollowers);
        Assert.Empty(block.Transform._physicsFollowerList!);
    }

    [Fact]
    public void Growing_blocks_on_a_new_piece_raced_past_allocate_nothing()
    {
        // A ball flying to and fro above a row of growing blocks on one piece, near them as it passes (it never
        // touches them).
        var ball = Ball("Ball", new Vector3(-20f, 5.5f, 0f), gravity: false);
        List<Transform> Row()
        {
            var piece = new GameObject("Piece");
            var pivots = new List<Transform>();
            for (int i = 0; i < 8; i++)
            {
                var pivot = new GameObject("Pivot " + i, piece.Transform);
                pivot.Transform.LocalPosition = new Vector3(i * 3f, 0f, 0f);
                var block = new GameObject("Block " + i, pivot.Transform).AddComponent<BoxCollider>();
                block.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                pivots.Add(pivot.Transform);
            }
            Host.Step();
            return pivots;
        }
        long Roll(List<Transform> pivots)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 200; frame++)
            {
                ball.Velocity = new Vector3(frame < 100 ? 40f : -40f, 0f, 0f);
                foreach (var pivot in pivots)
                {
                    pivot.LocalScale = new Vector3(1f, 1f + 2f * MathF.Abs(MathF.Sin(frame * 0.05f)), 1f);
                }
                Host.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first rows warm the world up (the library's tree keeps room for the nodes freed); the next is built as
        // a new course would be, then raced past.
        for (int i = 0; i < 2; i++)
        {
            var old = Row();
            Roll(old);
            EngineObject.Destroy(old[0].Parent!.GameObject);
        }
        var second = Row();
        Assert.Equal(0, Roll(second));
    }
}
