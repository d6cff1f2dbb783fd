using System.Diagnostics;
using System.Globalization;

namespace Slopestorm.Bench;

/// <summary>
/// Runs a mode of this program in a child process with the game's own runtime settings: tiered compilation with
/// profile-guided optimisation, as the player's game runs (this program turns it off so that its other figures are
/// steady from the first call). A figure about the game's frame is only true of the code the game runs.
/// Set DOTNET_TieredCompilation yourself to run the child otherwise.
/// </summary>
internal static class GameJit
{
    /// <summary>The child's output lines; a last line says so when it stopped with an error.</summary>
    public static List<string> RunChild(string mode, params string[] arguments)
    {
        using var child = Process.Start(ChildStart(mode, arguments))!;
        var lines = new List<string>();
        string? l;
        while ((l = child.StandardOutput.ReadLine()) != null)
        {
            lines.Add(l);
        }
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            lines.Add($"{mode}: the child process stopped with code {child.ExitCode}");
        }
        return lines;
    }

    /// <summary>This program run in <paramref name="mode"/> with <paramref name="args"/>, its output read by the caller.</summary>
    public static ProcessStartInfo ChildStart(string mode, params string[] args)
    {
        var self = Environment.GetCommandLineArgs()[0];
        var exe = Environment.ProcessPath!;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the program is its first argument; its own launcher needs none.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && self.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add(self);
        }
        info.ArgumentList.Add(mode);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") == null)
        {
            info.Environment["DOTNET_TieredCompilation"] = "1";
        }
        return info;
    }

    /// <summary>The child's "name: value unit" lines as figures; any other line is passed on to the console.</summary>
    public static IEnumerable<(string name, double value, string unit)> Figures(string mode)
    {
        foreach (var line in RunChild(mode))
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                yield return (parts[0].TrimEnd(':'), v, parts[2]);
            }
            else
            {
                Console.WriteLine(line);
            }
        }
    }

    /// <summary>Prints figures as the child's lines, for <see cref="Figures"/> to read back.</summary>
    public static void Print(IEnumerable<(string name, double value, string unit)> figures)
    {
        foreach (var (name, value, unit) in figures)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:R} {unit}"));
        }
    }
}
