namespace Engine.Loop;

/// <summary>
/// Reset actions that clear a subsystem's static state when the host resets the engine (between tests). The frame's
/// phases are not here: subsystems join those through <see cref="FramePhase"/>.
/// </summary>
public static class EngineHooks
{
    private static readonly List<Action> s_resets = new();

    /// <summary>Registers an action that clears a subsystem's static state on reset; registering it again does nothing.</summary>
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
