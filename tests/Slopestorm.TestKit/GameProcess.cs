using System.Diagnostics;
using System.Text;

namespace Slopestorm.TestKit;

/// <summary>
/// The built game run as its own process, with a data folder of its own: run to its end with its output captured
/// (<see cref="Run(string[])"/>), or started in a visible window on the test display (<see cref="Launch"/>), where
/// real key presses and clicks are sent to it with xdotool and its window is captured with ImageMagick's import.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly StringBuilder _log = new();
    private readonly object _lock = new();
    private readonly bool _ownsRoot;
    private Process? _process;

    /// <summary>A game whose data, state and home folders are in a temporary folder of its own, removed at the end.</summary>
    public GameProcess()
    {
        Root = Path.Combine(Path.GetTempPath(), "slopestorm-process-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataHome = Path.Combine(Root, "data");
        _ownsRoot = true;
    }

    private GameProcess(string dataHome)
    {
        Root = dataHome;
        DataHome = dataHome;
    }

    /// <summary>
    /// Starts the game in its window with its saved data and its log under <paramref name="dataHome"/> (the caller's
    /// folder, left in place).
    /// </summary>
    public static GameProcess Launch(string dataHome, IDictionary<string, string>? environment = null)
    {
        var game = new GameProcess(dataHome);
        // Readiness and several checks read the game's INFO lines from its standard error.
        var info = game.StartInfo(["--verbose"], display: true);
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                info.Environment[k] = v;
            }
        }
        var process = Process.Start(info)!;
        game._process = process;
        process.ErrorDataReceived += (_, e) => game.Append(e.Data);
        process.OutputDataReceived += (_, e) => game.Append(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return game;
    }

    /// <summary>The folder this game's folders are in (its data home, for a launched game).</summary>
    public string Root { get; }

    public string DataHome { get; }

    public string StateHome => Path.Combine(Root, "state");

    /// <summary>The game's log under the temporary state folder.</summary>
    public string LogPath => Path.Combine(StateHome, "slopestorm", "slopestorm.log");

    /// <summary>The data folder the game uses under its data home.</summary>
    public string DataFolder => Path.Combine(DataHome, "slopestorm");

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Slopestorm.dll");

    /// <summary>What a launched game wrote to its standard output and error so far.</summary>
    public string Log
    {
        get
        {
            lock (_lock)
            {
                return _log.ToString();
            }
        }
    }

    public string WindowId { get; private set; } = "";

    public (int Code, string Out, string Err) Run(params string[] args) => Run(args, display: true);

    /// <summary>
    /// Runs the game to its end with the options given (two minutes at most); answers its exit code and output.
    /// <paramref name="environment"/> replaces variables (null removes one), <paramref name="workingFolder"/> is where it starts.
    /// </summary>
    public (int Code, string Out, string Err) Run(string[] args, bool display, IReadOnlyDictionary<string, string?>? environment = null, string? workingFolder = null)
    {
        var info = StartInfo(args, display);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        if (workingFolder != null)
        {
            info.WorkingDirectory = workingFolder;
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args));
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private ProcessStartInfo StartInfo(string[] args, bool display)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = DataHome;
        info.Environment["XDG_STATE_HOME"] = StateHome;
        // A launched game keeps the home folder: the sound server is found through it.
        if (_ownsRoot)
        {
            info.Environment["HOME"] = Path.Combine(Root, "home");
        }
        if (!display)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        return info;
    }

    /// <summary>The width and height of a PNG file, from its header.</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 24 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"{path} is no PNG");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    private Process Launched => _process ?? throw new InvalidOperationException("the game was not launched");

    public bool HasExited => Launched.HasExited;

    /// <summary>Whether the tools these tests need are installed; the reason names what is missing.</summary>
    public static bool ToolsPresent(out string reason)
    {
        foreach (var tool in new[] { "xdotool", "import", "xprop" })
        {
            if (!OnPath(tool))
            {
                reason = $"{tool} is not installed";
                return false;
            }
        }
        reason = "";
        return true;
    }

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    private void Append(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (_lock)
        {
            _log.AppendLine(line);
        }
    }

    /// <summary>Waits for the game's window and its race scene (the scene manager logs the load's duration), then focuses it.</summary>
    public void WaitUntilReady(int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            Assert.False(Launched.HasExited, "the game ended early:\n" + Log);
            if (WindowId.Length == 0)
            {
                var ids = Run("xdotool", "search", "--pid", Launched.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim();
                WindowId = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            }
            // The course is built (its descent time logged), then the loading screen goes: ready once the start
            // panel's prompt shows.
            if (WindowId.Length > 0 && Log.Contains(" Duration ", StringComparison.Ordinal) && PromptShows())
            {
                Run("xdotool", "windowfocus", "--sync", WindowId);
                Thread.Sleep(300);
                return;
            }
            Thread.Sleep(100);
        }
        Assert.Fail("the game's window or race did not appear:\n" + Log);
    }

    private bool PromptShows()
    {
        var path = Screenshot("ready-probe");
        using var pic = new Picture(path);
        int orange = pic.Count(0, 0, pic.Width, pic.Height, c => c.R > 150 && c.R - c.G > 50 && c.R - c.B > 90);
        // Measured against the game's own area: in full screen it is letterboxed inside the window.
        int game = Math.Min(pic.Width, pic.Height * 9 / 16) * pic.Height;
        return orange > game / 100;
    }

    /// <summary>A real key press: down, held a little (as a person would), up.</summary>
    public void Key(string key, int holdMs = 90, int afterMs = 150)
    {
        Run("xdotool", "keydown", key);
        Thread.Sleep(holdMs);
        Run("xdotool", "keyup", key);
        Thread.Sleep(afterMs);
    }

    public void KeyDown(string key) => Run("xdotool", "keydown", key);

    public void KeyUp(string key) => Run("xdotool", "keyup", key);

    /// <summary>A key pressed and let go at once (both reach the game together), as a quick tap does.</summary>
    public void Tap(string key, int afterMs = 300)
    {
        Run("xdotool", "key", key);
        Thread.Sleep(afterMs);
    }

    /// <summary>A click whose press and release reach the game together (a touchpad tap), at shares of the window.</summary>
    public void InstantClick(float shareX, float shareY, int afterMs = 300)
    {
        MoveTo(shareX, shareY);
        Run("xdotool", "click", "1");
        Thread.Sleep(afterMs);
    }

    private void MoveTo(float shareX, float shareY)
    {
        var (w, h) = Size();
        string x = ((int)(shareX * w)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string y = ((int)(shareY * h)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run("xdotool", "mousemove", "--window", WindowId, x, y);
        Thread.Sleep(60);
    }

    /// <summary>A click at a point given as shares of the window's width and height from its top left.</summary>
    public void Click(float shareX, float shareY)
    {
        MoveTo(shareX, shareY);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(90);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    public (int Width, int Height) Size()
    {
        var text = Run("xdotool", "getwindowgeometry", "--shell", WindowId);
        int w = 0, h = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
            {
                w = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
            {
                h = int.Parse(line[7..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return (w, h);
    }

    /// <summary>Captures the window as it is on the display to a PNG.</summary>
    public string Screenshot(string name)
    {
        var path = Shots.PathFor(name);
        File.Delete(path);
        Run("import", "-window", WindowId, path);
        Assert.True(File.Exists(path), $"no capture of the game's window at {path}");
        return path;
    }

    /// <summary>Waits for the game to end by itself; answers its exit code.</summary>
    public int WaitForExit(int timeoutMs = 15000)
    {
        if (!Launched.WaitForExit(timeoutMs))
        {
            Assert.Fail("the game did not end:\n" + Log);
        }
        Launched.WaitForExit();
        return Launched.ExitCode;
    }

    public static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000))
        {
            p.Kill(true);
        }
        return output.Result;
    }

    public void Dispose()
    {
        if (_process != null)
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(true);
                    _process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
        if (_ownsRoot)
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
}
