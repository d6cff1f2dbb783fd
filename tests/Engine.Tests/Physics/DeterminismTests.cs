/*
 * Builds one scene twice on the same host, steps it equally long, and compares the final body
 * states as raw bits. Run does the building and stepping and flattens the result into a list of
 * floats; the test resets the host between its two calls. Steering happens inside StepAction
 * callbacks, so each runner's velocity is set before the world steps. The last float is the
 * trigger count, which the test also uses to prove that the scene did something.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>The same scene gives the same simulation, bit for bit.</summary>
public sealed class DeterminismTests : PhysicsScene
{
    /// <summary>A slope of boxes, two steering runners, a ragdoll knocked down mid-run, tumbling crates and a trigger.</summary>
    private List<float> Run(int steps)
    {
        for (int i = 0; i < 8; i++)
        {
            // Each box lies about 5.96 along the 20 degree slope from the last, just under its
            // length of 6, so neighbours overlap slightly and leave no gap.
            StaticBox($"Slope {i}", new Vector3(i * 5.6f, -i * 2.05f, 0f), new Vector3(6f, 1f, 3f), -20f, "Ground").Friction = 0f;
        }
        var runners = new[] { Runner("A", new Vector3(0.5f, 0.9f, 0f)), Runner("B", new Vector3(2f, 0.4f, 0f)) };
        foreach (var runner in runners)
        {
            // Declared inside the loop so each runner's closure keeps its own fall speed between
            // steps.
            float vertical = 0f;
            var rb = runner;
            rb.GameObject.AddComponent<StepAction>().Action = () =>
            {
                bool grounded = PhysicsApi.Raycast(rb.Transform.Position, -Vector3.UnitY, 0.2f, out _);
                vertical = grounded ? 0f : vertical - 16f * Engine.Loop.Time.FixedDeltaTime;
                // A box rolled by -20 degrees has the normal (0.34, 0.94), so the angle is 20
                // degrees and dir becomes (0.94, -0.34), pointing downhill. With no hit within 2
                // units the runner heads level.
                float angle = PhysicsApi.Raycast(rb.Transform.Position + Vector3.UnitY * 0.1f, -Vector3.UnitY, 2f, out var slope)
                    ? MathF.Atan2(slope.Normal.X, slope.Normal.Y) : 0f;
                var dir = new Vector3(MathF.Cos(angle), -MathF.Sin(angle), 0f);
                rb.Velocity = dir * 7f + new Vector3(0f, vertical, 0f);
            };
        }
        var ragdoll = RagdollTests.Build("Ragdoll", new Vector3(8f, -1.5f, 0f));
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var crate = Ball($"Crate {i}", new Vector3(3f + i * 4f, 6f + i, 0.3f * i), 0.3f);
            crate.AngularVelocity = new Vector3(i, 1f, 0f);
            crates.Add(crate);
        }
        var finish = new GameObject("Finish");
        finish.Transform.Position = new Vector3(30f, -10f, 0f);
        var zone = finish.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2f, 6f, 3f);
        var log = finish.AddComponent<EnterLog>();

        var record = new List<float>();
        for (int step = 0; step < steps; step++)
        {
            if (step == 100)
            {
                foreach (var limb in ragdoll.Limbs)
                {
                    limb.IsKinematic = false;
                }
                ragdoll.Runner.IsKinematic = true;
            }
            Host.Step();
        }
        // Twelve bodies at seven floats each fill indexes 0 to 83, in a fixed order so both runs
        // line up.
        foreach (var rb in runners.Concat(ragdoll.Limbs).Concat(crates))
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            record.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        record.Add(log.Entered.Count);
        return record;
    }

    [Fact]
    public void Two_runs_of_the_same_scene_give_identical_positions_after_500_steps()
    {
        var first = Run(500);
        Host.Reset();
        var second = Run(500);

        // Comparing bits also tells 0 from -0, which float equality would accept.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
        Assert.True(first[^1] >= 1, "the runners never reached the finish, so the scene tests too little");
    }
}
