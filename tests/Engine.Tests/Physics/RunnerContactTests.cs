using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A runner's capsule keeps to the ground it runs on: no hops at seams, no sinking on landing, no tipping.</summary>
public sealed class RunnerContactTests : PhysicsScene
{
    private const float Tolerance = 0.01f;

    // Landing at walking speeds is not swept: the step that meets the box may dip this far before the contact pushes back.
    private const float LandingDip = 0.04f;

    /// <summary>Gap between the capsule's lowest point and the plane (negative when it sinks in).</summary>
    private static float Gap(Rigidbody runner, float radius, Vector3 planePoint, Vector3 planeNormal)
    {
        var sphereCentre = runner.Transform.Position + new Vector3(0f, radius, 0f);
        return Vector3.Dot(sphereCentre - planePoint, planeNormal) - radius;
    }

    // With engine gravity pressing the capsule onto the slope, the next box's edge makes it hop 1.5 cm without seam smoothing.
    [Theory]
    [InlineData(20f, 6f, false)]
    [InlineData(20f, 10f, false)]
    [InlineData(0f, 10f, false)]
    [InlineData(20f, 6f, true)]
    [InlineData(20f, 10f, true)]
    [InlineData(0f, 10f, true)]
    public void A_capsule_driven_along_a_slope_stays_on_it_across_the_seam_of_two_flush_boxes(float slopeDegrees, float speed, bool engineGravity)
    {
        const float length = 6f;
        const float radius = 0.3f;
        var down = Vector3.Transform(Vector3.UnitX, RollZ(-slopeDegrees));
        var normal = Vector3.Transform(Vector3.UnitY, RollZ(-slopeDegrees));
        var firstCentre = Vector3.Zero;
        var secondCentre = firstCentre + down * length;
        StaticBox("Upper", firstCentre, new Vector3(length, 1f, 2f), -slopeDegrees).Friction = 0f;
        StaticBox("Lower", secondCentre, new Vector3(length, 1f, 2f), -slopeDegrees).Friction = 0f;
        var surface = firstCentre + normal * 0.5f;

        // Start on the upper box, 2 m before the seam, resting on the surface.
        var start = surface + down * (length / 2f - 2f);
        var feet = start + normal * radius - new Vector3(0f, radius, 0f);
        var runner = Runner("Runner", feet, radius);
        runner.UseGravity = engineGravity;
        var driver = runner.GameObject.AddComponent<StepAction>();
        driver.Action = () => runner.Velocity = down * speed;

        float seamAlong = length / 2f;
        float highest = float.MinValue, lowest = float.MaxValue;
        bool crossed = false;
        for (int step = 0; step < 200; step++)
        {
            Host.Step();
            float along = Vector3.Dot(runner.Transform.Position - firstCentre, down);
            if (along > seamAlong + 2f)
            {
                crossed = true;
                break;
            }
            float gap = Gap(runner, radius, surface, normal);
            highest = MathF.Max(highest, gap);
            lowest = MathF.Min(lowest, gap);
            Assert.Equal(0f, runner.Transform.Position.Z);
            Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
        }

        Assert.True(crossed, "the runner did not get 2 m past the seam");
        Assert.InRange(highest, -Tolerance, Tolerance);
        Assert.InRange(lowest, -Tolerance, Tolerance);
    }

    public enum Fall
    {
        WorldGravity,
        OwnGravityWithGroundRay,
    }

    [Theory]
    [InlineData(Fall.WorldGravity)]
    [InlineData(Fall.OwnGravityWithGroundRay)]
    public void A_capsule_dropped_3_m_onto_a_box_lands_without_sinking(Fall fall)
    {
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f), tag: "Ground");
        var runner = Runner("Runner", new Vector3(0f, 3f, 0f));
        if (fall == Fall.WorldGravity)
        {
            runner.UseGravity = true;
        }
        else
        {
            // The runners' scheme: their own gravity while a short ray down finds no ground.
            float vertical = 0f;
            var driver = runner.GameObject.AddComponent<StepAction>();
            driver.Action = () =>
            {
                bool grounded = Engine.Physics.Physics.Raycast(runner.Transform.Position, -Vector3.UnitY, 0.2f, out var hit) && hit.GameObject!.Tag == "Ground";
                vertical = grounded ? 0f : vertical - 16f * Engine.Loop.Time.FixedDeltaTime;
                runner.Velocity = new Vector3(0f, vertical, 0f);
            };
        }

        float lowest = float.MaxValue;
        for (int step = 0; step < 150; step++)
        {
            Host.Step();
            lowest = MathF.Min(lowest, runner.Transform.Position.Y);
        }

        Assert.True(lowest >= -LandingDip, $"sank {-lowest:F3} m into the box");
        // At rest the solver lets the contact sit its allowed centimetre deep.
        Assert.InRange(runner.Transform.Position.Y, -Tolerance - 0.002f, 0.2f);
        Assert.Equal(0f, runner.Transform.Position.Z);
    }

    [Fact]
    public void A_runner_struck_off_centre_keeps_z_0_and_stays_upright()
    {
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
        var runner = Runner("Runner", Vector3.Zero);
        runner.UseGravity = true;
        // A heavy ball falls onto its shoulder, off the xy plane and to the side.
        var ball = Ball("Ball", new Vector3(0.35f, 3f, 0.2f), 0.3f);
        ball.Mass = 20f;
        ball.Velocity = new Vector3(-1f, -5f, -1f);

        for (int step = 0; step < 100; step++)
        {
            Host.Step();
            Assert.Equal(0f, runner.Transform.Position.Z);
            Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
        }
        Assert.NotEqual(0f, ball.Transform.Position.Z);
    }

    // Fast enough that a step moves the capsule farther than the wall is thick: only the sweep stops it.
    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    [InlineData(50f)]
    public void A_runner_whose_speed_is_set_every_step_never_passes_through_a_thin_wall(float speed)
    {
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 4f)).Friction = 0f;
        StaticBox("Wall", new Vector3(8f, 1f, 0f), new Vector3(0.2f, 2f, 4f));
        var runner = Runner("Runner", new Vector3(0f, 0f, 0f));
        var driver = runner.GameObject.AddComponent<StepAction>();
        int step = 0;
        // A speed that changes a little every step, as a runner's does.
        driver.Action = () => runner.Velocity = new Vector3(speed * (1f + 0.01f * (step++ % 5)), 0f, 0f);

        for (int i = 0; i < 80; i++)
        {
            Host.Step();
            Assert.True(runner.Transform.Position.X < 8f, $"the runner passed the wall at {speed} m/s, to {runner.Transform.Position}");
        }
        Assert.True(runner.Transform.Position.X > 7f, $"the runner stopped short at {runner.Transform.Position}");
    }
}
