using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Raylib;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts one drawing thread per core of the machine (not of the cores the
/// process may use). Measured on the race at level 31, in the default window and a 1920 x 1080 full screen, frames
/// stop getting shorter past about four threads while each thread more still costs processor time (waking, handing
/// out tiles), and the game's own thread needs a core of its own for the next frame's logic. Before the first GL
/// context, the driver is asked for half the cores the process may use, at least two and at most four. A thread count
/// the user set is kept; hardware drivers never read the setting.
/// </summary>
internal static partial class SoftwareRaster
{
    /// <summary>The setting Mesa's llvmpipe reads for its number of drawing threads.</summary>
    internal const string ThreadsVariable = "LP_NUM_THREADS";

    private static bool s_done;

    /// <summary>The thread count asked for, or null when the user's setting (or the machine) left it alone.</summary>
    internal static int? AskedThreads { get; private set; }

    /// <summary>Asks the software rasteriser, if it is the driver, for the drawing threads that pay. Runs once.</summary>
    public static void LeaveCoreForGame()
    {
        if (s_done)
        {
            return;
        }
        s_done = true;
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        int? threads = ThreadsFor(Environment.ProcessorCount, Environment.GetEnvironmentVariable(ThreadsVariable));
        if (threads is not int n)
        {
            return;
        }
        try
        {
            // The driver reads the C library's environment, which .NET's own copy does not reach.
            if (setenv(ThreadsVariable, n.ToString(CultureInfo.InvariantCulture), 0) == 0)
            {
                AskedThreads = n;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning($"The software rasteriser's thread count could not be set ({ex.Message}); it takes every core");
        }
    }

    /// <summary>The most drawing threads asked for: more bought no frame time, only processor time.</summary>
    internal const int MaxThreads = 4;

    /// <summary>
    /// The drawing threads to ask for when the process may use <paramref name="cores"/> cores, or null to leave the
    /// driver's choice because the user set one (even an empty or odd value is theirs): half the cores, at least two
    /// (one on a single core) and at most <see cref="MaxThreads"/>.
    /// </summary>
    internal static int? ThreadsFor(int cores, string? userSetting) =>
        userSetting != null ? null : Math.Clamp(cores / 2, Math.Min(2, Math.Max(1, cores)), MaxThreads);

    /// <summary>A line for the log when the driver rasterises in software: how many threads it was given, and by whom.</summary>
    internal static string? Describe(string glDescription)
    {
        if (!glDescription.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        if (!OperatingSystem.IsLinux())
        {
            return "Software rasteriser: its drawing threads are the driver's own choice";
        }
        if (AskedThreads is int n)
        {
            return $"Software rasteriser: {n.ToString(CultureInfo.InvariantCulture)} drawing threads for {Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)} cores";
        }
        return Environment.GetEnvironmentVariable(ThreadsVariable) is { } user
            ? $"Software rasteriser: {ThreadsVariable}={user}, as set"
            : "Software rasteriser: a drawing thread for every core (its thread count could not be set)";
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
