using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Storage;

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
/// The engine log. Each entry goes to standard error, to the log file in the state folder and to
/// <see cref="MessageReceived"/>. Everything runs on the main thread, so nothing is locked beyond the file.
/// Every line starts with its local date and time; the file starts each launch with <see cref="SessionHeader"/>,
/// is rotated at <see cref="MaxFileBytes"/> keeping <see cref="KeptOldFiles"/> older files (NAME.log.1 the newest),
/// and a log left in the data folder by an older version ("logs/NAME.log") is moved to the state folder once.
/// </summary>
public static class EngineLog
{
    /// <summary>Size at which the log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>How many rotated files are kept by default.</summary>
    public const int DefaultKeptOldFiles = 3;

    /// <summary>Lines dropped after a failed write before the file is tried again, by default.</summary>
    public const int DefaultRetryAfterLines = 200;

    /// <summary>Time after a failed write before the file is tried again, by default.</summary>
    public static readonly TimeSpan DefaultRetryAfter = TimeSpan.FromSeconds(10);

    private static readonly object s_fileLock = new();
    private static readonly UTF8Encoding s_utf8 = new(false);
    private static FileStream? s_file;
    private static string? s_filePath;
    private static bool s_failing;
    private static bool s_headerWritten;
    private static long s_droppedLines;
    private static int s_linesSinceFailure;
    private static long s_failedAt;
    private static bool s_inHandler;
    private static string? s_fileName;

    /// <summary>Raised for every entry, after it was written.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>When false, entries are not echoed to standard error (tests keep their output quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>
    /// When false, standard error shows warnings, errors, asserts and exceptions only (the log file and the
    /// handlers still get every entry): a game run from a terminal keeps it quiet.
    /// </summary>
    public static bool WriteInfoToStandardError { get; set; } = true;

    /// <summary>When false, no log file is opened (the headless host runs without one).</summary>
    public static bool WriteToFile { get; set; } = true;

    /// <summary>The log file's name in the state folder; until the application sets one, the data folder's name with ".log".</summary>
    public static string FileName
    {
        get => s_fileName ?? DataFolder.Name + ".log";
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\', '\0']) >= 0)
            {
                throw new ArgumentException($"\"{value}\" is not a file name", nameof(value));
            }
            s_fileName = value;
        }
    }

    /// <summary>The log file in use (or to be used by the next entry); empty when there is no state folder to hold one.</summary>
    public static string FilePath => s_filePath ?? (DataFolder.HasStateRoot ? Path.Combine(DataFolder.StateRoot, FileName) : "");

    /// <summary>Answers the first line the file gets in each launch (version, system, renderer, folders); read when the file opens.</summary>
    public static Func<string>? SessionHeader { get; set; }

    /// <summary>Size at which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>How many rotated files are kept (NAME.log.1 the newest).</summary>
    public static int KeptOldFiles { get; set; } = DefaultKeptOldFiles;

    /// <summary>Logs a plain message (its text; "Null" for none).</summary>
    public static void Info(object? message) => Write(Text(message), "", LogKind.Info);

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message) => Write(Text(message), "", LogKind.Warning);

    /// <summary>Logs an error.</summary>
    public static void Error(object? message) => Write(Text(message), "", LogKind.Error);

    /// <summary>Logs a failed check.</summary>
    public static void Assert(object? message) => Write(Text(message), "", LogKind.Assert);

    // Interpolated messages come here: their numbers are written in the invariant culture.
    /// <summary>Logs a plain message written in the invariant culture.</summary>
    public static void Info(ref InvariantText message) => Write(message.ToStringAndClear(), "", LogKind.Info);

    /// <summary>Logs a warning written in the invariant culture.</summary>
    public static void Warning(ref InvariantText message) => Write(message.ToStringAndClear(), "", LogKind.Warning);

    /// <summary>Logs an error written in the invariant culture.</summary>
    public static void Error(ref InvariantText message) => Write(message.ToStringAndClear(), "", LogKind.Error);

    /// <summary>Logs a failed check written in the invariant culture.</summary>
    public static void Assert(ref InvariantText message) => Write(message.ToStringAndClear(), "", LogKind.Assert);

    /// <summary>A message object as text; numbers and other formattable values in the invariant culture.</summary>
    private static string Text(object? message)
    {
        try
        {
            return message switch
            {
                null => "Null",
                string s => s,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture) ?? "Null",
                _ => message.ToString() ?? "Null",
            };
        }
        catch (Exception ex)
        {
            // A message object that cannot describe itself still leaves a line, and never throws into the caller.
            return $"({message?.GetType().Name} could not be written as text: {ex.GetType().Name}: {ex.Message})";
        }
    }

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void Exception(Exception? ex)
    {
        if (ex == null)
        {
            Write("Null", "", LogKind.Exception);
            return;
        }
        Write($"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "", LogKind.Exception);
    }

    private static void Write(string message, string stackTrace, LogKind kind)
    {
        string stamp = Stamp(DateTime.Now);
        string line = stamp + " " + KindLabel(kind) + " " + message;
        if (kind != LogKind.Info || WriteInfoToStandardError)
        {
            WriteConsole(line);
        }
        string? fileLost = WriteFile(stamp, line, stackTrace);
        Raise(message, stackTrace, kind);
        if (fileLost != null)
        {
            SayFileLost(fileLost);
        }
    }

    private static void Raise(string message, string stackTrace, LogKind kind)
    {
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
            WriteConsole($"log handler failed: {ex}");
        }
        finally
        {
            s_inHandler = false;
        }
    }

    // Standard error can be gone too (the terminal closed): the log never throws for it.
    private static void WriteConsole(string line)
    {
        if (!WriteToStandardError)
        {
            return;
        }
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }

    private static string Stamp(DateTime time) => "[" + time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + "]";

    private static string KindLabel(LogKind kind) => kind switch
    {
        LogKind.Error => "ERROR",
        LogKind.Assert => "ASSERT",
        LogKind.Warning => "WARN",
        LogKind.Exception => "EXCEPTION",
        _ => "INFO",
    };

    // Answers the warning to give when this write began a spell without a file, or null.
    private static string? WriteFile(string stamp, string line, string stackTrace)
    {
        // Without a state folder (no usable home) the log has no file, as the saved data has none.
        if (!WriteToFile || !DataFolder.HasStateRoot)
        {
            return null;
        }
        lock (s_fileLock)
        {
            if (s_failing && !RetryDue())
            {
                s_droppedLines++;
                s_linesSinceFailure++;
                return null;
            }
            var text = new StringBuilder(line.Length + stackTrace.Length + 64).Append(line).Append('\n');
            if (stackTrace.Length > 0)
            {
                // Every line carries the date, so a trace read alone still says when it happened.
                foreach (string traceLine in stackTrace.Split('\n'))
                {
                    text.Append(stamp).Append("   ").Append(traceLine.TrimEnd('\r')).Append('\n');
                }
            }
            try
            {
                if (s_file == null)
                {
                    OpenFile(stamp);
                }
                else if (s_file.Length > 0 && s_file.Length + text.Length > MaxFileBytes)
                {
                    CloseFile();
                    Rotate(s_filePath!);
                    s_file = OpenStream(s_filePath!);
                }
                if (s_failing)
                {
                    // Back after a spell without a file: the gap is said in the file itself.
                    s_file!.Write(s_utf8.GetBytes(stamp + " " + KindLabel(LogKind.Warning) + " "
                        + s_droppedLines.ToString(CultureInfo.InvariantCulture)
                        + " log lines could not be written to this file and were dropped\n"));
                    s_failing = false;
                    s_droppedLines = 0;
                }
                s_file!.Write(s_utf8.GetBytes(text.ToString()));
                return null;
            }
            catch (Exception ex) when (IsFileFault(ex))
            {
                return FileFailed(ex);
            }
        }
    }

    private static bool IsFileFault(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException
        or ArgumentException or System.Security.SecurityException;

    // The log never stops the game: the line is dropped and the file is tried again later. Answers the warning to give
    // when this failure begins a spell without a file.
    private static string? FileFailed(Exception ex)
    {
        CloseFile();
        s_droppedLines++;
        s_linesSinceFailure = 0;
        s_failedAt = Stopwatch.GetTimestamp();
        if (s_failing)
        {
            return null;
        }
        s_failing = true;
        return $"The log file {FilePath} cannot be written ({ex.Message}); log lines are dropped until it can be, and the game goes on.";
    }

    // Said once for each spell without a file, on the console and to the handlers (the on-screen console).
    private static void SayFileLost(string warning)
    {
        WriteConsole(Stamp(DateTime.Now) + " " + KindLabel(LogKind.Warning) + " " + warning);
        Raise(warning, "", LogKind.Warning);
    }

    // A file that failed is tried again after some lines or some time, not at every line.
    private static bool RetryDue() =>
        s_linesSinceFailure >= RetryAfterLines || Stopwatch.GetElapsedTime(s_failedAt) >= RetryAfter;

    // The stream writes straight through (no buffer of its own), so closing it never writes again and cannot throw.
    private static void CloseFile()
    {
        try
        {
            s_file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        s_file = null;
    }

    private static void OpenFile(string stamp)
    {
        string path = Path.Combine(DataFolder.StateRoot, FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        MoveOldLog(path);
        if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
        {
            Rotate(path);
        }
        s_filePath = path;
        s_file = OpenStream(path);
        // Once a launch: a file opened again after a spell without one goes on where it was.
        if (s_headerWritten)
        {
            return;
        }
        string? header = null;
        try
        {
            header = SessionHeader?.Invoke();
        }
        catch (Exception ex)
        {
            header = "(the launch header could not be made: " + ex.Message + ")";
        }
        if (header != null)
        {
            s_file.Write(s_utf8.GetBytes(stamp + " ==== " + header.Replace('\n', ' ') + "\n"));
        }
        s_headerWritten = true;
    }

    private static FileStream OpenStream(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        try
        {
            // A line torn by a crash is ended first, so it never joins this launch's first line.
            if (stream.Length > 0)
            {
                using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                reader.Seek(-1, SeekOrigin.End);
                if (reader.ReadByte() != '\n')
                {
                    stream.WriteByte((byte)'\n');
                }
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    // NAME.log becomes NAME.log.1, .1 becomes .2 and so on; the oldest kept file is replaced.
    private static void Rotate(string path)
    {
        int keep = Math.Max(0, KeptOldFiles);
        if (keep == 0)
        {
            File.Delete(path);
            return;
        }
        for (int i = keep - 1; i >= 1; i--)
        {
            string older = path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(older))
            {
                File.Move(older, path + "." + (i + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
            }
        }
        File.Move(path, path + ".1", overwrite: true);
    }

    // Older versions kept the log in the data folder; it moves to the state folder the first time, when nothing is there yet.
    private static void MoveOldLog(string path)
    {
        // Only the Linux build ever kept it there.
        if (!OperatingSystem.IsLinux() || !DataFolder.HasRoot)
        {
            return;
        }
        string old = Path.Combine(DataFolder.Root, "logs", FileName);
        try
        {
            if (File.Exists(old) && !File.Exists(path) && !string.Equals(Path.GetFullPath(old), Path.GetFullPath(path), StringComparison.Ordinal))
            {
                File.Move(old, path);
                TryDeleteEmptyFolder(Path.GetDirectoryName(old)!);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the old log {old} could not be moved to {path}: {ex.Message}");
        }
    }

    private static void TryDeleteEmptyFolder(string folder)
    {
        try
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An old folder left in place does no harm.
        }
    }

    /// <summary>Opens the log file now, so this launch's header leads it even before the first entry.</summary>
    public static void StartSession()
    {
        if (!WriteToFile || !DataFolder.HasStateRoot)
        {
            return;
        }
        string? fileLost = null;
        lock (s_fileLock)
        {
            if (s_file != null || s_failing)
            {
                return;
            }
            try
            {
                OpenFile(Stamp(DateTime.Now));
            }
            catch (Exception ex) when (IsFileFault(ex))
            {
                fileLost = FileFailed(ex);
            }
        }
        if (fileLost != null)
        {
            SayFileLost(fileLost);
        }
    }

    /// <summary>Log lines dropped since the file last took one (it could not be written); 0 while it works.</summary>
    public static long DroppedLines
    {
        get
        {
            lock (s_fileLock)
            {
                return s_droppedLines;
            }
        }
    }

    /// <summary>After a failed write, the file is tried again once this many lines were dropped...</summary>
    public static int RetryAfterLines { get; set; } = DefaultRetryAfterLines;

    /// <summary>...or once this much time has passed, whichever comes first.</summary>
    public static TimeSpan RetryAfter { get; set; } = DefaultRetryAfter;

    /// <summary>Closes the log file and drops every subscriber (between tests and at shutdown).</summary>
    public static void Reset()
    {
        lock (s_fileLock)
        {
            CloseFile();
            s_filePath = null;
            s_headerWritten = false;
            s_failing = false;
            s_droppedLines = 0;
            s_linesSinceFailure = 0;
        }
        MessageReceived = null;
    }

    [Conditional("DEBUG")]
    internal static void Trace(string message) => Debug.WriteLine(message);
}
