using System.Diagnostics;
using System.Text;
using Xunit.Sdk;

namespace Slopestorm.Tests.Packaging;

/// <summary>Reads a menu entry back the way a launcher does: keys, the string escapes, and Exec's quoted arguments.</summary>
internal static class DesktopEntryReader
{
    /// <summary>The keys of the single [Desktop Entry] group with their raw values; any other line fails.</summary>
    public static Dictionary<string, string> Keys(string path)
    {
        var lines = File.ReadAllText(path, Encoding.UTF8).Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Equal("", lines[^1]);
        var keys = new Dictionary<string, string>();
        foreach (string line in lines[1..^1])
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            Assert.True(eq > 0 && line[..eq].All(char.IsAsciiLetterOrDigit), $"not a key line: \"{line}\"");
            Assert.True(keys.TryAdd(line[..eq], line[(eq + 1)..]), $"key {line[..eq]} twice");
        }
        return keys;
    }

    /// <summary>A string value with \s \n \t \r \\ undone; any other backslash fails.</summary>
    public static string Unescape(string value)
    {
        var text = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\')
            {
                text.Append(value[i]);
                continue;
            }
            if (++i == value.Length)
            {
                throw new XunitException($"a lone backslash ends \"{value}\"");
            }
            text.Append(value[i] switch
            {
                's' => ' ',
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                '\\' => '\\',
                var c => throw new XunitException($"\\{c} is no string escape in \"{value}\""),
            });
        }
        return text.ToString();
    }

    /// <summary>
    /// The arguments of an Exec value (after <see cref="Unescape"/>): inside double quotes only \" \` \$ \\ escape; outside
    /// them no reserved character may stand; %% is a percent sign and any other field code fails.
    /// </summary>
    public static List<string> ExecArguments(string exec)
    {
        var args = new List<string>();
        var current = new StringBuilder();
        bool quoted = false, started = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            if (c == '%')
            {
                Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', $"a field code in \"{exec}\"");
                i++;
            }
            else if (quoted && c == '\\')
            {
                c = i + 1 < exec.Length ? exec[++i] : ' ';
                Assert.True("\"`$\\".Contains(c, StringComparison.Ordinal), $"\\{c} is no escape inside quotes in \"{exec}\"");
            }
            else if (c == '"')
            {
                quoted = !quoted;
                started = true;
                continue;
            }
            else if (!quoted && c == ' ')
            {
                if (started)
                {
                    args.Add(current.ToString());
                }
                current.Clear();
                started = false;
                continue;
            }
            else if (!quoted)
            {
                Assert.False("\t\n'\\><~|&;$*?#()`".Contains(c, StringComparison.Ordinal), $"{c} unquoted in \"{exec}\"");
            }
            current.Append(c);
            started = true;
        }
        Assert.False(quoted, $"an open quote in \"{exec}\"");
        if (started)
        {
            args.Add(current.ToString());
        }
        return args;
    }

    /// <summary>Whether desktop-file-validate (Debian's desktop-file-utils) is on the PATH.</summary>
    public static bool HasValidator => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "desktop-file-validate")));

    /// <summary>desktop-file-validate's complaints about <paramref name="path"/> ("" when it has none).</summary>
    public static string Validate(string path)
    {
        var start = new ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(path);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "desktop-file-validate did not finish");
        string said = (output.Result + error.Result).Trim();
        return p.ExitCode == 0 ? said : $"exit {p.ExitCode}: {said}";
    }
}

/// <summary>A table of cases that needs desktop-file-validate: skipped without it.</summary>
public sealed class DesktopFileValidateTheoryAttribute : TheoryAttribute
{
    public DesktopFileValidateTheoryAttribute()
    {
        if (!DesktopEntryReader.HasValidator)
        {
            Skip = "needs desktop-file-validate (apt-get install desktop-file-utils)";
        }
    }
}
