using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Game;

namespace Slopestorm.Tests.Game;

/// <summary>
/// An obstacle's block grows and shrinks over its whole loop: a ray must meet the block at its real height at every
/// scale the loop passes through, near a body or far from every one.
/// </summary>
public class ObstacleTests : EngineTest
{
    /// <summary>An obstacle laid out as the course pieces lay theirs: a flat pivot, the block standing on it.</summary>
    private static (Obstacle Obstacle, BoxCollider Block) Build(Vector3 at, float zDegrees, bool up)
    {
        var piece = new GameObject("Piece");
        piece.Transform.Position = new Vector3(3f, -2f, 0f);
        var go = new GameObject("Obstacle", piece.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, zDegrees);
        go.Transform.LocalScale = new Vector3(1.2f, 0.1f, 1.6f);
        var block = new GameObject("Block", go.Transform) { Tag = Tags.Obstacle };
        block.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var box = block.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var obstacle = go.AddComponent<Obstacle>();
        obstacle._duration = 0.7f;
        obstacle._height = 1.8f;
        obstacle._delay = 0.5f;
        obstacle._isUpDirection = up;
        return (obstacle, box);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, -25f)]
    [InlineData(false, 0f)]
    [InlineData(false, 30f)]
    public void A_ray_meets_the_block_at_its_height_over_whole_loops_beside_a_body(bool up, float zDegrees)
    {
        var (_, block) = Build(new Vector3(1f, 0.5f, 0f), zDegrees, up);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(5.5f, -0.5f, 0f);
        ball.AddComponent<Rigidbody>().UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.25f;

        // Two loops of delay, growth and shrinking, looked at from above the block's centre.
        int frames = 2 * (int)MathF.Ceiling((0.5f + 1.4f) * 60f) + 10;
        for (int frame = 0; frame < frames; frame++)
        {
            Host.Step();
            if (frame % 5 == 0)
            {
                var centre = block.Transform.TransformPoint(block.Center);
                var from = centre + new Vector3(0f, 10f, 0f);
                Assert.True(Engine.Physics.Physics.Raycast(from, -Vector3.UnitY, 20f, out var hit), $"missed at frame {frame}");
                Assert.Same(block, hit.Collider);
            }
        }
        Assert.DoesNotContain(LogLines, l => l.Kind == LogKind.Warning);
    }

    [Fact]
    public void A_ray_meets_the_block_at_its_height_while_no_body_is_near()
    {
        var (obstacle, block) = Build(new Vector3(40f, 0f, 0f), 0f, up: true);
        var top = new List<(float Expected, float Met)>();
        for (int frame = 0; frame < 240; frame++)
        {
            Host.Step();
            if (frame % 7 == 0)
            {
                var t = block.Transform;
                float expected = t.Position.Y + t.LossyScale.Y * 0.5f;
                Assert.True(Engine.Physics.Physics.Raycast(new Vector3(43f, 8f, 0f), -Vector3.UnitY, 20f, out var hit));
                top.Add((expected, hit.Point.Y));
            }
        }
        Assert.All(top, p => Assert.Equal(p.Expected, p.Met, 3));
        // It did grow and shrink while it was looked at.
        Assert.True(top.Max(p => p.Met) > top.Min(p => p.Met) + 1f);
        Assert.NotNull(obstacle);
    }
}
