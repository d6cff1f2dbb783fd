using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Logging;
using Engine.Raylib;
using Raylib_cs;

namespace Slopestorm.Tests.Window;

/// <summary>Opens a hidden window for tests (one per process, passed from host to host) and reads back the screenshots they write.</summary>
internal static class WindowTestKit
{
    public static string ShotFolder => Shots.Folder;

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

    public static string ShotPath(string name) => Shots.PathFor(name);
}
