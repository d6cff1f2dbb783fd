/*
 * Builds small scenes, steps them and checks where bodies end up, what they are attached to and
 * what rays hit. The helpers inherited from PhysicsScene make the balls and static boxes and give
 * the Host that runs the steps; 50 steps are one second, so one step is 0.02 s, and a ball's
 * radius is 0.25 m. Expected heights follow from that: a ball on ground whose top is at 0 rests at
 * 0.25. The PhysicsApi alias is needed because the plain name Physics means the test namespace
 * here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>Rigid bodies: who touches whom, kinematic switching, cloning from templates, reset and bad input.</summary>
public sealed class BodyTests : PhysicsScene
{
    /// <summary>
    /// How the ball is set up against the platform, which is in collision group 1. Default leaves
    /// the ball in group 0, and the two still touch.
    /// </summary>
    public enum Rule
    {
        Default,
        StaticContactsOnly,
        SameGroup,
        OtherGroup,
    }

    // A ball falls onto a kinematic platform 2 m above the static ground.
    [Theory]
    [InlineData(Rule.Default, 2.75f)]
    [InlineData(Rule.StaticContactsOnly, 0.25f)]
    [InlineData(Rule.SameGroup, 0.25f)]
    [InlineData(Rule.OtherGroup, 2.75f)]
    public void Contact_rules_decide_whether_a_body_lands_on_another_or_on_the_course(Rule rule, float restingY)
    {
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
        var platform = new GameObject("Platform");
        platform.Transform.Position = new Vector3(0f, 2f, 0f);
        var platformBody = platform.AddComponent<Rigidbody>();
        platformBody.IsKinematic = true;
        platformBody.CollisionGroup = 1;
        platform.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        var ball = Ball("Ball", new Vector3(0f, 4f, 0f));
        ball.StaticContactsOnly = rule == Rule.StaticContactsOnly;
        ball.CollisionGroup = rule switch { Rule.SameGroup => 1, Rule.OtherGroup => 2, _ => 0 };

        // Three seconds: the longest fall, 3.75 m, takes about 0.9 s, which leaves time to settle.
        Host.Step(150);

        Assert.InRange(ball.Transform.Position.Y, restingY - 0.02f, restingY + 0.02f);
    }

    [Fact]
    public void Switching_to_kinematic_stops_the_body_and_switching_back_hands_on_the_speed_it_was_moved_at()
    {
        var body = Ball("Body", Vector3.Zero, gravity: false);
        body.Velocity = new Vector3(3f, 0f, 0f);
        Host.Step(5);

        body.IsKinematic = true;
        var stoppedAt = body.Transform.Position;
        Host.Step(10);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(stoppedAt, body.Transform.Position);

        // Written while kinematic: ignored.
        body.Velocity = new Vector3(0f, 9f, 0f);
        var mover = body.GameObject.AddComponent<StepAction>();
        // Moves of 0.1 m in steps of 0.02 s make 5 m/s, the speed expected after the switch back.
        mover.Action = () => body.Transform.Position += new Vector3(0f, 0.1f, 0f);
        Host.Step(10);
        mover.Action = null;

        body.IsKinematic = false;
        // 5 comes from the moves; 9 would mean the ignored write was kept. X is 0 because the 3
        // m/s from before the switch does not return.
        Assert.Equal(5f, body.Velocity.Y, 3);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_placed_far_away_hands_on_no_speed()
    {
        var body = Ball("Body", Vector3.Zero, gravity: false);
        body.IsKinematic = true;
        Host.Step(2);

        // 40 m in one step would be 2000 m/s. A jump this long counts as placing the body, not as
        // motion, so no speed is handed on.
        body.Transform.Position = new Vector3(40f, 0f, 0f);
        Host.Step();
        body.IsKinematic = false;

        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_clone_of_a_template_carries_its_physics_settings_into_the_world()
    {
        var template = GameObject.CreateTemplate("Crate");
        var rb = template.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The values set here differ from a new component's, such as mass 1, size 1 and radius
        // 0.5, so a setting the clone did not take over would show.
        rb.Mass = 4f;
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        rb.StaticContactsOnly = true;
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 4f, 2f);
        box.Center = new Vector3(0f, 2f, 0f);
        box.Friction = 0f;
        var zone = new GameObject("Zone", template.Transform).AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 3f;
        Host.Step();
        // In the world, the template's box would reach from 0 to 4 at this spot and the ray would
        // hit it.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f), "a template is outside the world");

        var clone = EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);

        var cloneBody = clone.GetComponent<Rigidbody>()!;
        var cloneBox = clone.GetComponent<BoxCollider>()!;
        var cloneZone = clone.GetComponentInChildren<SphereCollider>()!;
        Assert.True(cloneBody.IsKinematic);
        Assert.Equal(4f, cloneBody.Mass);
        Assert.Equal(rb.Constraints, cloneBody.Constraints);
        Assert.True(cloneBody.StaticContactsOnly);
        Assert.Equal(new Vector3(2f, 4f, 2f), cloneBox.Size);
        Assert.Equal(0f, cloneBox.Friction);
        Assert.True(cloneZone.IsTrigger);
        Assert.Equal(3f, cloneZone.Radius);
        // No step runs between the cloning and this ray: the clone's colliders are in the world at
        // once. Its box is 4 high around a centre at 2, so its top is at 4 and the ray from 10
        // travels 6.
        Assert.True(PhysicsApi.Raycast(new Vector3(5f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(cloneBox, hit.Collider);
        Assert.Equal(6f, hit.Distance, 3);
        // The child's collider belongs to the clone's own body, not to the template's.
        Assert.Same(cloneBody, cloneZone.AttachedRigidbody);
    }

    [Fact]
    public void Adding_a_rigid_body_takes_over_a_static_collider_and_removing_it_makes_the_collider_static_again()
    {
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
        var crate = StaticBox("Crate", new Vector3(0f, 3f, 0f), Vector3.One);
        Host.Step(10);
        // Exact equality on purpose: a static collider does not move at all.
        Assert.Equal(3f, crate.Transform.Position.Y);

        var rb = crate.GameObject.AddComponent<Rigidbody>();
        // Two seconds, while the fall of 2.5 m takes about 0.7 s. The crate then rests with its
        // centre half its height, 0.5, above the ground.
        Host.Step(100);
        Assert.Same(rb, crate.AttachedRigidbody);
        Assert.InRange(crate.Transform.Position.Y, 0.48f, 0.52f);

        EngineObject.Destroy(rb);
        Host.Step();
        crate.Transform.Position = new Vector3(0f, 3f, 0f);
        // In these 0.4 s a body still subject to gravity would drop about 0.8 m.
        Host.Step(20);
        Assert.Null(crate.AttachedRigidbody);
        Assert.Equal(3f, crate.Transform.Position.Y);
        // Staying in place could also mean the collider had left the world; the ray shows it is
        // still there.
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(crate, hit.Collider);
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_becomes_part_of_it_and_static_again_when_moved_out()
    {
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
        var ball = Ball("Ball", new Vector3(0f, 3f, 0f));
        var plank = StaticBox("Plank", new Vector3(3f, 3f, 0f), new Vector3(1f, 0.2f, 1f));
        Host.Step();

        // Only the parent changes: the collider finds the body above it in the hierarchy and falls
        // with it.
        plank.Transform.SetParent(ball.Transform);
        Host.Step(100);
        Assert.Same(ball, plank.AttachedRigidbody);
        Assert.True(plank.Transform.Position.Y < 2f, "the plank did not fall with the ball");

        plank.Transform.SetParent(null);
        // Put back at its starting height, so that any fall in the steps below would show.
        plank.Transform.Position = new Vector3(3f, 3f, 0f);
        Host.Step(20);
        Assert.Null(plank.AttachedRigidbody);
        Assert.Equal(3f, plank.Transform.Position.Y);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(plank, hit.Collider);
    }

    [Fact]
    public void Moving_bodies_never_fall_asleep_while_the_course_sleeps()
    {
        var ground = StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 4f));
        var ball = Ball("Ball", new Vector3(0f, 0.25f, 0f));
        var held = new GameObject("Held").AddComponent<Rigidbody>();
        held.IsKinematic = true;
        held.GameObject.AddComponent<BoxCollider>();
        held.Transform.Position = new Vector3(5f, 3f, 0f);
        // Five seconds at rest, far past the library's one second before a still body sleeps.
        Host.Step(250);

        var world = PhysicsWorld.Current!;
        var awake = new List<object?>();
        foreach (var body in world.RigidBodies)
        {
            if (body.IsActive)
            {
                // Tag leads from the world's body back to the engine component, so the lists can
                // be compared with ball and held.
                awake.Add(body.Tag);
            }
        }
        Assert.DoesNotContain(ground, awake);
        Assert.Contains(ball, awake);
        Assert.Contains(held, awake);

        // A change that wakes nothing by itself: a sleeping ball would stay put.
        PhysicsApi.Gravity = new Vector3(6f, -9.81f, 0f);
        Host.Step(50);
        // A sideways pull of 6 for one second would carry a frictionless ball 3 m; rolling takes
        // part of that, so the bound is 1 m.
        Assert.True(ball.Transform.Position.X > 1f, $"the ball stayed at {ball.Transform.Position}");
    }

    [Fact]
    public void Reset_drops_the_world_and_a_new_one_starts_clean()
    {
        StaticBox("Box", Vector3.Zero, Vector3.One);
        PhysicsApi.Gravity = new Vector3(0f, -1f, 0f);
        Host.Step();

        Host.Reset();

        Assert.Null(PhysicsWorld.Current);
        // With no world, a ray reports no hit instead of throwing.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
        Assert.Equal(PhysicsApi.DefaultGravity, PhysicsApi.Gravity);
        // The first object after the reset brings up a new world. Gravity left at -1 would keep
        // the ball near 4.5, and a box left behind would stop it at 0.75; both lie outside the
        // range checked below.
        var ball = Ball("Ball", new Vector3(0f, 5f, 0f));
        Host.Step(50);
        // One second under the default gravity: about 4.9 m.
        Assert.InRange(ball.Transform.Position.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void Bad_values_are_reported_and_the_previous_ones_kept()
    {
        var errors = new List<string>();
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(message);
            }
        };
        var go = new GameObject("Thing");
        var rb = go.AddComponent<Rigidbody>();
        var box = go.AddComponent<BoxCollider>();
        var capsule = go.AddComponent<CapsuleCollider>();
        // Loose has no Rigidbody, so its joint has nothing to hold and stays unjoined.
        var joint = new GameObject("Loose").AddComponent<BallSocketJoint>();

        rb.Mass = -1f;
        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        box.Size = new Vector3(1f, -2f, 1f);
        capsule.Radius = float.PositiveInfinity;
        box.Friction = -0.5f;
        joint.ConeLimit = 200f;
        Host.Step();

        Assert.Equal(1f, rb.Mass);
        Assert.True(float.IsFinite(rb.Velocity.X));
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(0.5f, capsule.Radius);
        Assert.Equal(Collider.DefaultFriction, box.Friction);
        Assert.Equal(0f, joint.ConeLimit);
        Assert.False(joint.IsJoined);
        // Six refused values (mass, velocity, size, radius, friction and cone limit) and the joint
        // without a body.
        Assert.Equal(7, errors.Count);
        Assert.Contains(errors, e => e.Contains("BallSocketJoint on Loose needs a Rigidbody"));
    }

    /// <summary>
    /// The two ways out of dormancy: either of the two conditions, kinematic or static contacts
    /// only, is lifted.
    /// </summary>
    public enum Waking
    {
        TouchesBodies,
        TurnsDynamic,
    }

    /// <summary>
    /// A dormant body (kinematic, touching static colliders only) is not moved in the world while its transform is:
    /// once it wakes, rays and bodies meet it where its transform is, and no longer where it slept.
    /// </summary>
    [Theory]
    [InlineData(Waking.TouchesBodies)]
    [InlineData(Waking.TurnsDynamic)]
    public void A_dormant_body_is_met_where_it_was_carried_once_it_wakes(Waking how)
    {
        var limb = Ball("Limb", new Vector3(0f, 5f, 0f), gravity: false);
        limb.IsKinematic = true;
        limb.StaticContactsOnly = true;
        Host.Step(3);

        limb.Transform.Position = new Vector3(6f, 5f, 0f);
        // Steps run while the body is dormant, so the move to x = 6 is already in the past when it
        // wakes.
        Host.Step(3);
        if (how == Waking.TouchesBodies)
        {
            limb.StaticContactsOnly = false;
        }
        else
        {
            limb.IsKinematic = false;
        }
        // One step after waking brings the world's body to the transform. The limb has no gravity,
        // so it stays at height 5 even when it turns dynamic, within reach of both rays.
        Host.Step();
        Assert.True(PhysicsApi.Raycast(new Vector3(6f, 9f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(limb.GameObject, hit.GameObject);
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 9f, 0f), -Vector3.UnitY, 10f, out _));
    }
}
