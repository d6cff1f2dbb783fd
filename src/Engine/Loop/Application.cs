namespace Engine.Loop;

/// <summary>
/// The running application as the game sees it: whether its window has the focus or is minimised, full screen,
/// and the request to quit. The window host feeds the state and carries out the requests; without a window
/// (headless) nothing carries them out, and the state stays as fed.
/// </summary>
public static class Application
{
    private static bool? s_fullScreenRequest;

    static Application()
    {
        EngineHooks.OnReset(Reset);
    }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Whether the window is minimised.</summary>
    public static bool IsMinimised { get; private set; }

    /// <summary>Whether the window fills the screen.</summary>
    public static bool IsFullScreen { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run cleanly after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Asks the host to switch the window to full screen or back.</summary>
    public static void RequestFullScreen(bool fullScreen) => s_fullScreenRequest = fullScreen;

    /// <summary>Host side: the window's state this frame.</summary>
    public static void SetWindowState(bool focused, bool minimised, bool fullScreen)
    {
        IsFocused = focused;
        IsMinimised = minimised;
        IsFullScreen = fullScreen;
    }

    /// <summary>Host side: takes a pending full-screen request.</summary>
    public static bool TakeFullScreenRequest(out bool fullScreen)
    {
        fullScreen = s_fullScreenRequest ?? IsFullScreen;
        bool pending = s_fullScreenRequest.HasValue;
        s_fullScreenRequest = null;
        return pending;
    }

    private static void Reset()
    {
        s_fullScreenRequest = null;
        IsFocused = true;
        IsMinimised = false;
        IsFullScreen = false;
        QuitRequested = false;
    }
}
