using System.Diagnostics;
using System.Text;
using Engine.Raylib;

namespace Slopestorm.Tests.Window;

/// <summary>
/// The game itself, run as a separate process in a visible window on the test display, with its own data folder;
/// real key presses and clicks are sent to it with xdotool and its window is captured with ImageMagick's import.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private readonly object _lock = new();

    public GameProcess(string dataHome, IDictionary<string, string>? environment = null)
    {
        DataHome = dataHome;
        var exe = Path.Combine(AppContext.BaseDirectory, "Slopestorm.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(exe);
        info.Environment["XDG_DATA_HOME"] = dataHome;
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                info.Environment[k] = v;
            }
        }
        _process = Process.Start(info)!;
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public string DataHome { get; }

    /// <summary>The data folder the game uses under its data home.</summary>
    public string DataFolder => Path.Combine(DataHome, "slopestorm");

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

    public bool HasExited => _process.HasExited;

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
            Assert.False(_process.HasExited, "the game ended early:\n" + Log);
            if (WindowId.Length == 0)
            {
                var ids = Run("xdotool", "search", "--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim();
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

    /// <summary>A click at a point given as shares of the window's width and height from its top left.</summary>
    public void Click(float shareX, float shareY)
    {
        var (w, h) = Size();
        string x = ((int)(shareX * w)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string y = ((int)(shareY * h)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run("xdotool", "mousemove", "--window", WindowId, x, y);
        Thread.Sleep(60);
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
        var path = WindowTestKit.ShotPath(name);
        File.Delete(path);
        Run("import", "-window", WindowId, path);
        Assert.True(File.Exists(path), $"no capture of the game's window at {path}");
        return path;
    }

    /// <summary>Waits for the game to end by itself; answers its exit code.</summary>
    public int WaitForExit(int timeoutMs = 15000)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            Assert.Fail("the game did not end:\n" + Log);
        }
        _process.WaitForExit();
        return _process.ExitCode;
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
}

/// <summary>A test that runs the game in its own window: skipped without a display, xdotool or ImageMagick.</summary>
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Skip = $"needs a display ({reason})";
        }
        else if (!GameProcess.ToolsPresent(out var missing))
        {
            Skip = $"needs xdotool and ImageMagick ({missing})";
        }
    }
}
