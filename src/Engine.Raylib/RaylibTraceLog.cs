using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Raylib's messages, printed as Raylib prints them (and a fatal one still ends the process). While a window opens it also watches for the window layer's
/// failure: Raylib goes on after it and crashes in OpenGL calls it never loaded, so the process ends here at once,
/// with a clear message and the no-display exit code, before control returns into Raylib.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    private static bool s_installed;
    private static volatile string? s_openingTitle;

    public static void Install()
    {
        if (!s_installed)
        {
            RL.SetTraceLogCallback(&OnMessage);
            s_installed = true;
        }
    }

    /// <summary>The title of the window being opened (named in the message), or null outside an opening.</summary>
    public static string? OpeningTitle
    {
        get => s_openingTitle;
        set => s_openingTitle = value;
    }

    /// <summary>Whether a Raylib message reports that the window layer could not start.</summary>
    public static bool IsOpeningFailure(string message)
        => message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || message.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Console.WriteLine($"{Label(level)}: {message}");
            string? title = s_openingTitle;
            if (title != null && IsOpeningFailure(message))
            {
                string reason = $"the window could not be opened ({message})";
                EngineLog.Error($"Window: {reason}");
                Console.Error.WriteLine($"{title} cannot start: {reason}");
                Console.Out.Flush();
                Console.Error.Flush();
                _exit(RaylibHost.NoDisplayExitCode);
            }
            if ((TraceLogLevel)level == TraceLogLevel.Fatal)
            {
                // Raylib ends the process after a fatal message, except when a callback takes its messages.
                Console.Out.Flush();
                exit(1);
            }
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    private static string Label(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    [DllImport("libc", EntryPoint = "exit")]
    private static extern void exit(int code);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int code);
}
