/*
 * Starts the built game with dotnet as a child process and returns its exit code and everything it
 * printed. The constructor makes a uniquely named temporary folder, and the home, data and state
 * variables of a run point into it by default, so later runs on one instance see the files that
 * earlier ones left. Dispose deletes the folder, so the log has to be read before then.
 */
using System.Diagnostics;

namespace Slopestorm.Tests.Boot;

/// <summary>Runs the built game as its own process, with its data, state and home folders in a temporary folder.</summary>
internal sealed class GameProcess : IDisposable
{
    public GameProcess()
    {
        Root = Path.Combine(Path.GetTempPath(), "slopestorm-process-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string DataHome => Path.Combine(Root, "data");

    public string StateHome => Path.Combine(Root, "state");

    /// <summary>The game's log under the temporary state folder.</summary>
    public string LogPath => Path.Combine(StateHome, "slopestorm", "slopestorm.log");

    public string DefaultDataFolder => Path.Combine(DataHome, "slopestorm");

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Slopestorm.dll");

    public (int Code, string Out, string Err) Run(params string[] args) => Run(args, display: true);

    /// <summary>Runs the game; <paramref name="environment"/> replaces variables (null removes one), <paramref name="workingFolder"/> is where it starts.</summary>
    public (int Code, string Out, string Err) Run(string[] args, bool display, IReadOnlyDictionary<string, string?>? environment = null, string? workingFolder = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["HOME"] = Path.Combine(Root, "home");
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_STATE_HOME"] = StateHome;
        // With both variables gone, the game finds neither an X11 nor a Wayland display.
        if (!display)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        // Applied last, so an entry here wins over the folders set above and can even bring back a
        // display variable.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        if (workingFolder != null)
        {
            start.WorkingDirectory = workingFolder;
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained while the game runs: a child that fills an unread pipe blocks on
        // its write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // After two minutes the game and its child processes are killed, so a hang becomes a
        // failed test that names the arguments.
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args));
        }
        // Result waits for the end of each stream, so output still in the pipes at exit is
        // included.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The width and height of a PNG file, from its header.</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 24 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"{path} is no PNG");
        // The 8-byte signature and the first chunk's 4-byte length and 4-byte type come first, so
        // the width fills bytes 16 to 19 and the height 20 to 23, both big-endian.
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
