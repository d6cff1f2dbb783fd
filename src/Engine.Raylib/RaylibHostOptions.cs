namespace Engine.Raylib;

/// <summary>How the window host starts.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>Window size in pixels; the game keeps this shape (portrait) and is letterboxed when resized.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>The window's title; none uses the entry assembly's name.</summary>
    public string? Title { get; set; }

    /// <summary>The folder name of saved data and logs under the XDG bases (<see cref="Engine.Storage.DataFolder.Name"/>); none keeps it.</summary>
    public string? DataFolderName { get; set; }

    /// <summary>The log file's name (<see cref="Engine.Logging.EngineLog.FileName"/>); none keeps it.</summary>
    public string? LogFileName { get; set; }

    /// <summary>The window's icon: square RGBA pixels, rows from the top (<see cref="IconSize"/> on a side); none keeps the default.</summary>
    public byte[]? IconRgba { get; set; }

    public int IconSize { get; set; }

    /// <summary>Starts in full screen (borderless, the size of the monitor) instead of a window.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>An invisible window that still draws and captures (window tests under Xvfb).</summary>
    public bool Hidden { get; set; }

    public bool Resizable { get; set; } = true;

    /// <summary>Frames per second to hold; 0 leaves the frame rate unlocked. The game's Time.TargetFrameRate wins when set.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// When above 0, the frame rate of still screens (the scene unchanged for a few frames, no input for a moment):
    /// between their frames the host waits for input, which wakes it at once. 0 keeps every frame at the full rate.
    /// </summary>
    public int StillFrameRate { get; set; }

    /// <summary>Asks the driver for vertical sync (a real display then paces the frames; Xvfb ignores it).</summary>
    public bool VSync { get; set; }

    /// <summary>When above 0, <see cref="RaylibHost.Run(string?)"/> stops after this many frames.</summary>
    public int FrameLimit { get; set; }

    /// <summary>
    /// When set, every frame advances the game by this many seconds whatever the clock says: seeded races in the
    /// window then play the same way each time (screenshots to compare, benchmarks).
    /// </summary>
    public float? FixedFrameDelta { get; set; }

    /// <summary>Opens the sound device when one seems present; otherwise (or when false) the game runs silent.</summary>
    public bool Audio { get; set; } = true;

    public bool Msaa { get; set; }

    /// <summary>Seed of the engine's random generator; none seeds it from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>
    /// Clears the engine's state (objects, registered scenes, resources) before the window opens, so register scenes
    /// and resources after creating the host.
    /// </summary>
    public bool ResetEngine { get; set; } = true;

    /// <summary>
    /// Leaves the window open when the host is disposed, for the next host of this process to take over (its size is
    /// set again; the first host's hidden, resizable and multisampling flags stay). Opening a second window after
    /// closing one can crash the OpenGL driver, so tests that open hosts one after another keep one window.
    /// </summary>
    public bool KeepWindowOpen { get; set; }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP (where the system has it) end <see cref="RaylibHost.Run(string?)"/> after the current frame (answering 0), as closing the
    /// window does; a second signal ends the process at once. For the game, not for tests that share a process.
    /// </summary>
    public bool QuitOnSignals { get; set; }

    /// <summary>
    /// Called once the display is known to answer, before the window opens: what a machine that cannot show the game
    /// must not do (opening or creating saved data) goes here, and it may still set <see cref="Placement"/>. What it
    /// throws ends the host's construction.
    /// </summary>
    public Action? DisplayReady { get; set; }

    /// <summary>
    /// A file of gamepad mappings in SDL's format (<see cref="GamepadMappings.FileName"/> in the data folder), read when
    /// the window opens, with those of <see cref="GamepadMappings.EnvironmentVariable"/>; none reads only the variable.
    /// </summary>
    public string? GamepadMappingsFile { get; set; }

    /// <summary>TrueType font files for the UI; none looks for a system font.</summary>
    public string? FontPath { get; set; }

    public string? BoldFontPath { get; set; }

    /// <summary>Called after every frame (screenshots, scripted input, benchmarks).</summary>
    public Action<RaylibHost>? AfterFrame { get; set; }

    /// <summary>When set, the frame numbered <see cref="ScreenshotFrame"/> (1 = first) is written to this PNG path.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrame { get; set; } = 1;

    /// <summary>
    /// A new window without a saved <see cref="Placement"/> gets a size that fits the screen it opens on (about
    /// 85 % of its height, in the shape of <see cref="Width"/> by <see cref="Height"/>), centred.
    /// </summary>
    public bool FitToScreen { get; set; }

    /// <summary>Where the window stood last time; it opens there again (kept on the screen), full screen if it was.</summary>
    public WindowPlacement? Placement { get; set; }

    /// <summary>Called with the window's placement whenever it changed (checked about twice a second) and at close.</summary>
    public Action<WindowPlacement>? PlacementChanged { get; set; }

}
