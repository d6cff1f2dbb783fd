using AppCore;

namespace Slopestorm.Tests;

/// <summary>Keeps every line given to it, tagged with its level.</summary>
public sealed class RecordingLogger : ILogger
{
    public List<string> Lines { get; } = new();

    public void Message(string text) => Lines.Add("Message:" + text);

    public void Warning(string text) => Lines.Add("Warning:" + text);

    public void Error(string text) => Lines.Add("Error:" + text);
}
