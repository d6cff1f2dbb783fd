namespace Engine.Loop;

/// <summary>
/// The phases of one frame, in the order <see cref="EngineLoop.RunFrame"/> walks them. Time advancing comes first
/// and belongs to the loop itself; every other phase is run by the subsystem registered into it. The phases from
/// <see cref="StepStarts"/> to <see cref="StepWorld"/> run once per fixed physics step owed by the frame (none at time
/// scale 0). The same order, with its joining rules, is described in design.md, section 2 "The frame".
/// </summary>
public enum FramePhase
{
    /// <summary>The pointer's and the keyboard's state and edges for this frame.</summary>
    Input,

    /// <summary>Asynchronous resource requests made since the last frame complete.</summary>
    Resources,

    /// <summary>Pending <c>OnStart</c> calls, including those of behaviours another start enables.</summary>
    Starts,

    /// <summary>Per physics step: starts of behaviours added since the previous step, before their first step.</summary>
    StepStarts,

    /// <summary>Per physics step: the pointer's edges since the previous step.</summary>
    StepInput,

    /// <summary>Per physics step: <c>OnPhysicsStep</c> of every behaviour.</summary>
    StepBehaviours,

    /// <summary>Per physics step: one world step, then the trigger callbacks of that step.</summary>
    StepWorld,

    /// <summary>Starts of behaviours added during the physics steps, before their first update in this frame.</summary>
    UpdateStarts,

    /// <summary><c>OnUpdate</c> of every behaviour.</summary>
    Updates,

    /// <summary>Frame routines resume.</summary>
    Routines,

    /// <summary>Tweens and delayed calls advance; their callbacks run here.</summary>
    Tweens,

    /// <summary><c>OnLateUpdate</c> of every behaviour.</summary>
    LateUpdates,

    /// <summary>The audio back end advances its voices by the frame's real time and streams what it mixes.</summary>
    Audio,

    /// <summary>The host's renderer draws the frame.</summary>
    Drawing,

    /// <summary>Destructions asked for during the frame are carried out.</summary>
    Destruction,

    /// <summary>A pending scene load advances or activates.</summary>
    SceneActivation,

    /// <summary>Housekeeping after everything else: the behaviour lists drop their holes.</summary>
    EndOfFrame,
}

/// <summary>
/// Which subsystem runs each frame phase: one handler a phase, set by the subsystem that owns it. Built-in phases are
/// set by the loop; physics, tweens and drawing set theirs when they first come into use.
/// </summary>
internal static class FramePhases
{
    internal const int Count = (int)FramePhase.EndOfFrame + 1;

    private static readonly Action?[] s_handlers = new Action?[Count];

    /// <summary>The handler of a phase (none when no subsystem runs in it).</summary>
    internal static Action? Get(FramePhase phase) => s_handlers[(int)phase];

    /// <summary>Puts a subsystem into its phase; null takes the phase's handler out.</summary>
    internal static void Set(FramePhase phase, Action? handler) => s_handlers[(int)phase] = handler;

    /// <summary>Takes a handler out of its phase if it is still the one there.</summary>
    internal static void Clear(FramePhase phase, Action handler)
    {
        if (s_handlers[(int)phase] == handler)
        {
            s_handlers[(int)phase] = null;
        }
    }

    /// <summary>Runs the phases from <paramref name="first"/> to <paramref name="last"/>, both included.</summary>
    internal static void Run(FramePhase first, FramePhase last)
    {
        var handlers = s_handlers;
        for (int p = (int)first; p <= (int)last; p++)
        {
            handlers[p]?.Invoke();
        }
    }
}
