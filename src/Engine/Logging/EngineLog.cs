using System.Diagnostics;
using System.Text;

namespace Engine.Logging;

/// <summary>Kinds of log message, numbered as the message stream reports them.</summary>
public enum LogKind
{
    /// <summary>Something failed; the engine answered a fallback.</summary>
    Error = 0,

    /// <summary>A check that should never fail did.</summary>
    Assert = 1,

    /// <summary>Something is off but the game goes on as asked.</summary>
    Warning = 2,

    /// <summary>A plain message.</summary>
    Info = 3,

    /// <summary>An exception caught and logged with its stack trace.</summary>
    Exception = 4,
}

/// <summary>Receives every log entry: message, stack trace (may be empty) and kind.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine log. Each entry goes to standard error, to the log file in the data folder and to
/// <see cref="MessageReceived"/>. Everything runs on the main thread, so nothing is locked beyond the file.
/// </summary>
public static class EngineLog
{
    private static readonly object s_fileLock = new();
    private static StreamWriter? s_file;
    private static bool s_fileFailed;
    private static bool s_inHandler;

    /// <summary>Raised for every entry, after it was written.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>When false, entries are not echoed to standard error (tests keep their output quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>When false, no log file is opened (the headless host runs without one).</summary>
    public static bool WriteToFile { get; set; } = true;

    /// <summary>Logs a plain message (its text; "Null" for none).</summary>
    public static void Info(object? message) => Write(message?.ToString() ?? "Null", "", LogKind.Info);

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", "", LogKind.Warning);

    /// <summary>Logs an error.</summary>
    public static void Error(object? message) => Write(message?.ToString() ?? "Null", "", LogKind.Error);

    /// <summary>Logs a failed check.</summary>
    public static void Assert(object? message) => Write(message?.ToString() ?? "Null", "", LogKind.Assert);

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void Exception(Exception ex)
    {
        Write($"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "", LogKind.Exception);
    }

    private static void Write(string message, string stackTrace, LogKind kind)
    {
        string line = $"[{DateTime.Now:HH:mm:ss.fff}] {KindLabel(kind)} {message}";
        if (WriteToStandardError)
        {
            Console.Error.WriteLine(line);
        }
        WriteFile(line, stackTrace);

        // A handler that logs again would recurse without end; its entries still reach the outputs above.
        if (s_inHandler)
        {
            return;
        }
        s_inHandler = true;
        try
        {
            MessageReceived?.Invoke(message, stackTrace, kind);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"log handler failed: {ex}");
        }
        finally
        {
            s_inHandler = false;
        }
    }

    private static string KindLabel(LogKind kind) => kind switch
    {
        LogKind.Error => "ERROR",
        LogKind.Assert => "ASSERT",
        LogKind.Warning => "WARN",
        LogKind.Exception => "EXCEPTION",
        _ => "INFO",
    };

    private static void WriteFile(string line, string stackTrace)
    {
        if (!WriteToFile || s_fileFailed)
        {
            return;
        }
        lock (s_fileLock)
        {
            try
            {
                if (s_file == null)
                {
                    string dir = Path.Combine(DataFolder.Root, "logs");
                    Directory.CreateDirectory(dir);
                    var stream = new FileStream(Path.Combine(dir, "slopestorm.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                    s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                }
                s_file.WriteLine(line);
                if (stackTrace.Length > 0)
                {
                    s_file.WriteLine(stackTrace);
                }
            }
            catch (Exception ex)
            {
                s_fileFailed = true;
                Console.Error.WriteLine($"log file unavailable: {ex.Message}");
            }
        }
    }

    /// <summary>Closes the log file and drops every subscriber (between tests and at shutdown).</summary>
    public static void Reset()
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
            s_fileFailed = false;
        }
        MessageReceived = null;
    }

    [Conditional("DEBUG")]
    internal static void Trace(string message) => Debug.WriteLine(message);
}
