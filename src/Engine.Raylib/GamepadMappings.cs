using System.Globalization;
using System.Text;
using Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Gamepad mappings in SDL's game controller format ("GUID,name,a:b0,b:b1,...,platform:Linux,"), for pads the window
/// library does not know: from a <see cref="FileName"/> file and from <see cref="EnvironmentVariable"/> (what Steam
/// and other launchers set). Lines are checked before they reach the window library, which passes over a bad one
/// without a word: each bad line is logged and skipped, lines for another system are skipped quietly.
/// </summary>
public static class GamepadMappings
{
    /// <summary>The mapping file's usual name (the community's SDL_GameControllerDB), looked for in the data folder.</summary>
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>The environment variable that carries mappings, one per line.</summary>
    public const string EnvironmentVariable = "SDL_GAMECONTROLLERCONFIG";

    /// <summary>The longest line the window library reads; it drops longer ones whole.</summary>
    public const int MaxLineLength = 1023;

    /// <summary>The longest controller name the window library keeps, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 127;

    /// <summary>A mapping file larger than this is not read (the whole community file is well under 1 MiB).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    // Bad lines logged one by one per source; the rest are counted in one line.
    private const int LoggedBadLines = 5;

    private static readonly HashSet<string> s_elements = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpright", "dpdown", "dpleft", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
    };

    /// <summary>This system's name in a mapping's platform field.</summary>
    public static string ThisPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : "Linux";

    /// <summary>
    /// Sorts the lines of <paramref name="text"/>: the good ones for <paramref name="platform"/> (trimmed), those for
    /// another system, and the bad ones with their line number and what is wrong. Empty lines and # comments are passed over.
    /// </summary>
    public static GamepadMappingSet Read(string text, string platform)
    {
        var set = new GamepadMappingSet();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            switch (Check(line, platform, out string? problem))
            {
                case MappingLine.Good:
                    set.Lines.Add(line);
                    break;
                case MappingLine.OtherSystem:
                    set.OtherSystems++;
                    break;
                default:
                    set.Bad.Add((i + 1, problem!));
                    break;
            }
        }
        return set;
    }

    /// <summary>Whether one trimmed, non-empty line is a mapping for <paramref name="platform"/>; when bad, says why.</summary>
    public static MappingLine Check(string line, string platform, out string? problem)
    {
        problem = null;
        if (line.Length > MaxLineLength)
        {
            problem = $"longer than {MaxLineLength} characters";
            return MappingLine.Bad;
        }
        if (line.Any(char.IsControl))
        {
            // A NUL would end the text the window library reads, dropping every line after it.
            problem = "holds a control character";
            return MappingLine.Bad;
        }
        string[] fields = line.Split(',');
        if (fields.Length < 3)
        {
            problem = "not GUID,name,mappings";
            return MappingLine.Bad;
        }
        string guid = fields[0].Trim();
        if (guid.Length != 32 || !guid.All(char.IsAsciiHexDigit))
        {
            problem = $"the GUID \"{Shorten(guid)}\" is not 32 hexadecimal digits";
            return MappingLine.Bad;
        }
        string name = fields[1].Trim();
        if (name.Length == 0)
        {
            problem = "the controller has no name";
            return MappingLine.Bad;
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            problem = $"the name is longer than {MaxNameBytes} bytes";
            return MappingLine.Bad;
        }
        int mapped = 0;
        bool otherSystem = false;
        for (int f = 2; f < fields.Length; f++)
        {
            string field = fields[f].Trim();
            if (field.Length == 0)
            {
                continue;
            }
            int colon = field.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == field.Length - 1)
            {
                problem = $"\"{Shorten(field)}\" is not key:value";
                return MappingLine.Bad;
            }
            string key = field[..colon];
            string value = field[(colon + 1)..];
            if (key[0] is '+' or '-')
            {
                // The window library refuses a line with a half-axis output whole.
                problem = $"\"{Shorten(field)}\" maps to half an axis, which the window library does not take";
                return MappingLine.Bad;
            }
            if (key == "platform")
            {
                otherSystem |= !string.Equals(value, platform, StringComparison.Ordinal);
            }
            else if (s_elements.Contains(key))
            {
                if (!IsInput(value))
                {
                    problem = $"\"{Shorten(field)}\" names no button (b0), axis (a0, +a0, a0~) or hat (h0.1)";
                    return MappingLine.Bad;
                }
                mapped++;
            }
        }
        if (mapped == 0)
        {
            problem = "no button or axis is mapped";
            return MappingLine.Bad;
        }
        return otherSystem ? MappingLine.OtherSystem : MappingLine.Good;
    }

    /// <summary>
    /// Gives the window library the mappings of the file at <paramref name="filePath"/> (when there is one) and of the
    /// environment variable, the variable's last so that it wins for a pad both name. Call once the window is open:
    /// before that the library is not started and drops them. Answers how many were given.
    /// </summary>
    public static int Apply(string? filePath)
    {
        var lines = new List<string>();
        var sources = new List<string>();
        if (filePath != null && ReadFile(filePath) is { } fileText)
        {
            Collect(fileText, filePath, lines, sources);
        }
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } variable)
        {
            Collect(variable, EnvironmentVariable, lines, sources);
        }
        if (lines.Count == 0)
        {
            return 0;
        }
        if (RL.SetGamepadMappings(string.Join('\n', lines)) == 0)
        {
            EngineLog.Warning("The window library did not take the gamepad mappings");
            return 0;
        }
        EngineLog.Info("Gamepad mappings: " + string.Join(", ", sources));
        return lines.Count;
    }

    private static void Collect(string text, string source, List<string> lines, List<string> sources)
    {
        var set = Read(text, ThisPlatform);
        for (int i = 0; i < set.Bad.Count && i < LoggedBadLines; i++)
        {
            EngineLog.Warning($"Gamepad mapping skipped ({source} line {set.Bad[i].Line.ToString(CultureInfo.InvariantCulture)}): {set.Bad[i].Problem}");
        }
        if (set.Bad.Count > LoggedBadLines)
        {
            EngineLog.Warning($"{(set.Bad.Count - LoggedBadLines).ToString(CultureInfo.InvariantCulture)} more bad gamepad mapping lines skipped in {source}");
        }
        lines.AddRange(set.Lines);
        sources.Add($"{set.Lines.Count.ToString(CultureInfo.InvariantCulture)} from {source}");
    }

    private static string? ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                EngineLog.Warning($"The gamepad mapping file {path} is larger than {MaxFileBytes / (1024 * 1024)} MiB and was not read");
                return null;
            }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The gamepad mapping file {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    // A button "b3", an axis "a2" with an optional half (+a2, -a2) and inversion (a2~), or a hat and its bit "h0.4".
    private static bool IsInput(string value)
    {
        if (value.Length > 0 && value[0] is '+' or '-')
        {
            value = value[1..];
        }
        if (value.Length < 2)
        {
            return false;
        }
        string index = value[1..];
        switch (value[0])
        {
            case 'b':
                return IsIndex(index);
            case 'a':
                return IsIndex(index.EndsWith('~') ? index[..^1] : index);
            case 'h':
                int dot = index.IndexOf('.', StringComparison.Ordinal);
                return dot > 0 && IsIndex(index[..dot]) && index[(dot + 1)..] is "1" or "2" or "4" or "8";
            default:
                return false;
        }
    }

    private static bool IsIndex(string digits) =>
        digits.Length is > 0 and <= 3 && digits.All(char.IsAsciiDigit) && int.Parse(digits, CultureInfo.InvariantCulture) <= 255;

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>What <see cref="GamepadMappings.Check"/> made of a line.</summary>
public enum MappingLine
{
    /// <summary>A mapping for this system.</summary>
    Good,

    /// <summary>A mapping whose platform field names another system.</summary>
    OtherSystem,

    /// <summary>Not a mapping line.</summary>
    Bad,
}

/// <summary>The lines of a mapping text, sorted by <see cref="GamepadMappings.Read"/>.</summary>
public sealed class GamepadMappingSet
{
    /// <summary>The good lines for this system, trimmed, in their order.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>How many lines were for another system.</summary>
    public int OtherSystems { get; set; }

    /// <summary>The bad lines: their number (from 1) and what is wrong.</summary>
    public List<(int Line, string Problem)> Bad { get; } = new();
}
