/*
 * Checks how trigger overlaps are reported, by building small scenes and stepping them with the
 * helpers inherited from PhysicsScene. A test places bodies and triggers, adds EnterLog behaviours
 * to the objects whose calls matter, then steps the host and compares what the logs collected. The
 * logs have to be in place before the step in which an overlap begins, since they record calls as
 * they arrive. Comparisons against arrays check the count, the identity and the order of the
 * colliders together, so a repeated or stray enter fails them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Triggers report the first step of each overlap to both sides, never push, and go quiet when their objects leave.</summary>
public sealed class TriggerTests : PhysicsScene
{
    /// <summary>
    /// Without a body the trigger counts as static; with kinematicBody it gets a kinematic
    /// Rigidbody, so a test can carry it about by its transform. The size is the edge of a cube,
    /// and IsTrigger is set before any step runs, so the box is never solid in the world.
    /// </summary>
    private static BoxCollider Trigger(string name, Vector3 position, float size = 1f, bool kinematicBody = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        if (kinematicBody)
        {
            go.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return box;
    }

    public enum Overlap
    {
        StaticTriggerMovingBody,
        KinematicTriggerOntoRestingBody,
        TriggerOntoSleepingBody,
    }

    [Theory]
    [InlineData(Overlap.StaticTriggerMovingBody)]
    [InlineData(Overlap.KinematicTriggerOntoRestingBody)]
    [InlineData(Overlap.TriggerOntoSleepingBody)]
    public void Each_overlap_reports_one_enter_to_both_sides_and_never_pushes(Overlap overlap)
    {
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 4f));
        Rigidbody body;
        BoxCollider trigger;
        Action<int>? move = null;
        Vector3 expectedVelocity = Vector3.Zero;
        switch (overlap)
        {
            case Overlap.StaticTriggerMovingBody:
                // Slides through the trigger and out again, on its own.
                body = Ball("Body", new Vector3(-4f, 1f, 0f), gravity: false);
                // 200 steps make 4 s, so a step is 0.02 s and the ball moves 0.06 m in each. Its
                // surface meets the trigger at x = -0.75 and leaves at 0.75, well within the 320
                // steps run.
                expectedVelocity = new Vector3(3f, 0f, 0f);
                body.Velocity = expectedVelocity;
                trigger = Trigger("Trigger", new Vector3(0f, 1f, 0f));
                break;
            case Overlap.KinematicTriggerOntoRestingBody:
                body = Ball("Body", new Vector3(0f, 0.25f, 0f));
                // The 1.5 m box centred at y = 0.8 reaches down to 0.05, clear of the ground's top
                // at 0. Touching the ground could add a second collider to the trigger's log.
                trigger = Trigger("Trigger", new Vector3(-5f, 0.8f, 0f), 1.5f, kinematicBody: true);
                // Moves 0.1 m a step and stops over the ball at step 50. The overlap then lasts
                // for the rest of the loop, so an enter repeated on later steps would show.
                move = step => trigger.Transform.Position = new Vector3(MathF.Min(0f, -5f + 0.1f * step), 0.8f, 0f);
                break;
            default:
                // Rests for 4 s (past the 1 s a body needs to fall asleep), then a static trigger is put over it.
                body = Ball("Body", new Vector3(0f, 0.25f, 0f));
                trigger = Trigger("Trigger", new Vector3(0f, 10f, 0f), 1.5f);
                // Until then the trigger waits at y = 10, far above the ball, so the enter has to
                // come from moving it and not from any motion of the body.
                move = step => { if (step == 200) trigger.Transform.Position = new Vector3(0f, 0.8f, 0f); };
                break;
        }
        var bodyLog = body.GameObject.AddComponent<EnterLog>();
        var triggerLog = trigger.GameObject.AddComponent<EnterLog>();
        Host.Step(20);
        // Taken after 20 steps of settling, so the small shift of a ball finding its rest on the
        // ground is not mistaken for a push.
        var restingAt = body.Transform.Position;

        for (int step = 0; step < 300; step++)
        {
            move?.Invoke(step);
            Host.Step();
            if (overlap == Overlap.StaticTriggerMovingBody)
            {
                // Exact equality is intended: the ball has no gravity and touches nothing solid,
                // so any impulse from the trigger would change the velocity.
                Assert.Equal(expectedVelocity, body.Velocity);
                Assert.Equal(1f, body.Transform.Position.Y);
            }
            else
            {
                Assert.True(Vector3.Distance(restingAt, body.Transform.Position) < 1e-3f, $"the body was pushed to {body.Transform.Position}");
            }
        }

        // Each side is handed the other side's collider. The ground under a resting ball must not
        // appear in the body's log, as it is no trigger.
        Assert.Equal(new Collider[] { body.GetComponent<Collider>()! }, triggerLog.Entered);
        Assert.Equal(new Collider[] { trigger }, bodyLog.Entered);
    }

    [Fact]
    public void Leaving_and_coming_back_is_a_second_overlap()
    {
        var body = Ball("Body", Vector3.Zero, gravity: false);
        var trigger = Trigger("Trigger", new Vector3(0f, 5f, 0f), kinematicBody: true);
        var log = trigger.GameObject.AddComponent<EnterLog>();

        // Centres closer than 0.75 (half the box plus the ball's radius) overlap. So 0 enters, 0
        // stays, 5 leaves, 0.2 enters again, 0 stays and 5 leaves: two enters in six steps.
        foreach (float y in new[] { 0f, 0f, 5f, 0.2f, 0f, 5f })
        {
            trigger.Transform.Position = new Vector3(0f, y, 0f);
            Host.Step();
        }

        Assert.Equal(2, log.Entered.Count);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_its_rigid_body_s_object()
    {
        var root = new GameObject("Runner");
        root.Transform.Position = new Vector3(-3f, 0f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var child = new GameObject("Hitbox", root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        // The root has no collider of its own, so whatever its log hears must have come up from
        // the child's sphere through the Rigidbody.
        var rootLog = root.AddComponent<EnterLog>();
        var childLog = child.AddComponent<EnterLog>();
        var trigger = Trigger("Finish", new Vector3(0f, 1f, 0f));
        rb.Velocity = new Vector3(5f, 0f, 0f);

        Host.Step(60);

        Assert.Equal(new Collider[] { trigger }, rootLog.Entered);
        Assert.Equal(new Collider[] { trigger }, childLog.Entered);
        Assert.Equal(rb, child.GetComponent<Collider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_handler_that_destroys_itself_leaves_the_next_behaviour_its_call()
    {
        var body = Ball("Body", new Vector3(-2f, 1f, 0f), gravity: false);
        body.Velocity = new Vector3(5f, 0f, 0f);
        var trigger = Trigger("Trigger", new Vector3(0f, 1f, 0f));
        var first = trigger.GameObject.AddComponent<EnterLog>();
        // The behaviour is removed at once, while the enter is still being handed round the
        // object's behaviours. A walk over the live list by index would then skip the second log.
        first.OnEnter = _ => EngineObject.DestroyImmediate(first);
        var second = trigger.GameObject.AddComponent<EnterLog>();

        Host.Step(40);

        // The destroyed log can still be read as a plain C# object, and it holds one entry because
        // EnterLog records the collider before it invokes OnEnter.
        Assert.Single(first.Entered);
        Assert.False(first.IsAlive());
        Assert.Equal(new Collider[] { body.GetComponent<Collider>()! }, second.Entered);
    }

    [Fact]
    public void Two_static_colliders_report_nothing()
    {
        StaticBox("Ground", Vector3.Zero, new Vector3(4f, 1f, 4f));
        // Both boxes share a centre and overlap from the first step, but neither object has a
        // Rigidbody.
        var log = Trigger("Zone", Vector3.Zero, 2f).GameObject.AddComponent<EnterLog>();

        Host.Step(5);

        Assert.Empty(log.Entered);
    }

    public enum Removal
    {
        DeactivateObject,
        DisableCollider,
        DestroyObject,
    }

    [Theory]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DestroyObject)]
    public void An_object_taken_out_while_it_overlaps_raises_nothing_more(Removal removal)
    {
        // The body enters two triggers in the same step; the first one's handler takes it out.
        var body = Ball("Body", new Vector3(-2f, 0f, 0f), gravity: false);
        var bodyLog = body.GameObject.AddComponent<EnterLog>();
        var first = Trigger("First", Vector3.Zero, 2f).GameObject.AddComponent<EnterLog>();
        var second = Trigger("Second", Vector3.Zero, 2f).GameObject.AddComponent<EnterLog>();
        var collider = body.GetComponent<SphereCollider>()!;
        // Runs inside the dispatch of the step's enters, so calls for the same body are still
        // waiting when it is taken out.
        first.OnEnter = _ =>
        {
            switch (removal)
            {
                case Removal.DeactivateObject:
                    body.GameObject.SetActive(false);
                    break;
                case Removal.DisableCollider:
                    collider.Enabled = false;
                    break;
                default:
                    EngineObject.DestroyImmediate(body.GameObject);
                    break;
            }
        };
        body.Velocity = new Vector3(2f, 0f, 0f);

        Host.Step(60);

        Assert.Single(first.Entered);
        Assert.Empty(second.Entered);
        // The body hears nothing even of the first trigger, because it was already out when its
        // own turn came.
        Assert.Empty(bodyLog.Entered);

        if (removal != Removal.DestroyObject)
        {
            // Back in the world while still inside: a new overlap begins.
            first.OnEnter = null;
            // Placed inside both triggers before it returns, so the first step back already
            // overlaps. The handler is cleared above, or it would take the body out again.
            body.Transform.Position = Vector3.Zero;
            if (removal == Removal.DeactivateObject)
            {
                body.GameObject.SetActive(true);
            }
            else
            {
                collider.Enabled = true;
            }
            Host.Step(2);
            // One enter from before the removal and one from the return. The second trigger has
            // just the latter, and the body's two are one for each trigger.
            Assert.Equal(2, first.Entered.Count);
            Assert.Single(second.Entered);
            Assert.Equal(2, bodyLog.Entered.Count);
        }
    }

    [Fact]
    public void A_fast_body_meets_the_triggers_on_its_way_while_far_boxes_move_and_a_trigger_made_late_counts()
    {
        var ball = Ball("Ball", new Vector3(0f, 0.5f, 0f), gravity: false);
        // At 0.6 m a step the ball covers about 36 m in the loop, passing the boxes at 12 and 24.
        ball.Velocity = new Vector3(30f, 0f, 0f);
        var far = StaticBox("Far", new Vector3(-60f, 0f, 0f), Vector3.One);
        var first = Trigger("First", new Vector3(12f, 0.5f, 0f));
        var late = StaticBox("Late", new Vector3(24f, 0.5f, 0f), Vector3.One);
        var firstLog = first.GameObject.AddComponent<EnterLog>();
        var lateLog = late.GameObject.AddComponent<EnterLog>();
        var ballLog = ball.GameObject.AddComponent<EnterLog>();

        for (int step = 0; step < 60; step++)
        {
            // A box moved far from the ball the whole way.
            far.Transform.Position = new Vector3(-60f - step, 0f, 0f);
            if (step == 5)
            {
                // The ball is then only about 3 m along, so the box changes from solid to trigger
                // long before they meet. Left solid, it would block the way to x = 30.
                late.IsTrigger = true;
            }
            Host.Step();
        }

        // Read from the physics body instead of the transform, to show that the moves reached the
        // world: the last step is 59, and -60 - 59 = -119.
        Assert.Equal(-119f, far._jbody!.Position.X, 3);
        Assert.True(ball.Transform.Position.X > 30f, $"the ball stopped at {ball.Transform.Position}");
        Assert.Equal(new Collider[] { ball.GetComponent<SphereCollider>()! }, firstLog.Entered);
        Assert.Single(lateLog.Entered);
        Assert.Equal(new Collider[] { first, late }, ballLog.Entered);
    }
}
