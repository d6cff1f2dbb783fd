using Engine.Logging;

namespace AppCore;

/// <summary>Writes each line unchanged to the engine's log at the matching level.</summary>
public sealed class DefaultLogger : ILogger
{
    public void Message(string text) => EngineLog.Info(text);

    public void Warning(string text) => EngineLog.Warning(text);

    public void Error(string text) => EngineLog.Error(text);
}

/// <summary>Discards everything; the shipped destination of the <see cref="Log"/> facade.</summary>
public sealed class EditorOnlyLogger : ILogger
{
    public void Message(string text)
    {
    }

    public void Warning(string text)
    {
    }

    public void Error(string text)
    {
    }
}
