namespace Engine.Loop;

/// <summary>
/// The phases of one frame, in the order <see cref="EngineLoop.RunFrame"/> walks them: this list is the frame's order,
/// and the rest of the engine points here rather than repeating it. Time advancing comes first and belongs to the loop
/// itself (the real frame time, clamped to a third of a second, scaled by the time scale); each phase below is run by
/// the handler the loop's table gives it. The phases from <see cref="StepStarts"/> to <see cref="StepWorld"/> run once
/// per fixed physics step owed by the frame (none at time scale 0). A behaviour added or enabled during a phase joins
/// at the next phase of the same frame that calls it. A new phase is a member here, in its place (before
/// <see cref="EndOfFrame"/>, which stays last; from <see cref="StepStarts"/> to <see cref="StepWorld"/> for one that
/// runs every physics step), and its handler in
/// the loop's table (<see cref="EngineLoop"/>), which refuses to start with a phase left out.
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
/// Watches the frame's phases run, for measuring (the bench's per-phase timings and allocations). The loop calls it
/// around every phase it runs, each physics step's phases once a step; with no observer attached the loop costs no
/// more than one check a run of phases.
/// </summary>
internal interface IFramePhaseObserver
{
    /// <summary>The phase's handler is about to run.</summary>
    void Entering(FramePhase phase);

    /// <summary>The phase's handler has returned.</summary>
    void Left(FramePhase phase);
}
