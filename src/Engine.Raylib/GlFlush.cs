using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Starts the driver on the commands given so far without waiting for them. A driver that rasterises on the
/// processor (Mesa's llvmpipe) then draws on its own threads while the game goes on; without it, the work waits
/// for the buffer swap.
/// </summary>
internal static partial class GlFlush
{
    private static bool s_missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void NativeFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void NativeFinish();

    /// <summary>Sends what is batched and starts the driver on it.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Call(finish: false);
    }

    /// <summary>Waits until the driver has drawn everything given so far.</summary>
    public static void Finish() => Call(finish: true);

    private static void Call(bool finish)
    {
        if (s_missing)
        {
            return;
        }
        try
        {
            if (finish)
            {
                NativeFinish();
            }
            else
            {
                NativeFlush();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The swap still shows every frame; only the overlap is lost.
            s_missing = true;
            EngineLog.Warning($"OpenGL's flush could not be called ({ex.Message}); frames are drawn when shown");
        }
    }
}
