using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Raised instead of opening a window when no display can be reached (Raylib would crash the process).</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message)
    {
    }
}

/// <summary>
/// Runs the engine in a real window: the real clock, a steady frame rate, mouse and touch as the pointer, the
/// keyboard, audio through Raylib when a sound device is there (silent otherwise), and screenshots. The window is
/// portrait (540 x 960 by default), resizable with the game letterboxed in it; F11 toggles full screen and Escape
/// does not close it. One window at a time per process, used only from the thread that opened it. Closing a window
/// and opening another in the same process can crash inside the OpenGL driver (it keeps pointers into the driver it
/// unloaded), so hosts that follow one another (tests) keep one window open with <see cref="RaylibHostOptions.KeepWindowOpen"/>.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    /// <summary>Exit code for a run that could not open its window.</summary>
    public const int NoDisplayExitCode = 3;

    private static RaylibHost? s_open;

    // A window (with its renderer) left open by a host that was told to keep it, for the next host of the process.
    private static RaylibRenderer? s_kept;
    private static int s_keptThread;

    private readonly RaylibHostOptions _options;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioBackend? _audio;
    private readonly float _aspect;
    private int _appliedFps = int.MinValue;
    private long _lastWorkTicks;
    private readonly StillPacing _stillPacing;
    private readonly Func<bool> _shouldClose;
    private long _lastFrameStart;
    private int _ownClockFrames;
    private readonly AutoRenderScale _autoScale = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private bool _quit;
    private volatile string? _signal;

    // The window's size as last seen; a change frees the driver's old frame buffers, whose memory is handed back to
    // the system once the size has held for a moment (a drag-resize changes it every frame).
    private int _windowWidth;
    private int _windowHeight;
    private int _trimInFrames;
    private const int TrimDelayFrames = 30;

    // Combined meshes on the device as last counted: a drop means a course was torn down on a still screen (a new
    // race's set-up), and the meshes' memory goes back to the system as well, a couple of frames later, once the
    // driver has let go of the buffers too. Without it each race's churn of meshes leaves freed blocks resident.
    private int _meshCount;
    private const int MeshTrimDelayFrames = 2;
    private readonly List<PosixSignalRegistration> _signalRegistrations = new();
    private bool _disposed;

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        _options = options ?? new RaylibHostOptions();
        ApplyNames(_options);
        if (s_open != null)
        {
            throw new InvalidOperationException("A window is already open in this process; dispose its host first");
        }
        // Held from the check until the window exists, so the X server never sees its last client leave in between.
        DisplayConnection? display = null;
        if (s_kept == null)
        {
            display = DisplayConnection.TryOpen(out var reason) ?? throw new DisplayUnavailableException(reason);
        }
        else if (!HasDisplay(out var reason))
        {
            throw new DisplayUnavailableException(reason);
        }
        _aspect = (float)Math.Max(1, _options.Width) / Math.Max(1, _options.Height);
        _stillPacing = new StillPacing(_options.StillFrameRate);
        _shouldClose = () => ShouldClose;
        if (_options.ResetEngine)
        {
            EngineLoop.Reset();
        }
        EngineRandom.InitState(_options.Seed ?? Environment.TickCount);
        // Listening before the window opens: a signal that comes while it opens still ends the run cleanly.
        if (_options.QuitOnSignals)
        {
            ListenForSignals();
        }
        try
        {
            _options.DisplayReady?.Invoke();
            _renderer = OpenWindow();
        }
        catch
        {
            StopListeningForSignals();
            throw;
        }
        finally
        {
            display?.Dispose();
        }
        s_open = this;
        RenderSystem.Install(_renderer);
        if (_options.Fullscreen && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleFullscreen();
        }
        UpdateViewport();

        if (_options.Audio && SoundDeviceLikely())
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                _audio = new RaylibAudioBackend();
                AudioSystem.Backend = _audio;
            }
        }
        if (_audio == null)
        {
            AudioSystem.Backend = new SilentAudioBackend();
            if (_options.Audio)
            {
                EngineLog.Info("No sound device: the game runs silent");
            }
        }
    }

    private RaylibRenderer OpenWindow()
    {
        RaylibRenderer renderer;
        int width = Math.Max(1, _options.Width);
        int height = Math.Max(1, _options.Height);

        if (s_kept != null)
        {
            // A window kept open by an earlier host of this process: take it over as it is.
            if (s_keptThread != _thread)
            {
                throw new InvalidOperationException("The kept window belongs to another thread");
            }
            renderer = s_kept;
            s_kept = null;
            renderer.Reuse();
            if (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height)
            {
                RL.SetWindowSize(width, height);
            }
            RL.SetWindowTitle(WindowTitle(_options));
        }
        else
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (_options.Hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }
            if (_options.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }
            if (_options.Msaa)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }
            if (_options.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }
            RL.SetConfigFlags(flags);
            RaylibTraceLog.Install();
            RaylibTraceLog.OpeningTitle = WindowTitle(_options);
            try
            {
                RL.InitWindow(width, height, WindowTitle(_options));
            }
            finally
            {
                RaylibTraceLog.OpeningTitle = null;
            }
            if (!RL.IsWindowReady())
            {
                throw new DisplayUnavailableException("The window could not be opened on this display");
            }
            EngineLog.Info($"Window open ({RL.GetScreenWidth().ToString(CultureInfo.InvariantCulture)} x {RL.GetScreenHeight().ToString(CultureInfo.InvariantCulture)})");
            if (SoftwareRaster.Describe(GlInfo.Describe()) is { } raster)
            {
                EngineLog.Info(raster);
            }
            EngineLog.Info(_stillPacing.Describe(_options.TargetFps, _options.VSync));
            RL.SetExitKey(KeyboardKey.Null);
            if (_options.Resizable)
            {
                RL.SetWindowMinSize(Math.Max(1, width / 4), Math.Max(1, height / 4));
            }
            SetIcon(_options);
            // The window library takes mappings only once it is started, which opening the window does.
            GamepadMappings.Apply(_options.GamepadMappingsFile);
            renderer = new RaylibRenderer(_options.FontPath, _options.BoldFontPath);
            PlaceNewWindow();
        }
        return renderer;
    }

    public RaylibRenderer Renderer => _renderer;

    /// <summary>The game's rectangle inside the window (letterboxed to the starting shape).</summary>
    public GameViewport Viewport { get; private set; }

    public bool AudioDeviceReady => _audio != null;

    /// <summary>Frames run by this host.</summary>
    public int FrameCount { get; private set; }

    /// <summary>How often the C heap has handed its free pages back to the system (after resizes and torn-down courses).</summary>
    internal int HeapTrims { get; private set; }

    /// <summary>
    /// True once the window was asked to close (its close button), <see cref="RequestQuit"/> or the application's quit
    /// was called, or (when listening) SIGTERM, SIGINT or SIGHUP arrived.
    /// </summary>
    public bool ShouldClose => _quit || _signal != null || Application.QuitRequested || (!_disposed && RL.WindowShouldClose());

    /// <summary>True while the window fills the screen (borderless).</summary>
    public bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's placement now; in full screen, the size and position it goes back to.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (IsFullScreen)
            {
                return _windowed with { FullScreen = true };
            }
            var pos = RL.GetWindowPosition();
            return new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
        }
    }

    private WindowPlacement _windowed;
    private WindowPlacement? _reported;

    private void PlaceNewWindow()
    {
        int monitor = RL.GetCurrentMonitor();
        int sw = RL.GetMonitorWidth(monitor);
        int sh = RL.GetMonitorHeight(monitor);
        WindowPlacement? target = null;
        if (_options.Placement is { IsUsable: true } saved && sw > 0 && sh > 0)
        {
            target = saved.KeptOn(sw, sh);
        }
        else if (_options.FitToScreen && sw > 0 && sh > 0)
        {
            target = WindowPlacement.Fit(sw, sh, _aspect);
        }
        if (target is { } t)
        {
            RL.SetWindowSize(t.Width, t.Height);
            RL.SetWindowPosition(t.X, t.Y);
        }
        var pos = RL.GetWindowPosition();
        _windowed = new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
        if (target is { FullScreen: true })
        {
            ToggleFullscreen();
        }
        _reported = Placement;
    }

    // The window's state for the game, its full-screen requests, and the placement reported when it changes.
    private void FollowWindow()
    {
        if (Application.TakeFullScreenRequest(out bool full) && full != IsFullScreen)
        {
            ToggleFullscreen();
        }
        bool fullScreen = IsFullScreen;
        Application.SetWindowState(RL.IsWindowFocused(), RL.IsWindowMinimized(), fullScreen);
        // Asking for the window's position waits for the X server, so it is done every half second, not every frame
        // (going full screen from here reads it at that moment).
        if (FrameCount % 30 == 0)
        {
            if (!fullScreen && !RL.IsWindowMinimized())
            {
                var pos = RL.GetWindowPosition();
                _windowed = new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
            }
            ReportPlacement();
        }
    }

    private void ReportPlacement()
    {
        if (_options.PlacementChanged == null || RL.IsWindowMinimized())
        {
            return;
        }
        var now = Placement;
        if (now.IsUsable && now != _reported)
        {
            _reported = now;
            _options.PlacementChanged(now);
        }
    }

    /// <summary>Raylib's measured frames per second.</summary>
    public int Fps => RL.GetFPS();

    /// <summary>
    /// Whether a window can be opened: an X display must be named and answer with OpenGL (Raylib's window layer speaks
    /// X11, also through XWayland). The reason says what is missing.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        using var connection = DisplayConnection.TryOpen(out reason);
        return connection != null;
    }

    // miniaudio writes a screen of errors when it probes a machine without sound; probe the usual signs first.
    private static bool SoundDeviceLikely() => SoundDeviceLikely(
        "/dev/snd",
        Environment.GetEnvironmentVariable("PULSE_SERVER"),
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Whether a sound card or a sound server is there to open, so a machine without one starts silent at once.</summary>
    internal static bool SoundDeviceLikely(string devices, string? pulseServer, string? runtime, string home)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        try
        {
            if (Directory.Exists(devices) && Directory.EnumerateFiles(devices, "pcm*").Any())
            {
                return true;
            }
            if (!string.IsNullOrEmpty(pulseServer))
            {
                return true;
            }
            if (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            {
                return true;
            }
            // Without a runtime folder PulseAudio keeps its socket where the link in its own config folder points.
            var config = Path.Combine(home, ".config", "pulse");
            return Directory.Exists(config)
                && Directory.EnumerateDirectories(config, "*-runtime").Any(d => File.Exists(Path.Combine(d, "native")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Loads the first scene, then runs frames until the window closes or the frame limit; answers the exit code.</summary>
    public int Run(string? firstScene = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!string.IsNullOrEmpty(firstScene))
        {
            SceneLoader.LoadImmediate(firstScene);
        }
        while (!ShouldClose && (_options.FrameLimit <= 0 || FrameCount < _options.FrameLimit))
        {
            StepOnce();
        }
        if (_signal != null)
        {
            EngineLog.Info($"{_signal} received: closing as the window's close button does");
        }
        return 0;
    }

    /// <summary>The signal (SIGTERM, SIGINT or SIGHUP) that asked the run to end, if one did.</summary>
    public string? ReceivedSignal => _signal;

    // The first SIGTERM, SIGINT or SIGHUP (the terminal closed) ends the run after its frame, so the caller closes
    // what it opened as on a normal quit; a second one while that hangs ends the process the default way.
    private void ListenForSignals()
    {
        // On Windows .NET gives the console's events these names: Ctrl+C is SIGINT, the console window closing SIGHUP,
        // the system shutting down SIGTERM.
        var signals = new List<(PosixSignal, string)>
        {
            (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP"),
        };
        foreach (var (signal, name) in signals)
        {
            _signalRegistrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (_signal == null && !_disposed)
                {
                    context.Cancel = true;
                    _signal = name;
                    if (EndsWhenHandled(OperatingSystem.IsWindows(), signal))
                    {
                        // Windows ends the process as soon as this returns (or a few seconds after the event): wait
                        // here while the run closes its files; the process ends when the program returns.
                        Thread.Sleep(ClosingGrace);
                    }
                }
            }));
        }
    }

    // Windows gives a closing console or a shutdown about five seconds before it ends the process.
    private static readonly TimeSpan ClosingGrace = TimeSpan.FromSeconds(4.5);

    /// <summary>Whether the system ends the process once the signal's handler returns, whatever the handler asked.</summary>
    internal static bool EndsWhenHandled(bool windows, PosixSignal signal) =>
        windows && signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM;

    private void StopListeningForSignals()
    {
        foreach (var registration in _signalRegistrations)
        {
            registration.Dispose();
        }
        _signalRegistrations.Clear();
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Runs frames: input, then the engine's frame (its audio and drawing phases included).</summary>
    public void Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (int i = 0; i < frames; i++)
        {
            StepOnce();
        }
    }

    /// <summary>Runs one frame and writes it, as shown, to a PNG; answers whether the file was written.</summary>
    public bool Screenshot(string path)
    {
        _renderer.RequestScreenshot(path);
        Step();
        return _renderer.LastScreenshotWritten && _renderer.LastScreenshotPath == path;
    }

    /// <summary>Writes the next drawn frame to a PNG.</summary>
    public void RequestScreenshot(string path) => _renderer.RequestScreenshot(path);

    /// <summary>
    /// Moves the real mouse (through Raylib's input automation) to a point in game pixels, origin bottom left, with the
    /// left button held or not; the next frame reads it like user input.
    /// </summary>
    public void SimulatePointer(Vector2 gamePosition, bool down)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RaylibInput.Simulate(RaylibInput.ToWindow(Viewport, gamePosition), down);
    }

    public void ToggleFullscreen()
    {
        if (!IsFullScreen)
        {
            var pos = RL.GetWindowPosition();
            _windowed = new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
        }
        RL.ToggleBorderlessWindowed();
    }

    private void StepOnce()
    {
        CheckThread();
        long frameStart = Stopwatch.GetTimestamp();
        UpdateViewport();
        _stillPacing.Look();
        // Keys and the gamepad first: the pointer's hand-over turns held steering keys into a drag.
        RaylibInput.FeedKeys();
        RaylibInput.FeedGamepad();
        RaylibInput.FeedPointer(Viewport);
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }
        FollowWindow();
        ApplyFrameRate();
        if (RenderSystem.Renderer != _renderer)
        {
            RenderSystem.Install(_renderer);
        }

        // Raylib times the frames it draws; just after frames it did not draw, the host's own clock does.
        float dt = _options.FixedFrameDelta ?? (FrameCount == 0 ? 1f / 60f
            : _ownClockFrames > 0 ? (float)Stopwatch.GetElapsedTime(_lastFrameStart).TotalSeconds : RL.GetFrameTime());
        _lastFrameStart = frameStart;
        int frame = FrameCount + 1;
        if (_options.ScreenshotPath != null && frame == _options.ScreenshotFrame)
        {
            _renderer.RequestScreenshot(_options.ScreenshotPath);
        }
        _renderer.DrewThisFrame = false;
        // A still frame is shown at once: nothing would overlap its drawing.
        _renderer.ShowAtNextFrame = !_stillPacing.Still && LateOrUnlocked();
        _renderer.SceneScale = ChooseRenderScale();
        _renderer.SkipUnchanged = _stillPacing.Still;
        _renderer.HoldAllowed = _options.StillFrameRate > 0;
        long workStart = Stopwatch.GetTimestamp();
        long presentBefore = _renderer.PresentTicks;
        EngineLoop.RunFrame(dt);
        if (!_renderer.DrewThisFrame)
        {
            // Something took the drawing hook away: still show a frame, so the window keeps answering.
            _renderer.Render();
        }
        _lastWorkTicks = Stopwatch.GetTimestamp() - workStart - (_renderer.PresentTicks - presentBefore);
        FollowRenderScale();
        _ownClockFrames = _renderer.SkippedFrame ? 2 : Math.Max(0, _ownClockFrames - 1);
        int meshes = _renderer.CombinedMeshCount;
        if (meshes < _meshCount && _trimInFrames == 0)
        {
            _trimInFrames = MeshTrimDelayFrames;
        }
        _meshCount = meshes;
        FrameCount = frame;
        LogRenderScale(now: false);
        _options.AfterFrame?.Invoke(this);
        if (_stillPacing.Decide(_renderer.StillFrames))
        {
            _renderer.Present();
            _stillPacing.Wait(frameStart, _shouldClose);
        }
    }

    /// <summary>
    /// Frames run unlocked, or the last one's work (logic and the driver's drawing, the frame-rate wait left out) took
    /// most of a frame's time: the drawing then overlaps the next frame's logic. A frame with time to spare is shown
    /// at once, for the least lag. The overlap starts past four fifths of a frame's time and ends under three fifths,
    /// so frames near the line do not flip between the two.
    /// </summary>
    private bool LateOrUnlocked()
    {
        int fps = _appliedFps;
        if (fps <= 0)
        {
            return true;
        }
        long budget = Stopwatch.Frequency / fps;
        return _lastWorkTicks * 5 > budget * (_renderer.ShowAtNextFrame ? 3 : 4);
    }

    private void ApplyFrameRate()
    {
        int fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : Math.Max(0, _options.TargetFps);
        // A still frame's wait is the host's own, which input ends.
        if (_stillPacing.Still)
        {
            fps = 0;
        }
        if (fps != _appliedFps)
        {
            RL.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    private void UpdateViewport()
    {
        int w = Math.Max(1, RL.GetRenderWidth());
        int h = Math.Max(1, RL.GetRenderHeight());
        if (w != _windowWidth || h != _windowHeight)
        {
            if (_windowWidth != 0)
            {
                _trimInFrames = TrimDelayFrames;
            }
            _windowWidth = w;
            _windowHeight = h;
        }
        else if (_trimInFrames > 0 && --_trimInFrames == 0)
        {
            NativeMemory.ReturnFreedMemory();
            HeapTrims++;
        }
        var vp = Letterbox(w, h, _aspect);
        if (vp != Viewport)
        {
            Viewport = vp;
            _renderer.Viewport = vp;
        }
        Screen.SetSize(vp.Width, vp.Height);
    }

    /// <summary>The largest rectangle of the given shape centred in a window.</summary>
    public static GameViewport Letterbox(int windowWidth, int windowHeight, float aspect)
    {
        if ((float)windowWidth / windowHeight > aspect)
        {
            int gw = Math.Max(1, (int)MathF.Round(windowHeight * aspect));
            return new GameViewport((windowWidth - gw) / 2, 0, gw, windowHeight);
        }
        int gh = Math.Max(1, (int)MathF.Round(windowWidth / aspect));
        return new GameViewport(0, (windowHeight - gh) / 2, windowWidth, gh);
    }

    // The OpenGL context and the X connection belong to the thread that opened the window.
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            throw new InvalidOperationException("The window host is used from another thread than the one that opened the window");
        }
    }

    /// <summary>Closes the sound device and the window (on the thread that opened it).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        CheckThread();
        ReportPlacement();
        LogRenderScale(now: true);
        _disposed = true;
        StopListeningForSignals();
        if (_audio != null)
        {
            AudioSystem.Backend = new SilentAudioBackend();
            _audio.Dispose();
            RL.CloseAudioDevice();
        }
        if (_options.KeepWindowOpen)
        {
            RenderSystem.Install(null);
            s_kept = _renderer;
            s_keptThread = _thread;
        }
        else
        {
            _renderer.Dispose();
            RL.CloseWindow();
        }
        if (s_open == this)
        {
            s_open = null;
        }
    }
}
