using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Logging;
using Engine.Raylib;
using Raylib_cs;

namespace Slopestorm.Tests.Window;

/// <summary>Opens a hidden window for tests (one per process, passed from host to host) and reads back the screenshots they write.</summary>
internal static class WindowTestKit
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "slopestorm-window-tests");

    public static RaylibHost Open(int width = 540, int height = 960)
    {
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        return new RaylibHost(new RaylibHostOptions
        {
            Hidden = true,
            Width = width,
            Height = height,
            Audio = false,
            Seed = 1234,
            KeepWindowOpen = true,
        });
    }

    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> s_work = new();
    private static readonly Lazy<Thread> s_thread = new(() =>
    {
        var t = new Thread(() =>
        {
            foreach (var (body, done) in s_work.GetConsumingEnumerable())
            {
                try
                {
                    body();
                    done.SetResult();
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }
        })
        {
            IsBackground = true,
            Name = "window tests",
        };
        t.Start();
        return t;
    });

    /// <summary>
    /// Runs a test body on the one thread that does all window work: the GL and X11 layers under Raylib crash when
    /// windows are opened from one thread after another, as a test runner's pool would do.
    /// </summary>
    public static void OnWindowThread(Action body)
    {
        _ = s_thread.Value;
        var done = new TaskCompletionSource();
        s_work.Add((body, done));
        try
        {
            done.Task.Wait();
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
        }
    }

    public static string ShotPath(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        return Path.Combine(ShotFolder, name + ".png");
    }
}

/// <summary>The pixels of a PNG screenshot, origin top left.</summary>
internal sealed unsafe class Picture : IDisposable
{
    private Image _image;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, $"unreadable screenshot {path}");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Raylib_cs.Color this[int x, int y] => Raylib_cs.Raylib.GetImageColor(_image, x, y);

    /// <summary>How many pixels of a rectangle satisfy a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (test(this[x, y]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    public static bool Near(Raylib_cs.Color c, Engine.Core.Color expected, int tolerance)
        => Math.Abs(c.R - expected.R * 255f) <= tolerance
        && Math.Abs(c.G - expected.G * 255f) <= tolerance
        && Math.Abs(c.B - expected.B * 255f) <= tolerance;

    public void Dispose() => Raylib_cs.Raylib.UnloadImage(_image);
}
