using System.Reflection;

namespace Engine.Storage;

/// <summary>
/// Where files live, as each system keeps them. Linux (and the other Unix desktops), by the XDG base directories:
/// saved data under $XDG_DATA_HOME/NAME (or ~/.local/share/NAME), logs and other state under $XDG_STATE_HOME/NAME (or
/// ~/.local/state/NAME). Windows: %LOCALAPPDATA%\Name, the log in %LOCALAPPDATA%\Name\Logs. macOS:
/// ~/Library/Application Support/Name, the log in ~/Library/Logs/Name. On Windows and macOS the folder's name starts
/// with a capital, as those systems show application folders. The application sets <see cref="Name"/> (through its
/// host's options); tests point <see cref="Override"/> and <see cref="StateOverride"/> at temporary folders.
/// </summary>
public static class DataFolder
{
    private static string? s_name;

    /// <summary>The folder name under the system's bases; until the application sets one, the entry assembly's name in lower case.</summary>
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
        : Here().Data ?? throw NoBase("data");

    /// <summary>Whether there is a data folder: one was chosen, or the system's base for it is an absolute path.</summary>
    public static bool HasRoot => !string.IsNullOrEmpty(Override) || Here().Data != null;

    /// <summary>The folder of state that is not worth a backup: the log and its older files. Throws when there is none.</summary>
    public static string StateRoot => !string.IsNullOrEmpty(StateOverride)
        ? StateOverride
        : Here().State ?? throw NoBase("state");

    /// <summary>Whether there is a state folder (as <see cref="HasRoot"/> for the data folder).</summary>
    public static bool HasStateRoot => !string.IsNullOrEmpty(StateOverride) || Here().State != null;

    /// <summary>
    /// The home folder, or none when it is not usable: HOME when set must be an absolute path (an empty or relative
    /// one is ignored, as a relative XDG value is); when unset, and on Windows, the system's account database says.
    /// </summary>
    public static string? Home => HomeOf(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>A path as the log names it: under the home folder as "~/...", so the user's name stays out of it.</summary>
    public static string Describe(string path)
    {
        string? home = Home?.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (string.IsNullOrEmpty(home))
        {
            return path;
        }
        // Windows compares names without regard to case (C:\Users\Zoë and c:\users\zoë are one folder).
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(path, home, comparison))
        {
            return "~";
        }
        foreach (char separator in new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar })
        {
            if (path.StartsWith(home + separator, comparison))
            {
                return "~" + separator + path[(home.Length + 1)..];
            }
        }
        return path;
    }

    /// <summary>The desktop systems whose folders differ.</summary>
    internal enum DesktopSystem
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>The data and state folders of one system; none where its base is not an absolute path.</summary>
    internal readonly record struct Folders(string? Data, string? State);

    internal static DesktopSystem Current => OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    /// <summary>
    /// The folders for <paramref name="name"/> on <paramref name="system"/>, from its environment variables and the
    /// folders the system itself names (used when a variable is missing or not absolute).
    /// </summary>
    internal static Folders For(DesktopSystem system, string name, Func<string, string?> environment,
        Func<Environment.SpecialFolder, string> systemFolder)
    {
        string? home = HomeOf(system, environment, systemFolder);
        switch (system)
        {
            case DesktopSystem.Windows:
                {
                    string title = Title(name);
                    string? local = Absolute(system, environment("LOCALAPPDATA"))
                        ?? Absolute(system, systemFolder(Environment.SpecialFolder.LocalApplicationData));
                    string? data = local == null ? null : Join(system, local, title);
                    return new Folders(data, data == null ? null : Join(system, data, "Logs"));
                }
            case DesktopSystem.MacOS:
                {
                    string title = Title(name);
                    return home == null
                        ? new Folders(null, null)
                        : new Folders(Join(system, home, "Library", "Application Support", title), Join(system, home, "Library", "Logs", title));
                }
            default:
                {
                    string? data = Absolute(system, environment("XDG_DATA_HOME"))
                        ?? (home == null ? null : Join(system, home, ".local", "share"));
                    string? state = Absolute(system, environment("XDG_STATE_HOME"))
                        ?? (home == null ? null : Join(system, home, ".local", "state"));
                    return new Folders(data == null ? null : Join(system, data, name), state == null ? null : Join(system, state, name));
                }
        }
    }

    /// <summary>The home folder on <paramref name="system"/>, or none when it is not an absolute path.</summary>
    internal static string? HomeOf(DesktopSystem system, Func<string, string?> environment, Func<Environment.SpecialFolder, string> systemFolder)
    {
        // Windows (Wine too, which passes a Unix HOME along) keeps the home folder in the user's profile.
        string? home = system == DesktopSystem.Windows ? null : environment("HOME");
        home ??= systemFolder(Environment.SpecialFolder.UserProfile);
        return Absolute(system, home);
    }

    private static Folders Here() => For(Current, Name, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    // Base folders must be absolute: a relative path in these variables is ignored, and so is a relative home. Read
    // by the rules of the system the folders are for (a drive letter or a share on Windows, a leading slash elsewhere).
    private static string? Absolute(DesktopSystem system, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (system != DesktopSystem.Windows)
        {
            return path[0] == '/' ? path : null;
        }
        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
        bool share = path.Length >= 3 && path[0] is '\\' or '/' && path[1] is '\\' or '/';
        return drive || share ? path : null;
    }

    private static string Join(DesktopSystem system, string first, params string[] rest)
    {
        char separator = system == DesktopSystem.Windows ? '\\' : '/';
        var path = first;
        foreach (var part in rest)
        {
            path = path.Length > 0 && path[^1] is '/' or '\\' ? path + part : path + separator + part;
        }
        return path;
    }

    // "slopestorm" is "Slopestorm" where folders are shown with their application's capital.
    private static string Title(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    private static InvalidOperationException NoBase(string kind) => new(Current switch
    {
        DesktopSystem.Windows => $"There is no {kind} folder: LOCALAPPDATA is not an absolute path and the system names no local application data folder",
        DesktopSystem.MacOS => $"There is no {kind} folder: the home folder (HOME) is not an absolute path",
        _ => $"There is no {kind} folder: the home folder (HOME) is not an absolute path and no XDG folder is set",
    });

    private static string DefaultName()
    {
        string? entry = Assembly.GetEntryAssembly()?.GetName().Name;
        return string.IsNullOrEmpty(entry) ? "engine" : entry.ToLowerInvariant();
    }
}
