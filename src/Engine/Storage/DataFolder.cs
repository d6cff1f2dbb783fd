using System.Reflection;

namespace Engine.Storage;

/// <summary>
/// Where files live, by the XDG base directories: saved data under $XDG_DATA_HOME/NAME (or ~/.local/share/NAME),
/// logs and other state under $XDG_STATE_HOME/NAME (or ~/.local/state/NAME). The application sets
/// <see cref="Name"/> (through its host's options); tests point <see cref="Override"/> and
/// <see cref="StateOverride"/> at temporary folders.
/// </summary>
public static class DataFolder
{
    private static string? s_name;

    /// <summary>The folder name under the XDG bases; until the application sets one, the entry assembly's name in lower case.</summary>
    public static string Name
    {
        get => s_name ??= DefaultName();
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\', '\0']) >= 0 || value is "." or "..")
            {
                throw new ArgumentException($"\"{value}\" is not a folder name", nameof(value));
            }
            s_name = value;
        }
    }

    /// <summary>When set, replaces the data folder (a command-line choice or a test's temporary folder).</summary>
    public static string? Override { get; set; }

    /// <summary>When set, replaces the state folder that holds the log.</summary>
    public static string? StateOverride { get; set; }

    /// <summary>
    /// The folder of saved data (preferences, analytics events). Throws when there is none (see <see cref="HasRoot"/>):
    /// a folder relative to wherever the game was started from would scatter saves.
    /// </summary>
    public static string Root => !string.IsNullOrEmpty(Override)
        ? Override
        : Path.Combine(XdgBase("XDG_DATA_HOME", ".local", "share") ?? throw NoBase("data"), Name);

    /// <summary>Whether there is a data folder: one was chosen, or XDG_DATA_HOME or the home folder is an absolute path.</summary>
    public static bool HasRoot => !string.IsNullOrEmpty(Override) || XdgBase("XDG_DATA_HOME", ".local", "share") != null;

    /// <summary>The folder of state that is not worth a backup: the log and its older files. Throws when there is none.</summary>
    public static string StateRoot => !string.IsNullOrEmpty(StateOverride)
        ? StateOverride
        : Path.Combine(XdgBase("XDG_STATE_HOME", ".local", "state") ?? throw NoBase("state"), Name);

    /// <summary>Whether there is a state folder (as <see cref="HasRoot"/> for the data folder).</summary>
    public static bool HasStateRoot => !string.IsNullOrEmpty(StateOverride) || XdgBase("XDG_STATE_HOME", ".local", "state") != null;

    /// <summary>
    /// The home folder, or none when it is not usable: HOME when set must be an absolute path (an empty or relative
    /// one is ignored, as a relative XDG value is); when unset, and on Windows, the system's account database says.
    /// </summary>
    public static string? Home
    {
        get
        {
            // Windows (Wine too, which passes a Unix HOME along) keeps the home folder in the user's profile.
            string? home = OperatingSystem.IsWindows() ? null : Environment.GetEnvironmentVariable("HOME");
            if (home == null)
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            return home.Length > 0 && Path.IsPathFullyQualified(home) ? home : null;
        }
    }

    /// <summary>A path as the log names it: under the home folder as "~/...", so the user's name stays out of it.</summary>
    public static string Describe(string path)
    {
        string? home = Home?.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (string.IsNullOrEmpty(home))
        {
            return path;
        }
        if (string.Equals(path, home, StringComparison.Ordinal))
        {
            return "~";
        }
        foreach (char separator in new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar })
        {
            if (path.StartsWith(home + separator, StringComparison.Ordinal))
            {
                return "~" + separator + path[(home.Length + 1)..];
            }
        }
        return path;
    }

    // XDG base folders must be absolute: a relative path in these variables is ignored, and so is a relative home.
    private static string? XdgBase(string variable, string home1, string home2)
    {
        string? xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        return Home is { } home ? Path.Combine(home, home1, home2) : null;
    }

    private static InvalidOperationException NoBase(string kind) =>
        new($"There is no {kind} folder: the home folder (HOME) is not an absolute path and no XDG folder is set");

    private static string DefaultName()
    {
        string? entry = Assembly.GetEntryAssembly()?.GetName().Name;
        return string.IsNullOrEmpty(entry) ? "engine" : entry.ToLowerInvariant();
    }
}
