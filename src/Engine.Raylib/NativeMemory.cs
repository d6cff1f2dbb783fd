using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The C library's heap. The GL driver frees a window's frame buffers when the window changes size; glibc keeps
/// such large freed blocks for reuse, so without a trim each resize or full-screen switch leaves resident memory
/// that is never used again.
/// </summary>
internal static class NativeMemory
{
    private static bool s_unavailable;

    /// <summary>Hands the heap's free pages back to the system (glibc only; elsewhere nothing happens).</summary>
    public static void ReturnFreedMemory()
    {
        if (s_unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim).
            s_unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
