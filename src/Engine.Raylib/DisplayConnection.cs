using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// A connection of our own to the X display, checked to offer what the window needs (GLX with a double-buffered RGBA
/// window configuration). The host holds it open until its window exists: an X server that loses its last client
/// resets and drops the connections made during the reset, so a probe that closed just before the window library
/// connected could leave that library without a display (and Raylib, which does not check, would then crash).
/// </summary>
internal sealed class DisplayConnection : IDisposable
{
    private IntPtr _display;

    private DisplayConnection(IntPtr display) => _display = display;

    /// <summary>Whether the window goes through an X server (Linux and the other Unix desktops), which is checked first.</summary>
    internal static bool ThroughX11 => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    /// <summary>Opens and checks the display named by DISPLAY; null, with the reason, when a window cannot be opened on it.</summary>
    public static DisplayConnection? TryOpen(out string reason)
    {
        NativeNames.Install();
        // Before anything of GL's loads: the driver reads it when it starts.
        SoftwareRaster.LeaveCoreForGame();
        if (!ThroughX11)
        {
            reason = "";
            return new DisplayConnection(IntPtr.Zero);
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run it on a desktop, or under xvfb-run for tests)"
                : "No X display: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland";
            return null;
        }
        IntPtr handle = IntPtr.Zero;
        try
        {
            // A server that just dropped its last client resets and refuses for a moment: ask a few times.
            for (int attempt = 0; attempt < 20 && handle == IntPtr.Zero; attempt++)
            {
                if (attempt > 0)
                {
                    Thread.Sleep(50);
                }
                handle = XOpenDisplay(display);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "No display: the X11 client library (libX11) is not installed";
            return null;
        }
        if (handle == IntPtr.Zero)
        {
            reason = $"No display: the X display \"{display}\" does not answer";
            return null;
        }
        var connection = new DisplayConnection(handle);
        string? problem = connection.CheckOpenGl(display);
        if (problem != null)
        {
            connection.Dispose();
            reason = problem;
            return null;
        }
        reason = "";
        return connection;
    }

    // What the window library asks of the display before it can make a GL context; without it Raylib goes on to
    // call OpenGL functions it never loaded.
    private string? CheckOpenGl(string display)
    {
        try
        {
            if (glXQueryExtension(_display, out _, out _) == 0)
            {
                return $"No OpenGL: the X display \"{display}\" has no GLX extension";
            }
            int[] attributes =
            {
                GlxXRenderable, 1,
                GlxDrawableType, GlxWindowBit,
                GlxRenderType, GlxRgbaBit,
                GlxDoubleBuffer, 1,
                0,
            };
            IntPtr configs = glXChooseFBConfig(_display, XDefaultScreen(_display), attributes, out int count);
            if (configs != IntPtr.Zero)
            {
                _ = XFree(configs);
            }
            if (configs == IntPtr.Zero || count <= 0)
            {
                return $"No OpenGL: the X display \"{display}\" offers no double-buffered RGBA window configuration";
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No OpenGL: the OpenGL library (libGL) is not installed";
        }
        return null;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private const int GlxDoubleBuffer = 5;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxXRenderable = 0x8012;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libGL.so.1")]
    private static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
}
