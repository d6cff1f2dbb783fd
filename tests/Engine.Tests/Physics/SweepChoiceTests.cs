using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Sweeping is on for a step only where a pair could meet at the sweep speed: a fast body against still shapes, or
/// two bodies closing on each other faster than that, though each alone is slower.
/// </summary>
public sealed class SweepChoiceTests : PhysicsScene
{
    private static Rigidbody Mover(string name, Vector3 position, Vector3 velocity, float radius = 0.25f)
    {
        var rb = Ball(name, position, radius, gravity: false);
        rb.ContinuousCollision = true;
        rb.Drag = 0f;
        rb.Velocity = velocity;
        return rb;
    }

    [Theory]
    // Alone: below the sweep speed less the leeway, then just within it.
    [InlineData(11f, 0f, 100f, false)]
    [InlineData(11.6f, 0f, 100f, true)]
    [InlineData(20f, 0f, 100f, true)]
    // Two slow bodies closing on each other nearby, and the same pair too far apart to meet in a step.
    [InlineData(7f, -7f, 1.5f, true)]
    [InlineData(7f, -7f, 100f, false)]
    // Running side by side at the same speed: nothing closes.
    [InlineData(11f, 11f, 1.5f, false)]
    public void A_body_is_swept_when_a_pair_it_can_meet_could_close_at_the_sweep_speed(float speedA, float speedB, float apart, bool swept)
    {
        var a = Mover("A", Vector3.Zero, new Vector3(speedA, 0f, 0f));
        Mover("B", new Vector3(apart, 0f, 0f), new Vector3(speedB, 0f, 0f));
        Host.Step();
        // The choice for the step just taken was made from the speeds it started with.
        a.Velocity = new Vector3(speedA, 0f, 0f);
        Host.Step();
        Assert.Equal(swept, a._jbody!.EnableCcd);
    }
}
