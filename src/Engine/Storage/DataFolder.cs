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

    /// <summary>The folder of saved data (preferences, analytics events).</summary>
    public static string Root => !string.IsNullOrEmpty(Override) ? Override : Path.Combine(XdgBase("XDG_DATA_HOME", ".local", "share"), Name);

    /// <summary>The folder of state that is not worth a backup: the log and its older files.</summary>
    public static string StateRoot =>
        !string.IsNullOrEmpty(StateOverride) ? StateOverride : Path.Combine(XdgBase("XDG_STATE_HOME", ".local", "state"), Name);

    // XDG base folders must be absolute: a relative path in these variables is ignored.
    private static string XdgBase(string variable, string home1, string home2)
    {
        string? xdg = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), home1, home2);
    }

    private static string DefaultName()
    {
        string? entry = Assembly.GetEntryAssembly()?.GetName().Name;
        return string.IsNullOrEmpty(entry) ? "engine" : entry.ToLowerInvariant();
    }
}
