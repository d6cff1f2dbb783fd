using System.Globalization;
using System.Reflection;
using System.Text;

namespace AppCore;

/// <summary>What a launch was asked to do: show the usage or the version, or start the game with these choices.</summary>
public enum LaunchAction
{
    Run,
    Help,
    Version,
    WriteIcon,
    UsageError,
}

/// <summary>
/// The command line. Options take their value as the next word or after '=' (--seed 7, --seed=7); "--" ends the
/// options. A mistake answers <see cref="LaunchAction.UsageError"/> with a message, and the game prints the usage
/// and exits with <see cref="ExitCodes.Usage"/>.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Settable only while an instance is being built, so Parse answers help, version, icon and
    /// error cases with a fresh object, and the choices gathered so far do not travel with them.
    /// </summary>
    public LaunchAction Action { get; private init; } = LaunchAction.Run;

    /// <summary>What was wrong with the command line (for <see cref="LaunchAction.UsageError"/>).</summary>
    public string Error { get; private init; } = "";

    /// <summary>True for --fullscreen, false for --windowed, none when neither was given.</summary>
    public bool? Fullscreen { get; private set; }

    /// <summary>The data folder given with --data-dir, made absolute.</summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Only records the request; parsing touches no saved data.
    /// </summary>
    public bool ResetProgress { get; private set; }

    /// <summary>Every log line on standard error (--verbose); by default only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The course seed given with --seed.</summary>
    public int? Seed { get; private set; }

    /// <summary>Frames to run before quitting (--frames); 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>PNG file for the last frame of a --frames run (--screenshot).</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Where --write-icon puts the icon.</summary>
    public string? IconPath { get; private set; }

    public static string ProductName => "Slopestorm";

    /// <summary>The version of this build, with the commit it was built from when the build knew it.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(LaunchOptions).Assembly;
            return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3)
                ?? "0.0.0";
        }
    }

    public static string VersionText => $"{ProductName} {Version}";

    public static string Usage => """
        Usage: slopestorm [options]

        A casual 3D downhill race. Drag sideways to steer; Escape pauses; F11 toggles full screen.

        Options:
          -h, --help           Show this help and exit.
          --version            Show the version and exit.
          --windowed           Start in a window.
          --fullscreen         Start in full screen.
          --data-dir DIR       Keep saved data (preferences, analytics) in DIR instead of
                               {DATA}.
          --reset-progress     Start again from level 1 (volumes and other settings stay).
          --seed N             Build every course from seed N (a whole number), so a course can be
                               played again, for example for a bug report.
          --verbose            Show every log line in the terminal, not only warnings and errors.
          --frames N           Quit after N frames (automated checks).
          --screenshot FILE    With --frames, write the last frame to FILE as a PNG.
          --write-icon FILE    Write the game's icon (256 x 256 PNG) to FILE and exit (packaging).

        Files: the log is in {LOG}.

        Exit codes:
          0  normal exit
          1  the game stopped on an error (see the log)
          2  bad command line
          3  no display (or the window could not be opened)
          4  the game is already running with the same data folder
        """.Replace("\r\n", "\n").Replace("{DATA}", FolderText(true)).Replace("{LOG}", FolderText(false));

    // The default folders as this system's players know them.
    private static string FolderText(bool data) => (OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), data) switch
    {
        (true, _, true) => "%LOCALAPPDATA%\\Slopestorm",
        (true, _, false) => "%LOCALAPPDATA%\\Slopestorm\\Logs",
        (_, true, true) => "~/Library/Application Support/Slopestorm",
        (_, true, false) => "~/Library/Logs/Slopestorm",
        (_, _, true) => "$XDG_DATA_HOME/slopestorm (~/.local/share/slopestorm)",
        _ => "$XDG_STATE_HOME/slopestorm (~/.local/state/slopestorm)",
    };

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        bool windowed = false, fullscreen = false, help = false, version = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--")
            {
                if (i + 1 < args.Count)
                {
                    return Fail($"unexpected argument \"{args[i + 1]}\"");
                }
                break;
            }
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "-h" or "--help" or "-?":
                    help = true;
                    break;
                case "--version":
                    version = true;
                    break;
                case "--windowed":
                    windowed = true;
                    break;
                case "--fullscreen":
                    fullscreen = true;
                    break;
                case "--reset-progress":
                    options.ResetProgress = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--data-dir" or "--seed" or "--frames" or "--screenshot" or "--write-icon":
                    if (!TakeValue(args, ref i, name, inline, out string value, out string missing))
                    {
                        return Fail(missing);
                    }
                    string? error = options.SetValue(name, value);
                    if (error != null)
                    {
                        return Fail(error);
                    }
                    continue;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option \"{arg}\"" : $"unexpected argument \"{arg}\"");
            }
            if (inline != null)
            {
                return Fail($"{name} takes no value");
            }
        }

        if (help)
        {
            return new LaunchOptions { Action = LaunchAction.Help };
        }
        if (version)
        {
            return new LaunchOptions { Action = LaunchAction.Version };
        }
        if (options.IconPath != null)
        {
            return new LaunchOptions { Action = LaunchAction.WriteIcon, IconPath = options.IconPath };
        }
        if (windowed && fullscreen)
        {
            return Fail("--windowed and --fullscreen cannot be used together");
        }
        if (options.ScreenshotPath != null && options.Frames == 0)
        {
            return Fail("--screenshot needs --frames");
        }
        options.Fullscreen = fullscreen ? true : windowed ? false : null;
        return options;
    }

    /// <summary>
    /// Finds an option's text, inline first, otherwise in the next word. Taking the next word
    /// advances the caller's i, so the loop in Parse does not read that word again as an option.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string error)
    {
        error = "";
        if (inline != null)
        {
            // An inline value is taken as it stands, so "--data-dir=--odd" can name a folder that
            // the two-word form would refuse.
            value = inline;
        }
        else if (i + 1 < args.Count && !(args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
        {
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        // Catches "--seed=" as well as an empty quoted word.
        if (value.Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }
        return true;
    }

    // Answers what is wrong with the value, or null.
    private string? SetValue(string name, string value)
    {
        switch (name)
        {
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{value}\"";
                }
                Seed = seed;
                return null;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    return $"--frames needs a positive whole number, not \"{value}\"";
                }
                Frames = frames;
                return null;
            case "--data-dir":
                DataDir = FullPath(value, name, out string? dirError);
                if (dirError == null && File.Exists(DataDir))
                {
                    return $"--data-dir: \"{value}\" is a file, not a folder";
                }
                return dirError;
            case "--write-icon":
                IconPath = FullPath(value, name, out string? iconError);
                return iconError ?? FolderMissing(IconPath!, value, name);
            default:
                ScreenshotPath = FullPath(value, name, out string? shotError);
                return shotError ?? FolderMissing(ScreenshotPath!, value, name);
        }
    }

    // A file to write is refused at once when its folder is missing (no folder is made for it), not after the run.
    private static string? FolderMissing(string path, string value, string name)
    {
        if (Directory.Exists(path))
        {
            return $"{name}: \"{value}\" is a folder, not a file";
        }
        string? folder = Path.GetDirectoryName(path);
        return folder == null || Directory.Exists(folder) ? null : $"{name}: the folder \"{folder}\" does not exist";
    }

    /// <summary>
    /// Resolves a relative path against the current directory at parse time, so a later change of
    /// directory does not move it. On failure the result is null and error holds the message.
    /// </summary>
    private static string? FullPath(string value, string name, out string? error)
    {
        error = null;
        try
        {
            if (value.IndexOf('\0') >= 0)
            {
                // Thrown to reach the catch below, so this case gets the same message form as
                // paths the platform rejects.
                throw new ArgumentException("the path holds a NUL character");
            }
            return Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{name}: \"{value}\" is not a usable path ({ex.Message})";
            return null;
        }
    }

    private static LaunchOptions Fail(string error) => new() { Action = LaunchAction.UsageError, Error = error };

    /// <summary>The words of the command line as given, for the log.</summary>
    public static string Describe(IReadOnlyList<string> args)
    {
        if (args.Count == 0)
        {
            return "(none)";
        }
        var text = new StringBuilder();
        foreach (string a in args)
        {
            // Works as a "not the first word" test because even an empty word adds its two quotes.
            if (text.Length > 0)
            {
                text.Append(' ');
            }
            // Quotes keep word boundaries visible: the words --data-dir and my dir give --data-dir
            // "my dir". Quotes inside a word are not escaped, so the text is for reading, not for
            // parsing back.
            text.Append(a.Length == 0 || a.Any(char.IsWhiteSpace) ? "\"" + a + "\"" : a);
        }
        return text.ToString();
    }
}

/// <summary>The process's exit codes.</summary>
public static class ExitCodes
{
    /// <summary>
    /// These numbers are promised to scripts in the usage text, so keep the two in step.
    /// </summary>
    public const int Normal = 0;
    public const int Failure = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;

    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int AlreadyRunning = 4;
}
