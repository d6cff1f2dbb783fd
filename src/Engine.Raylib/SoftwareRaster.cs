using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Raylib;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts one drawing thread per core. The game's own thread runs the next
/// frame's logic while the driver draws the last one, so with every core taken by the driver that logic runs several
/// times slower than it needs to and the overlap buys nothing. Before the first GL context, the driver is asked to
/// leave one core to the game. A thread count the user set is kept; hardware drivers never read the setting.
/// </summary>
internal static partial class SoftwareRaster
{
    /// <summary>The setting Mesa's llvmpipe reads for its number of drawing threads.</summary>
    internal const string ThreadsVariable = "LP_NUM_THREADS";

    private static bool s_done;

    /// <summary>The thread count asked for, or null when the user's setting (or the machine) left it alone.</summary>
    internal static int? AskedThreads { get; private set; }

    /// <summary>Asks the software rasteriser, if it is the driver, to leave one core to the game. Runs once.</summary>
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

    /// <summary>
    /// The drawing threads to ask for on a machine of <paramref name="cores"/> cores, or null to leave the driver's
    /// choice: the user set one (even an empty or odd value is theirs), or there are too few cores to spare one.
    /// </summary>
    internal static int? ThreadsFor(int cores, string? userSetting) =>
        userSetting != null || cores < 3 ? null : cores - 1;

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
            return $"Software rasteriser: {n.ToString(CultureInfo.InvariantCulture)} drawing threads, one core left to the game";
        }
        return Environment.GetEnvironmentVariable(ThreadsVariable) is { } user
            ? $"Software rasteriser: {ThreadsVariable}={user}, as set"
            : "Software rasteriser: a drawing thread for every core (too few cores to spare one)";
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
