using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Slopestorm.Tests.Window;

/// <summary>The game started as its own process on a display, with a data folder of its own; its error output is read line by line.</summary>
internal sealed class SignalledGame : IDisposable
{
    public const int SigHup = 1;
    public const int SigInt = 2;
    public const int SigTerm = 15;

    /// <summary>
    /// Whether this test run ignores <paramref name="signal"/>, as a job started in the background by a shell without
    /// job control ignores SIGINT. A game started from here inherits that, and the runtime rightly keeps it ignored,
    /// so such a signal cannot be tested from here.
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out ulong mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();

    public SignalledGame(string display, string dataHome, string? stateHome = null, IReadOnlyDictionary<string, string>? environment = null, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Slopestorm.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        // These tests wait for the game's INFO lines on standard error.
        start.ArgumentList.Add("--verbose");
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_DATA_HOME"] = dataHome;
        // The log lives in the state folder: keep it beside the data, away from the user's own.
        start.Environment["XDG_STATE_HOME"] = stateHome ?? Path.Combine(dataHome, "state");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                _lines.CompleteAdding();
            }
            else
            {
                _lines.Add(e.Data);
            }
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    /// <summary>Every error line read so far.</summary>
    public string ErrorOutput => string.Join("\n", _seen);

    /// <summary>Waits for an error line that contains the text; false when the process ended or the time passed first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (!_lines.TryTake(out var line, TimeSpan.FromMilliseconds(50)))
            {
                if (_lines.IsCompleted)
                {
                    return false;
                }
                continue;
            }
            _seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    /// <summary>The exit code, or null when the process had not ended in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill();
            return null;
        }
        _process.WaitForExit();
        while (_lines.TryTake(out var line))
        {
            _seen.Add(line);
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>An Xvfb of the test's own, started as the X server is on a desktop: it resets whenever its last client leaves.</summary>
internal sealed class ResettingXServer : IDisposable
{
    private readonly Process _process;

    private ResettingXServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Starts one on a free display number; null when Xvfb is not installed.</summary>
    public static ResettingXServer? Start(string extraArguments = "")
    {
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            return null;
        }
        for (int n = 200 + Environment.ProcessId % 300, tries = 0; tries < 50; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var start = new ProcessStartInfo(xvfb, $":{n} -screen 0 800x1000x24 -nolisten tcp {extraArguments}")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(20);
            }
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return new ResettingXServer(process, $":{n}");
            }
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

/// <summary>An X client that connects and leaves over and over on a thread of its own, until disposed.</summary>
internal sealed class FlappingXClient : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;

    public FlappingXClient(string display)
    {
        _thread = new Thread(() =>
        {
            while (!_stop)
            {
                IntPtr handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero)
                {
                    _ = XCloseDisplay(handle);
                }
                Thread.Sleep(Random.Shared.Next(0, 15));
                Connections++;
            }
        })
        {
            IsBackground = true,
            Name = "flapping X client",
        };
        _thread.Start();
    }

    public int Connections { get; private set; }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
