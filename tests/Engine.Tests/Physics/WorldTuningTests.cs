using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>The world's own settings: a warm-up that leaves nothing behind, room for crowds, and walls that hold with sweeps only for fast bodies.</summary>
public class WorldTuningTests : PhysicsScene
{
    [Fact]
    public void A_new_world_warms_up_without_a_warning_and_keeps_none_of_its_crowd()
    {
        var warnings = new List<string>();
        void OnLog(string message, string _, Engine.Logging.LogKind kind)
        {
            if (kind == Engine.Logging.LogKind.Warning)
            {
                warnings.Add(message);
            }
        }
        Engine.Logging.EngineLog.MessageReceived += OnLog;
        try
        {
            StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
            Ball("Ball", new Vector3(0, 2, 0));
            Host.Step(60);
        }
        finally
        {
            Engine.Logging.EngineLog.MessageReceived -= OnLog;
        }
        // A library that no longer has the bodies' sets or refuses the crowd says so: this is where an upgrade shows it.
        Assert.Empty(warnings);
        var world = PhysicsWorld.Current!;
        foreach (var body in world.RigidBodies)
        {
            Assert.True(body == world.NullBody || body.Tag is Collider or Rigidbody, $"a body of the warm-up is left: {body}");
        }
        Assert.Equal(2, world.RigidBodies.Count(b => b != world.NullBody));
        Assert.Equal(2, world.DynamicTree.Proxies.Count);
    }

    [Fact]
    public void A_crowd_with_more_pairs_than_the_set_starts_with_still_collides_and_after_it_is_gone_too()
    {
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        // Seventy animated bodies on one spot: 2,415 candidate pairs.
        var crowd = new List<GameObject>();
        for (int i = 0; i < 70; i++)
        {
            var rb = Ball("Crowd " + i, new Vector3(10, 3, 0), 0.5f);
            rb.IsKinematic = true;
            crowd.Add(rb.GameObject);
        }
        var first = Ball("First", new Vector3(-5, 2, 0));
        Host.Step(100);
        Assert.True(PhysicsWorld.Current!.DynamicTree.HashSetInfo.Count > 2000);
        Assert.InRange(first.Transform.Position.Y, 0.15f, 0.35f);

        foreach (var go in crowd)
        {
            EngineObject.Destroy(go);
        }
        var second = Ball("Second", new Vector3(-8, 2, 0));
        Host.Step(100);
        Assert.True(PhysicsWorld.Current!.DynamicTree.HashSetInfo.Count < 20);
        Assert.InRange(second.Transform.Position.Y, 0.15f, 0.35f);
        Assert.InRange(first.Transform.Position.Y, 0.15f, 0.35f);
    }

    [Fact]
    public void A_first_heap_of_bodies_in_a_new_world_allocates_nothing_as_it_falls_and_settles()
        => Assert.Equal(0, HeapAllocation());

    /// <summary>The bytes thirty balls dropped in a loose heap allocate as they settle (groups of touching bodies merge, contacts come and go).</summary>
    private long HeapAllocation()
    {
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        for (int i = 0; i < 30; i++)
        {
            Ball("Heap " + i, new Vector3((i % 6) * 1.1f - 2.75f, 1f + i / 6 * 1.1f, 0), 0.5f);
        }
        Host.Step(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(150);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_heap_on_a_thread_that_never_stepped_a_world_allocates_nothing_either()
    {
        // A world stepped first here, then one made and stepped on a new thread: the library's buffers are per thread.
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        Ball("Ball", new Vector3(0, 2, 0));
        Host.Step(30);
        Host.Reset();
        long allocated = -1;
        var thread = new Thread(() => allocated = HeapAllocation());
        thread.Start();
        thread.Join();
        Assert.Equal(0, allocated);
    }

    [Theory]
    // Under the sweep speed and near the speed limit.
    [InlineData(10f)]
    [InlineData(45f)]
    public void A_runner_does_not_pass_a_thin_wall(float speed)
    {
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        StaticBox("Wall", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 4));
        var runner = Runner("Runner", new Vector3(0, 0, 0));
        var push = runner.GameObject.AddComponent<StepAction>();
        push.Action = () => runner.Velocity = new Vector3(speed, 0, 0);
        Host.Step(60);
        Assert.True(runner.Transform.Position.X < 3f - 0.1f, $"{runner.Transform.Position}");
    }
}
