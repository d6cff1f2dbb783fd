namespace AppCore;

/// <summary>A destination for the framework's diagnostics, one operation per level.</summary>
public interface ILogger
{
    void Message(string text);

    void Warning(string text);

    void Error(string text);
}

/// <summary>The log manager's two loggers.</summary>
public interface ILogManager
{
    ILogger DefaultLogger { get; }

    ILogger EditorLogger { get; }
}
