namespace Engine.Loop;

/// <summary>
/// Subsystems that the frame loop drives without knowing them: physics, tweens and drawing plug in here
/// when they are first used. Reset actions run when the host resets the engine.
/// </summary>
public static class EngineHooks
{
    /// <summary>One physics world step after the behaviours' physics hooks, with its trigger callbacks.</summary>
    internal static Action? WorldStep;

    /// <summary>Advances tweens and delayed calls (scaled delta, unscaled delta).</summary>
    internal static Action<float, float>? Tweens;

    /// <summary>Drawing phase of the host.</summary>
    public static Action? Draw;

    /// <summary>Runs at the very end of a frame, after destructions (the renderer drops what was destroyed).</summary>
    public static Action? EndOfFrame;

    private static readonly List<Action> s_resets = new();

    /// <summary>Registers an action that clears a subsystem's static state on reset.</summary>
    public static void OnReset(Action reset)
    {
        if (!s_resets.Contains(reset))
        {
            s_resets.Add(reset);
        }
    }

    internal static void RunResets()
    {
        foreach (var r in s_resets.ToArray())
        {
            r();
        }
    }
}
