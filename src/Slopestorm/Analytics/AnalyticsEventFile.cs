using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Storage;

namespace Slopestorm.Analytics;

/// <summary>
/// Appends each event as one JSON line to analytics/events.jsonl in the data folder. A failing write is reported
/// once in the engine log; the event is dropped and the game goes on (later events are still tried).
/// Each append starts on a fresh line: a line torn by a crash or a full disk is ended first, so it stands alone and
/// readers skip it (<see cref="ReadEventLines"/>). At <see cref="MaxFileBytes"/> the file becomes events.jsonl.1
/// (and that one .2) before the next event is written, so no event is split across files.
/// </summary>
public sealed class AnalyticsEventFile : IAnalyticsSink
{
    public const string RelativePath = "analytics/events.jsonl";

    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    public const int KeptOldFiles = 2;

    private static readonly UTF8Encoding s_utf8 = new(false);
    private readonly string? _path;
    private bool _reported;

    /// <summary>An event file at <paramref name="path"/>, or under the data folder at the time of each write.</summary>
    public AnalyticsEventFile(string? path = null) => _path = path;

    public string Path => _path ?? System.IO.Path.Combine(DataFolder.Root, "analytics", "events.jsonl");

    /// <summary>Size at which the file is rotated before the next event.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    public void Write(AnalyticsEvent analyticsEvent)
    {
        string path = Path;
        try
        {
            string line = ToJsonLine(analyticsEvent);
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            byte[] bytes = s_utf8.GetBytes(line + "\n");
            var stream = OpenAtEnd(path);
            try
            {
                if (stream.Length > 0 && stream.Length + bytes.Length > MaxFileBytes)
                {
                    stream.Dispose();
                    Rotate(path);
                    stream = OpenAtEnd(path);
                }
                stream.Write(bytes);
            }
            finally
            {
                stream.Dispose();
            }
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

    // Opens for appending; a last line without its end (a torn write) is ended here.
    private static FileStream OpenAtEnd(string path)
    {
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        try
        {
            long length = stream.Length;
            if (length > 0)
            {
                stream.Seek(length - 1, SeekOrigin.Begin);
                bool ended = stream.ReadByte() == '\n';
                stream.Seek(0, SeekOrigin.End);
                if (!ended)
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

    private static void Rotate(string path)
    {
        for (int i = KeptOldFiles - 1; i >= 1; i--)
        {
            string older = path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(older))
            {
                File.Move(older, path + "." + (i + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
            }
        }
        File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>
    /// The whole events, oldest first, from the rotated files and then <paramref name="path"/>: lines that are not a
    /// complete JSON object (torn by a crash or a full disk) are skipped.
    /// </summary>
    public static IEnumerable<string> ReadEventLines(string path)
    {
        for (int i = KeptOldFiles; i >= 0; i--)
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
