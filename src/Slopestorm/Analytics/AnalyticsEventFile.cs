using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Storage;

namespace Slopestorm.Analytics;

/// <summary>
/// Appends each event as one JSON line to analytics/events.jsonl in the data folder. A failing write is reported
/// once in the engine log; the event is dropped and the game goes on (later events are still tried).
/// The file is safe with more than one writer (a second copy of the game, a tool): each line is a single append
/// (<see cref="AppendFile"/>), so lines never mix, and writers share a lock file beside it (events.jsonl.lock) that
/// a rotation takes to itself. Each append starts on a fresh line: a line torn by a crash or a full disk is ended
/// first, so it stands alone and readers skip it (<see cref="ReadEventLines"/>). At <see cref="MaxFileBytes"/> the
/// file becomes events.jsonl.1 (and that one .2) before the next event is written, so no event is split across files.
/// </summary>
public sealed class AnalyticsEventFile : IAnalyticsSink
{
    public const string RelativePath = "analytics/events.jsonl";

    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    public const int KeptOldFiles = 2;

    /// <summary>Beside the event file: the lock its writers share.</summary>
    public const string LockSuffix = ".lock";

    private static readonly UTF8Encoding s_utf8 = new(false);
    private readonly string? _path;
    private bool _reported;

    /// <summary>An event file at <paramref name="path"/>, or under the data folder at the time of each write.</summary>
    public AnalyticsEventFile(string? path = null) => _path = path;

    public string Path => _path ?? System.IO.Path.Combine(DataFolder.Root, "analytics", "events.jsonl");

    /// <summary>Size at which the file is rotated before the next event.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    /// <summary>How many rotated files are kept (events.jsonl.1 and on); the oldest beyond goes.</summary>
    public int OldFiles { get; init; } = KeptOldFiles;

    public void Write(AnalyticsEvent analyticsEvent)
    {
        string path = Path;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            Append(path, s_utf8.GetBytes(ToJsonLine(analyticsEvent) + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
                                      or ArgumentException or System.Security.SecurityException)
        {
            if (!_reported)
            {
                _reported = true;
                EngineLog.Error($"Analytics events cannot be written to {path}: {ex.Message}");
            }
        }
    }

    // Appends under the shared lock, so no rotation moves the file between the look at its size and the write; each
    // write opens the path anew, so it lands in the file now there. A rotation, or a last line that seems unended
    // (it may be another writer's, half copied in), needs the lock to itself: then the size is looked at again, as
    // another writer may have rotated meanwhile, and an unended line is one that a crash or a full disk tore.
    private void Append(string path, byte[] line)
    {
        using var lockFile = OpenLock(path + LockSuffix);
        bool shared = lockFile != null && AppendFile.Lock(lockFile, exclusive: false);
        if (shared)
        {
            using var file = AppendFile.Open(path);
            long length = AppendFile.Length(file);
            if (!Full(length, line) && !Unended(file, length))
            {
                AppendFile.AppendAll(file, line);
                return;
            }
        }
        // Without the lock (another writer holds on to it, or there is none) the event is still kept; the rotation waits.
        bool alone = shared && AppendFile.Lock(lockFile!, exclusive: true);
        var current = AppendFile.Open(path);
        try
        {
            long length = AppendFile.Length(current);
            if (alone && Full(length, line))
            {
                current.Dispose();
                Rotate(path);
                current = AppendFile.Open(path);
                length = AppendFile.Length(current);
            }
            AppendFile.AppendAll(current, Unended(current, length) ? [(byte)'\n', .. line] : line);
        }
        finally
        {
            current.Dispose();
        }
    }

    // A folder that takes no new file may still hold a writable event file: it is appended to without the lock (and
    // not rotated, which that folder would not allow either).
    private static AppendFile.Descriptor? OpenLock(string path)
    {
        try
        {
            return AppendFile.Open(path);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private bool Full(long length, byte[] line) => length > 0 && length + line.Length > MaxFileBytes;

    private static bool Unended(AppendFile.Descriptor file, long length) =>
        length > 0 && AppendFile.ByteAt(file, length - 1) is not ('\n' or -1);

    private void Rotate(string path)
    {
        for (int i = OldFiles - 1; i >= 1; i--)
        {
            string older = path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(older))
            {
                File.Move(older, path + "." + (i + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
            }
        }
        if (OldFiles > 0)
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        else
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The whole events, oldest first, from the rotated files (up to <paramref name="oldFiles"/> of them) and then
    /// <paramref name="path"/>: lines that are not a complete JSON object (torn by a crash or a full disk) are skipped.
    /// </summary>
    public static IEnumerable<string> ReadEventLines(string path, int oldFiles = KeptOldFiles)
    {
        for (int i = oldFiles; i >= 0; i--)
        {
            string file = i == 0 ? path : path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(file))
            {
                continue;
            }
            foreach (string line in File.ReadLines(file, s_utf8))
            {
                if (IsWholeEvent(line))
                {
                    yield return line;
                }
            }
        }
    }

    private static bool IsWholeEvent(string line)
    {
        if (line.Length < 2 || line[0] != '{')
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>{"time","session","sdk","kind","event","fields"} on one line.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", e.Time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("session", e.Session);
            json.WriteString("sdk", e.Sdk);
            json.WriteString("kind", e.Kind);
            json.WriteString("event", e.Name);
            json.WriteStartObject("fields");
            foreach (var (key, value) in e.Fields)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return s_utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }
}
