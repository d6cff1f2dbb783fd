using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The runner's rig: a body with head and arms, and two legs, each a pivot transform. Poses are rotations about the
/// model's own x axis (its right), so the same rig works whichever way the model faces. The pose is written as local
/// values over the bind pose, which also puts limbs back in place after the ragdoll moved them.
/// </summary>
public sealed class ProceduralRig : Behaviour
{
    /// <summary>The body pivot, which leans while running.</summary>
    [Serialized]
    public Transform? Body;

    /// <summary>The head, which nods with the body.</summary>
    [Serialized]
    public Transform? Head;

    /// <summary>The left arm's shoulder pivot.</summary>
    [Serialized]
    public Transform? ArmLeft;

    /// <summary>The right arm's shoulder pivot.</summary>
    [Serialized]
    public Transform? ArmRight;

    /// <summary>The left leg's hip pivot.</summary>
    [Serialized]
    public Transform? LegLeft;

    /// <summary>The right leg's hip pivot.</summary>
    [Serialized]
    public Transform? LegRight;

    /// <summary>Running cadence in strides per second.</summary>
    [Serialized]
    public float Cadence = 2.4f;

    private readonly (Vector3 pos, Quaternion rot)[] _bind = new (Vector3, Quaternion)[6];
    private bool _bound;

    private Transform?[] Limbs => new[] { Body, Head, ArmLeft, ArmRight, LegLeft, LegRight };

    /// <inheritdoc/>
    protected internal override void OnCreated() => Bind();

    /// <summary>Remembers the current local values of the limbs as the bind pose.</summary>
    public void Bind()
    {
        var limbs = Limbs;
        for (int i = 0; i < limbs.Length; i++)
        {
            var t = limbs[i];
            _bind[i] = t.IsAlive() ? (t.LocalPosition, t.LocalRotation) : (Vector3.Zero, Quaternion.Identity);
        }
        _bound = true;
    }

    /// <summary>Angles in degrees about x of body, head, left arm, right arm, left leg and right leg, and the body's lift.</summary>
    private struct PoseAngles
    {
        public float Body, Head, ArmL, ArmR, LegL, LegR, Lift, ArmSpread;

        public static PoseAngles Lerp(in PoseAngles a, in PoseAngles b, float t) => new()
        {
            Body = a.Body + (b.Body - a.Body) * t,
            Head = a.Head + (b.Head - a.Head) * t,
            ArmL = a.ArmL + (b.ArmL - a.ArmL) * t,
            ArmR = a.ArmR + (b.ArmR - a.ArmR) * t,
            LegL = a.LegL + (b.LegL - a.LegL) * t,
            LegR = a.LegR + (b.LegR - a.LegR) * t,
            Lift = a.Lift + (b.Lift - a.Lift) * t,
            ArmSpread = a.ArmSpread + (b.ArmSpread - a.ArmSpread) * t,
        };
    }

    private PoseAngles Evaluate(string state, float t)
    {
        switch (state)
        {
            case Animator.Run:
                {
                    float phase = t * Cadence * MathF.Tau;
                    float s = MathF.Sin(phase);
                    return new PoseAngles
                    {
                        Body = 14f,
                        Head = -8f,
                        ArmL = 40f * s,
                        ArmR = -40f * s,
                        LegL = -42f * s,
                        LegR = 42f * s,
                        Lift = 0.06f * MathF.Abs(MathF.Cos(phase)),
                        ArmSpread = 10f,
                    };
                }
            case Animator.Attack:
                {
                    float k = MathF.Sin(Math.Clamp(t / Animator.AttackLength, 0f, 1f) * MathF.PI);
                    return new PoseAngles
                    {
                        Body = 10f + 8f * k,
                        ArmL = 20f,
                        ArmR = -95f * k,
                        LegL = -15f,
                        LegR = 20f,
                        ArmSpread = 8f,
                    };
                }
            case Animator.Death:
                {
                    float k = Math.Clamp(t / 0.5f, 0f, 1f);
                    k = 1f - (1f - k) * (1f - k);
                    return new PoseAngles
                    {
                        Body = -75f * k,
                        Head = -20f * k,
                        ArmL = -150f * k,
                        ArmR = -150f * k,
                        LegL = 25f * k,
                        LegR = 35f * k,
                        Lift = -0.5f * k,
                        ArmSpread = 25f * k,
                    };
                }
            default:
                {
                    float breath = MathF.Sin(t * 1.6f * MathF.Tau * 0.5f);
                    return new PoseAngles
                    {
                        Body = 2f,
                        Head = 2f * breath,
                        ArmL = 4f * breath,
                        ArmR = -4f * breath,
                        Lift = 0.015f * breath,
                        ArmSpread = 8f,
                    };
                }
        }
    }

    /// <summary>Poses the rig: the state's pose, blended in from the previous state's.</summary>
    public void Pose(string previous, string state, float stateTime, float blend)
    {
        if (!_bound)
        {
            Bind();
        }
        var target = Evaluate(state, stateTime);
        var pose = blend >= 1f ? target : PoseAngles.Lerp(Evaluate(previous, stateTime), target, blend);
        Apply(0, Body, pose.Body, 0f, new Vector3(0, pose.Lift, 0));
        Apply(1, Head, pose.Head, 0f, Vector3.Zero);
        Apply(2, ArmLeft, pose.ArmL, -pose.ArmSpread, Vector3.Zero);
        Apply(3, ArmRight, pose.ArmR, pose.ArmSpread, Vector3.Zero);
        Apply(4, LegLeft, pose.LegL, 0f, Vector3.Zero);
        Apply(5, LegRight, pose.LegR, 0f, Vector3.Zero);
    }

    private void Apply(int index, Transform? limb, float swingDegrees, float spreadDegrees, Vector3 offset)
    {
        if (!limb.IsAlive())
        {
            return;
        }
        var (pos, rot) = _bind[index];
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swingDegrees * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spreadDegrees * MathUtil.Deg2Rad);
        // Most of a pose holds still from frame to frame (the lean, the head, the limbs' places): a value written
        // again unchanged would only mark the limb's subtree moved.
        var position = pos + offset;
        if (limb.LocalPosition != position)
        {
            limb.LocalPosition = position;
        }
        var rotation = rot * swing;
        if (limb.LocalRotation != Quaternion.Normalize(rotation))
        {
            limb.LocalRotation = rotation;
        }
    }
}
