using System.Globalization;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// Adds a line a person can read beside the game's terse log messages (which stay as they are, since tools and
/// tests match them): what a "Duration" number means, what an analytics marker stands for.
/// </summary>
public static class LogNotes
{
    private const string DurationPrefix = "Duration ";
    private const string SeedPrefix = "Course seed ";

    private static bool s_installed;

    /// <summary>Writes the notes into the log from now on (once; the engine log's reset removes them).</summary>
    public static void Install()
    {
        if (s_installed)
        {
            return;
        }
        s_installed = true;
        EngineLog.MessageReceived += OnMessage;
    }

    internal static void Uninstall()
    {
        EngineLog.MessageReceived -= OnMessage;
        s_installed = false;
    }

    // A line written from here reaches the file and standard error but no handler, so notes never note themselves.
    private static void OnMessage(string message, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Info && Explain(message) is { } note)
        {
            EngineLog.Info(note);
        }
    }

    /// <summary>The readable line for a message, or none when the message reads well by itself.</summary>
    public static string? Explain(string message)
    {
        if (message.StartsWith(DurationPrefix, StringComparison.Ordinal)
            && float.TryParse(message.AsSpan(DurationPrefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds))
        {
            return "Course descent time: " + seconds.ToString("0.0", CultureInfo.InvariantCulture)
                + " s (the view and the avalanche take this long to reach the finish)";
        }
        if (message.StartsWith(SeedPrefix, StringComparison.Ordinal))
        {
            int space = message.IndexOf(' ', SeedPrefix.Length);
            string seed = space < 0 ? message[SeedPrefix.Length..] : message[SeedPrefix.Length..space];
            string level = space < 0 ? "" : " " + message[(space + 1)..].Trim('(', ')');
            return $"This course can be played again with the option --seed {seed}{(level.Length > 0 ? " at" + level : "")}";
        }
        return message switch
        {
            "Facebook Initialized" => "The social analytics layer is ready (its events go to the local analytics file)",
            "FirstLaunchEvent" => "First launch with this data folder: the first-launch analytics event is recorded",
            "AppLaunch" => "The launch analytics event is recorded",
            "LevelStartEvent" => "A race started (analytics: level start)",
            "LevelCompleteEvent" => "The race was won (analytics: level complete)",
            "LevelEndEvent" => "The race was lost (analytics: level failed)",
            "Load AppCoreSettings" => "The framework's settings were loaded",
            "Set AppCoreSettings" => "The framework's settings were put in place",
            _ => null,
        };
    }
}
