using Engine.Core;

namespace AppCore;

/// <summary>
/// The framework's logging facade. Every call goes to the log manager's <see cref="ILogManager.EditorLogger"/>,
/// looked up at each call; without a live manager the call does nothing.
/// </summary>
public static class Log
{
    public static void Message(string message) => Current()?.Message(message);

    public static void Warning(string warning) => Current()?.Warning(warning);

    public static void Error(string error) => Current()?.Error(error);

    private static ILogger? Current()
    {
        var manager = LogManager.Instance;
        return manager.IsAlive() ? manager.EditorLogger : null;
    }
}
