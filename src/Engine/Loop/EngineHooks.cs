namespace Engine.Loop;

/// <summary>
/// When a reset action runs within an engine reset. Stages run in this order; within a stage, actions run in the
/// order they joined, and none may rely on another of its stage.
/// </summary>
public enum ResetStage
{
    /// <summary>The scene registry and pending loads: nothing the objects' last calls ask for starts a load.</summary>
    Scenes,

    /// <summary>Every object is destroyed; its last calls still see every subsystem and service as it was.</summary>
    Objects,

    /// <summary>Subsystems' and services' own state, once no object is left to use it.</summary>
    State,
}

/// <summary>
/// The engine's one reset list: every piece of static state, the engine's and the game's, joins it with the action that
/// clears it, usually when that state is first used; <see cref="EngineLoop.Reset"/> runs it (between tests, or before a
/// host starts the engine again). The log is the process's rather than the engine's: hosts set it up. The frame's
/// phases are not here: they are the loop's table (<see cref="FramePhase"/>).
/// </summary>
public static class EngineHooks
{
    internal static readonly ResetList Resets = new();

    /// <summary>
    /// Joins the reset list with an action that clears some static state, run in its <paramref name="stage"/>;
    /// joining again with the same action does nothing.
    /// </summary>
    public static void OnReset(Action reset, ResetStage stage = ResetStage.State) => Resets.Join(reset, stage);
}

/// <summary>Reset actions by stage, each once, in the order they joined.</summary>
internal sealed class ResetList
{
    private readonly List<(Action Reset, ResetStage Stage)> _resets = new();

    /// <summary>Adds an action to its stage, unless it is there already.</summary>
    public void Join(Action reset, ResetStage stage)
    {
        foreach (var (r, _) in _resets)
        {
            if (r == reset)
            {
                return;
            }
        }
        _resets.Add((reset, stage));
    }

    /// <summary>Runs every action, stage by stage. State that first joins during the run is fresh and waits for the next.</summary>
    public void Run()
    {
        var resets = _resets.ToArray();
        for (var stage = ResetStage.Scenes; stage <= ResetStage.State; stage++)
        {
            foreach (var (reset, s) in resets)
            {
                if (s == stage)
                {
                    reset();
                }
            }
        }
    }
}
