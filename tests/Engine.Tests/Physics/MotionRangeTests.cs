using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A static box that declares the range it moves in waits on its frame while the range is far from every body: its
/// own moves cost nothing, yet a ray, a body, a move of the frame or a new parent finds it where it really is.
/// </summary>
public sealed class MotionRangeTests : PhysicsScene
{
    /// <summary>
    /// A piece with a pivot and a block of the given width and unit height on it, the block allowed anywhere in a
    /// column above the pivot; the pivot is scaled a little and a step run, so the sync has looked at the block.
    /// </summary>
    private (GameObject piece, Transform pivot, BoxCollider block) Piece(Vector3 at, float columnHeight = 6f, float width = 1f)
    {
        var piece = new GameObject("Piece");
        piece.Transform.Position = at;
        var pivot = new GameObject("Pivot", piece.Transform);
        var block = new GameObject("Block", pivot.Transform).AddComponent<BoxCollider>();
        block.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        block.Transform.LocalScale = new Vector3(width, 1f, width);
        block.SetMotionRange(piece.Transform, new Bounds(new Vector3(0f, columnHeight / 2f, 0f), new Vector3(width / 2f, columnHeight / 2f, width / 2f)));
        Host.Step(2);
        pivot.Transform.LocalScale = new Vector3(1f, 0.99f, 1f);
        Host.Step();
        return (piece, pivot.Transform, block);
    }

    private static bool Parked(Collider c) => c._parked;

    [Theory]
    [InlineData(10f)]
    [InlineData(float.PositiveInfinity)]
    public void A_ray_meets_a_parked_box_where_it_grew_to(float length)
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (_, pivot, block) = Piece(new Vector3(30f, 0f, 0f));
        Assert.True(Parked(block));

        // Grown to 4 units over many frames, none of which the physics looked at.
        for (int i = 1; i <= 30; i++)
        {
            pivot.LocalScale = new Vector3(1f, 1f + i * 0.1f, 1f);
            Host.Step();
        }
        Assert.True(Parked(block));
        Assert.Equal(0.5f, block._jbody!.Position.Y, 3);

        Assert.True(PhysicsApi.Raycast(new Vector3(30f, 9f, 0f), -Vector3.UnitY, length, out var hit));
        Assert.Equal(4f, hit.Point.Y, 3);
        Assert.False(Parked(block));
    }

    [Fact]
    public void A_box_growing_next_to_a_body_is_met_at_every_height_and_lifts_what_rests_on_it()
    {
        var (_, pivot, block) = Piece(new Vector3(0f, 0f, 0f), columnHeight: 6f, width: 2f);
        var ball = Ball("Ball", new Vector3(0f, 1.25f, 0f), 0.25f);
        Host.Step(30);
        Assert.False(Parked(block));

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
    public void A_falling_body_lands_on_a_parked_box_where_it_grew_to()
    {
        var ball = Ball("Ball", new Vector3(30f, 14f, 0f), 0.25f);
        var (_, pivot, block) = Piece(new Vector3(30f, 0f, 0f), columnHeight: 4f, width: 4f);
        pivot.LocalScale = new Vector3(1f, 3f, 1f);
        Host.Step(2);
        Assert.True(Parked(block));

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
        Assert.True(Parked(block));

        // Under the falling ball now: the range moved with its frame, so the box is met there.
        piece.Transform.Position = Vector3.Zero;
        Host.Step(180);
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.3f);
    }

    [Fact]
    public void A_box_that_leaves_its_range_is_still_met_and_said_to_have_left_it()
    {
        var warnings = new List<string>();
        void OnLog(string message, string _, LogKind kind)
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(message);
            }
        }
        EngineLog.MessageReceived += OnLog;
        try
        {
            var ball = Ball("Ball", new Vector3(20f, 12f, 0f), 0.25f);
            var (_, pivot, block) = Piece(new Vector3(20f, 0f, 0f), columnHeight: 1f, width: 4f);
            Assert.True(Parked(block));

            // Half a unit above what it declared.
            pivot.LocalPosition = new Vector3(0f, 0.5f, 0f);
            Host.Step(180);
            Assert.InRange(ball.Transform.Position.Y, 1.7f, 1.8f);
            Assert.False(block.HasMotionRange);
            Assert.Single(warnings, w => w.Contains("Block") && w.Contains("motion range"));

            // Without its range it follows its own transform, and says so once only.
            pivot.LocalPosition = new Vector3(0f, -0.5f, 0f);
            Host.Step(120);
            Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
            Assert.Single(warnings);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void A_new_parent_brings_a_parked_box_back()
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (_, _, block) = Piece(new Vector3(30f, 0f, 0f));
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(-30f, 0f, 0f);
        Assert.True(Parked(block));

        // Its range says nothing about where it goes now: it follows its own transform.
        block.Transform.SetParent(other.Transform, worldPositionStays: false);
        block.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Host.Step();
        Assert.False(Parked(block));
        Assert.True(PhysicsApi.Raycast(new Vector3(-30f, 6f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 3);
    }

    public enum Leaving
    {
        DestroyBlock,
        DisableCollider,
        DeactivateBlock,
        DestroyPiece,
        ClearRange,
    }

    [Theory]
    [InlineData(Leaving.DestroyBlock)]
    [InlineData(Leaving.DisableCollider)]
    [InlineData(Leaving.DeactivateBlock)]
    [InlineData(Leaving.DestroyPiece)]
    [InlineData(Leaving.ClearRange)]
    public void A_parked_box_that_leaves_leaves_no_follower_on_its_frame(Leaving how)
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (piece, pivot, block) = Piece(new Vector3(30f, 0f, 0f));
        Assert.True(Parked(block));
        Assert.Equal(1, piece.Transform._physicsFollowers);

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
            case Leaving.ClearRange:
                block.ClearMotionRange();
                break;
        }
        Host.Step(2);
        Assert.Equal(0, piece.Transform._physicsFollowers);
        Assert.Empty(piece.Transform._physicsFollowerList ?? new List<Component>());
        if (how is Leaving.DisableCollider or Leaving.DeactivateBlock or Leaving.ClearRange)
        {
            // Back again, it follows its own transform and waits on its frame only once parked anew.
            block.Enabled = true;
            block.GameObject.SetActive(true);
            pivot.LocalScale = new Vector3(1f, 3f, 1f);
            Host.Step(2);
            Assert.True(PhysicsApi.Raycast(new Vector3(30f, 9f, 0f), -Vector3.UnitY, 10f, out var hit));
            Assert.Equal(3f, hit.Point.Y, 3);
        }
    }

    [Fact]
    public void A_world_dropped_while_a_box_is_parked_leaves_its_frame_clean()
    {
        Ball("Ball", new Vector3(0f, 0.25f, 0f), gravity: false);
        var (piece, _, block) = Piece(new Vector3(30f, 0f, 0f));
        Assert.True(Parked(block));

        Host.Reset();
        Assert.Equal(0, piece.Transform._physicsFollowers);
        Assert.Empty(piece.Transform._physicsFollowerList!);
        Assert.False(Parked(block));
    }

    [Fact]
    public void Parking_on_a_new_piece_and_bringing_back_allocate_nothing()
    {
        // A ball flying to and fro above a row of growing blocks on one piece, near enough to bring them back as it
        // passes (it never touches them), parking them again behind it.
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
                block.SetMotionRange(piece.Transform, new Bounds(new Vector3(i * 3f, 2f, 0f), new Vector3(0.5f, 2f, 0.5f)));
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
        long parks = PhysicsWorld.s_parks, unparks = PhysicsWorld.s_unparks;
        Assert.Equal(0, Roll(second));
        Assert.True(PhysicsWorld.s_parks > parks && PhysicsWorld.s_unparks > unparks);
    }
}
