using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The system libraries this assembly calls are named as Linux names them; Windows and macOS keep the same functions
/// under other names (OpenGL's in opengl32.dll or the OpenGL framework, the C library's exit in the universal C runtime).
/// </summary>
internal static class NativeNames
{
    private static int s_installed;

    /// <summary>Points this assembly's imports at the system's own names. Runs once; before the first call into GL.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
        {
            NativeLibrary.SetDllImportResolver(typeof(NativeNames).Assembly, Resolve);
        }
    }

    /// <summary>The name to load for a Linux library name on this system, or null to load it as named.</summary>
    internal static string? For(string linuxName, OSPlatform system)
    {
        if (system == OSPlatform.Windows)
        {
            return linuxName switch
            {
                "libGL.so.1" => "opengl32.dll",
                "libc" => "ucrtbase.dll",
                _ => null,
            };
        }
        if (system == OSPlatform.OSX)
        {
            return linuxName switch
            {
                "libGL.so.1" => "/System/Library/Frameworks/OpenGL.framework/OpenGL",
                "libc" => "/usr/lib/libSystem.B.dylib",
                _ => null,
            };
        }
        return null;
    }

    private static OSPlatform Current => OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        // IntPtr.Zero lets the runtime load the library the usual way (and throw DllNotFoundException when it is missing).
        return For(name, Current) is { } other && NativeLibrary.TryLoad(other, assembly, searchPath, out IntPtr handle)
            ? handle
            : IntPtr.Zero;
    }
}
