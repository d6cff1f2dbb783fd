namespace Engine.Logging;

/// <summary>
/// Where saved data lives: $XDG_DATA_HOME/slopestorm, or ~/.local/share/slopestorm.
/// Tests point <see cref="Override"/> at a temporary folder.
/// </summary>
public static class DataFolder
{
    /// <summary>When set, replaces the platform folder.</summary>
    public static string? Override { get; set; }

    /// <summary>The folder itself (created by whoever writes into it).</summary>
    public static string Root
    {
        get
        {
            if (!string.IsNullOrEmpty(Override))
            {
                return Override;
            }
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "slopestorm");
        }
    }
}
