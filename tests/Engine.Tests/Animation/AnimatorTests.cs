/*
 * Drives an Animator on a small rig built in code and checks its states and the limb poses it
 * produces. Each test sets triggers and then steps the headless host, because the state is read
 * only after a step has handled them. xUnit creates the class anew for each test, so no test
 * inherits another's host.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private readonly HeadlessHost _host = new(3);

    /// <summary>
    /// The limbs are assigned before Bind, and the animator gets the rig only once it is bound.
    /// </summary>
    private static (Animator animator, ProceduralRig rig) MakeRunner()
    {
        var model = new GameObject("Model");
        var body = new GameObject("Body", model.Transform);
        var armR = new GameObject("ArmR", body.Transform);
        var legL = new GameObject("LegL", model.Transform);
        var rig = model.AddComponent<ProceduralRig>();
        rig.Body = body.Transform;
        rig.ArmRight = armR.Transform;
        rig.LegLeft = legL.Transform;
        rig.Bind();
        var animator = model.AddComponent<Animator>();
        animator.Rig = rig;
        return (animator, rig);
    }

    [Fact]
    public void Triggers_move_between_states_and_attack_returns_to_the_state_it_interrupted()
    {
        var (animator, _) = MakeRunner();
        Assert.Equal(Animator.Idle, animator.CurrentState);
        animator.SetTrigger(Animator.Run);
        _host.Step();
        Assert.Equal(Animator.Run, animator.CurrentState);
        animator.SetTrigger(Animator.Attack);
        _host.Step();
        Assert.Equal(Animator.Attack, animator.CurrentState);
        // Half a second outlasts the attack, which must fall back to Run, the state it
        // interrupted, and not to Idle.
        _host.RunSeconds(0.5f);
        Assert.Equal(Animator.Run, animator.CurrentState);
        animator.SetTrigger(Animator.Death);
        _host.Step();
        // Death must hold: an attack triggered after it changes nothing.
        animator.SetTrigger(Animator.Attack);
        _host.Step();
        Assert.Equal(Animator.Death, animator.CurrentState);
    }

    [Fact]
    public void A_reset_trigger_is_never_taken()
    {
        var (animator, _) = MakeRunner();
        animator.SetTrigger(Animator.Run);
        animator.ResetTrigger(Animator.Run);
        _host.Step();
        Assert.Equal(Animator.Idle, animator.CurrentState);
    }

    [Fact]
    public void Running_swings_the_legs_and_a_disabled_animator_leaves_the_limbs_alone()
    {
        var (animator, rig) = MakeRunner();
        animator.SetTrigger(Animator.Run);
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            // DeltaAngle gives a signed angle, so 350 degrees counts as -10. Both signs within 30
            // steps therefore mean the leg swung to both sides of its rest angle.
            _host.Step();
            seen.Add(Math.Sign(MathUtil.DeltaAngle(0, rig.LegLeft!.LocalEulerAngles.X)));
        }
        Assert.Contains(1, seen);
        Assert.Contains(-1, seen);

        animator.Enabled = false;
        // Taken after disabling, so ten more steps must leave exactly this rotation.
        var frozen = rig.LegLeft!.LocalRotation;
        _host.Step(10);
        Assert.Equal(frozen, rig.LegLeft.LocalRotation);
    }
}
