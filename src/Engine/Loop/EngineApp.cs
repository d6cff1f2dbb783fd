namespace Engine.Loop;

/// <summary>
/// Asks the host to end the run, as closing the window does (a Quit button). The window host stops after the current
/// frame; the headless host only records the request.
/// </summary>
public static class EngineApp
{
    private static volatile bool s_quitRequested;

    /// <summary>True once <see cref="Quit"/> was called (until the engine is reset).</summary>
    public static bool QuitRequested => s_quitRequested;

    public static void Quit()
    {
        EngineHooks.OnReset(Reset);
        s_quitRequested = true;
    }

    private static void Reset() => s_quitRequested = false;
}
