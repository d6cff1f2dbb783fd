using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Slopestorm.Analytics;

/// <summary>
/// Appends each event as one JSON line to analytics/events.jsonl in the data folder. A failing write is reported
/// once in the engine log; the event is dropped and the game goes on (later events are still tried).
/// </summary>
public sealed class AnalyticsEventFile : IAnalyticsSink
{
    public const string RelativePath = "analytics/events.jsonl";

    private static readonly UTF8Encoding s_utf8 = new(false);
    private readonly string? _path;
    private bool _reported;

    /// <summary>An event file at <paramref name="path"/>, or under the data folder at the time of each write.</summary>
    public AnalyticsEventFile(string? path = null) => _path = path;

    public string Path => _path ?? System.IO.Path.Combine(DataFolder.Root, "analytics", "events.jsonl");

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
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, s_utf8);
            writer.Write(line);
            writer.Write('\n');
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
