using System.Runtime.InteropServices;
using AppCore;
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Game;
using Slopestorm.Content;

namespace Slopestorm;

internal static class Program
{
    /// <summary>Where the window's size, position and full-screen state are kept in the preferences.</summary>
    internal const string WindowPlacementKey = "WindowPlacement";

    private const string FolderName = "slopestorm";
    private const int WindowIconSize = 64;

    private static int Main(string[] args)
    {
        var launch = LaunchOptions.Parse(args);
        switch (launch.Action)
        {
            case LaunchAction.Help:
                Console.Out.Write(LaunchOptions.Usage);
                return ExitCodes.Normal;
            case LaunchAction.Version:
                Console.Out.WriteLine(LaunchOptions.VersionText);
                return ExitCodes.Normal;
            case LaunchAction.WriteIcon:
                return WriteIcon(launch.IconPath!);
            case LaunchAction.UsageError:
                Console.Error.WriteLine($"{FolderName}: {launch.Error}");
                Console.Error.WriteLine();
                Console.Error.Write(LaunchOptions.Usage);
                return ExitCodes.Usage;
        }

        var options = new RaylibHostOptions
        {
            Title = LaunchOptions.ProductName,
            DataFolderName = FolderName,
            LogFileName = FolderName + ".log",
            Fullscreen = launch.Fullscreen == true,
            FrameLimit = launch.Frames,
            ScreenshotPath = launch.ScreenshotPath,
            ScreenshotFrame = Math.Max(1, launch.Frames),
            IconRgba = AppIcon.Pixels(WindowIconSize),
            IconSize = WindowIconSize,
            FitToScreen = true,
            QuitOnSignals = true,
        };
        // The game's code compiles on a background thread while the window opens and the loading canvas shows.
        AppCore.CodeWarmUp.Start();
        DataFolder.Override = launch.DataDir;
        // Named before the preferences open, which happens before the window exists.
        DataFolder.Name = FolderName;
        CourseSeed.Seed = launch.Seed;
        CourseSeed.ChooseWhenUnset = true;
        EngineLog.SessionHeader = () => Header(args);
        try
        {
            // The preferences first: the window opens where it was left.
            Prefs.OpenDefault();
            if (launch.ResetProgress)
            {
                Progress.Reset();
            }
            var placement = WindowPlacement.Parse(Prefs.GetString(WindowPlacementKey, ""));
            // --windowed and --fullscreen win over the state the window was left in.
            if (placement is { } saved && launch.Fullscreen is bool full)
            {
                placement = saved with { FullScreen = full };
            }
            options.Placement = placement;
            options.PlacementChanged = p => Prefs.SetString(WindowPlacementKey, p.ToText());
            // The host starts from a clean engine, so scenes are registered once it exists.
            using var host = new RaylibHost(options);
            EngineLog.StartSession();
            LogNotes.Install();
            ContentRegistry.RegisterAll();
            int code = host.Run(nameof(SceneName.InitScene));
            host.Dispose();
            return code;
        }
        catch (DisplayUnavailableException ex)
        {
            EngineLog.Error($"{LaunchOptions.ProductName} cannot start: {ex.Message}");
            return ExitCodes.NoDisplay;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            Console.Error.WriteLine($"{LaunchOptions.ProductName} stopped: {ex.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            // Closing the window, Quit, SIGTERM, SIGINT and SIGHUP all end here: the saved data and the log are closed.
            RaceRecordStore.CloseCurrent();
            Prefs.Close();
            EngineLog.Reset();
        }
    }

    private static int WriteIcon(string path)
    {
        try
        {
            AppIcon.Write(path);
            return ExitCodes.Normal;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{FolderName}: the icon cannot be written to {path}: {ex.Message}");
            return ExitCodes.Failure;
        }
    }

    // The first line of each launch in the log: enough to tell one launch, build and machine from another.
    private static string Header(string[] args) =>
        $"{LaunchOptions.VersionText} started {DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz}"
        + $"; OS {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}"
        + $"; renderer {GlInfo.Describe()}"
        + $"; data folder {DataFolder.Root}"
        + $"; options {LaunchOptions.Describe(args)}";
}
