/*
 * Builds a jointed figure under a runner and checks how it behaves when carried, released and
 * partly switched off. Build creates the limbs as kinematic children of the runner's model, so
 * they ride along with its transform until a test clears IsKinematic. The torso is made first
 * because the other limbs are joined to it, and the tests rely on that order when they index the
 * arrays. DeterminismTests uses the same Build for its own scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Ragdolls built from ball-socket joints follow their runner while kinematic and collapse calmly when released.</summary>
public sealed class RagdollTests : PhysicsScene
{
    internal sealed class Ragdoll
    {
        public required Rigidbody Runner;
        public required Rigidbody[] Limbs;
        public required BallSocketJoint[] Joints;
        /// <summary>
        /// Runs parallel to Joints: entry i is the point on the connected body where joint i was
        /// anchored at build time. The torso has no joint of its own, so joint i belongs to limb i
        /// + 1.
        /// </summary>
        public required Vector3[] AnchorsOnParent;
    }

    /// <summary>A runner with six limbs: torso, head, two arms and two legs, joined to the torso and locked to the xy plane.</summary>
    internal static Ragdoll Build(string name, Vector3 feet)
    {
        var runner = Runner(name, feet);
        var model = new GameObject("Model", runner.Transform);
        var limbs = new List<Rigidbody>();
        var joints = new List<BallSocketJoint>();
        var anchorsOnParent = new List<Vector3>();

        // Turns the shape's own object into the limb. It is parented without keeping its world
        // place, then positioned relative to the model, so local is measured from the runner's
        // feet.
        Rigidbody Limb(string limbName, Vector3 local, Collider shape)
        {
            var go = shape.GameObject;
            go.Name = limbName;
            go.Layer = Layer.IgnoreRaycast;
            go.Transform.SetParent(model.Transform, false);
            go.Transform.LocalPosition = local;
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.StaticContactsOnly = true;
            // Leaves movement in x and y and turning about z, which keeps the collapse in the
            // plane.
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            rb.Mass = 3f;
            rb.AngularDrag = 0.5f;
            limbs.Add(rb);
            return rb;
        }

        Collider Box(Vector3 size)
        {
            var box = new GameObject("limb").AddComponent<BoxCollider>();
            box.Size = size;
            return box;
        }

        Collider Capsule(float radius, float height)
        {
            var capsule = new GameObject("limb").AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
            return capsule;
        }

        // The anchor is given in the limb's space. Both bodies must already stand in their build
        // pose, since the matching point on the parent is worked out from their current
        // transforms.
        void Joint(Rigidbody limb, Rigidbody parent, Vector3 anchorLocal, float cone)
        {
            var joint = limb.GameObject.AddComponent<BallSocketJoint>();
            joint.ConnectedBody = parent;
            joint.Anchor = anchorLocal;
            joint.ConeLimit = cone;
            joints.Add(joint);
            // For the head, local y 1.55 with anchor -0.15 gives 1.4 above the feet, which is 0.35
            // above the torso's centre at 1.05.
            anchorsOnParent.Add(parent.Transform.InverseTransformPoint(limb.Transform.TransformPoint(anchorLocal)));
        }

        var torso = Limb("Torso", new Vector3(0f, 1.05f, 0f), Box(new Vector3(0.4f, 0.6f, 0.25f)));
        var head = Limb("Head", new Vector3(0f, 1.55f, 0f), new GameObject("limb").AddComponent<SphereCollider>());
        head.GetComponent<SphereCollider>()!.Radius = 0.15f;
        var armL = Limb("ArmL", new Vector3(-0.3f, 1.05f, 0f), Capsule(0.07f, 0.55f));
        var armR = Limb("ArmR", new Vector3(0.3f, 1.05f, 0f), Capsule(0.07f, 0.55f));
        var legL = Limb("LegL", new Vector3(-0.1f, 0.4f, 0f), Capsule(0.08f, 0.7f));
        var legR = Limb("LegR", new Vector3(0.1f, 0.4f, 0f), Capsule(0.08f, 0.7f));
        Joint(head, torso, new Vector3(0f, -0.15f, 0f), 40f);
        Joint(armL, torso, new Vector3(0f, 0.25f, 0f), 80f);
        Joint(armR, torso, new Vector3(0f, 0.25f, 0f), 80f);
        // The leg's top, 0.4 + 0.35 = 0.75, meets the torso's bottom, 1.05 - 0.3.
        Joint(legL, torso, new Vector3(0f, 0.35f, 0f), 60f);
        Joint(legR, torso, new Vector3(0f, 0.35f, 0f), 60f);
        return new Ragdoll { Runner = runner, Limbs = limbs.ToArray(), Joints = joints.ToArray(), AnchorsOnParent = anchorsOnParent.ToArray() };
    }

    /// <summary>How far apart a joint's anchor is on its two bodies.</summary>
    private static float JointGap(Ragdoll ragdoll, int joint)
    {
        var j = ragdoll.Joints[joint];
        // Zero in the build pose; it grows as the solver lets the two bodies drift apart at the
        // joint.
        return Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(ragdoll.AnchorsOnParent[joint]));
    }

    [Fact]
    public void A_released_ragdoll_collapses_and_comes_to_rest_within_300_steps()
    {
        // Half a unit thick on either side of y -0.5, so the ground's top is at 0 and the height
        // checks below read directly as depth.
        StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 4f));
        var ragdoll = Build("Runner", Vector3.Zero);
        var runner = ragdoll.Runner;
        var driver = runner.GameObject.AddComponent<StepAction>();
        driver.Action = () => runner.Velocity = new Vector3(4f, 0f, 0f);
        Host.Step(30);
        // The left arm starts at x -0.3, so it has to travel furthest, over 1.3, to pass.
        Assert.All(ragdoll.Limbs, limb => Assert.True(limb.Transform.Position.X > 1f, "the kinematic limbs follow the runner"));

        // Knocked down: the limbs go limp, the runner's own body stops.
        driver.Action = null;
        foreach (var limb in ragdoll.Limbs)
        {
            limb.IsKinematic = false;
        }
        runner.IsKinematic = true;
        // Taken after the release but before any step, so it is the standing pose that the fall
        // and the carried speed are measured from.
        var torsoStart = ragdoll.Limbs[0].Transform.Position;

        float fastest = 0f;
        for (int step = 0; step < 300; step++)
        {
            Host.Step();
            foreach (var limb in ragdoll.Limbs)
            {
                // The peak is gathered over the whole fall, because a joint that bursts apart for
                // a few steps could still look calm at the end.
                fastest = MathF.Max(fastest, limb.Velocity.Length());
                Assert.True(limb.Transform.Position.Y > -0.05f, $"{limb.Name} fell into the ground");
                // Exact on purpose: z is frozen, so not even a small drift is accepted.
                Assert.Equal(0f, limb.Transform.Position.Z);
            }
        }

        Assert.True(fastest < 20f, $"a limb reached {fastest:F1} m/s");
        Assert.True(ragdoll.Limbs[0].Transform.Position.Y < torsoStart.Y - 0.3f, "the ragdoll did not collapse");
        Assert.True(ragdoll.Limbs[0].Transform.Position.X > torsoStart.X, "the limbs did not carry the runner's speed on");
        Assert.All(ragdoll.Limbs, limb =>
        {
            Assert.True(limb.Velocity.Length() < 0.05f, $"{limb.Name} still moves at {limb.Velocity.Length():F3} m/s");
            Assert.True(limb.AngularVelocity.Length() < 0.1f, $"{limb.Name} still turns at {limb.AngularVelocity.Length():F3} rad/s");
        });
        for (int j = 0; j < ragdoll.Joints.Length; j++)
        {
            float gap = JointGap(ragdoll, j);
            Assert.True(gap < 0.03f, $"{ragdoll.Joints[j].Name}'s joint is {gap:F3} m apart");
        }
    }

    [Fact]
    public void A_joint_whose_body_leaves_is_made_again_when_it_returns()
    {
        var ragdoll = Build("Runner", new Vector3(0f, 5f, 0f));
        Host.Step();
        // Joint 1 ties the left arm, limb 2, to the torso, limb 0.
        var armJoint = ragdoll.Joints[1];
        Assert.True(armJoint.IsJoined);

        ragdoll.Limbs[0].GameObject.SetActive(false);
        // Checked before any step: losing the connected body has to undo the joint at once, while
        // the rejoining below is only expected after a step.
        Assert.False(armJoint.IsJoined);
        Host.Step();

        ragdoll.Limbs[0].GameObject.SetActive(true);
        Host.Step();
        Assert.True(armJoint.IsJoined);

        // Removes the head, which carries joint 0, and then the runner with everything still under
        // it. The step afterwards has no assertion; it passes if the world can go on without those
        // bodies and joints.
        EngineObject.DestroyImmediate(ragdoll.Limbs[1].GameObject);
        EngineObject.DestroyImmediate(ragdoll.Runner.GameObject);
        Host.Step();
    }
}
