using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Names the OpenGL driver of the open window, for the log's launch header and bug reports.</summary>
public static class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>"OpenGL VERSION, RENDERER (VENDOR)", or why it is not known.</summary>
    public static string Describe()
    {
        if (!RL.IsWindowReady())
        {
            return "none (no window)";
        }
        try
        {
            string? version = Read(GlVersion);
            string? renderer = Read(GlRenderer);
            string? vendor = Read(GlVendor);
            return version == null ? "OpenGL (the driver did not name itself)" : $"OpenGL {version}, {renderer} ({vendor})";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL (the driver's name is unknown: " + ex.Message + ")";
        }
    }

    // The window's context is current on this thread; the GL library answers for it.
    private static string? Read(uint name)
    {
        IntPtr text = glGetString(name);
        return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);
}
