using System.Runtime.InteropServices;
using AppCore;
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content;

namespace Slopestorm;

internal static class Program
{
    /// <summary>Where the window's size, position and full-screen state are kept in the preferences.</summary>
    internal const string WindowPlacementKey = "WindowPlacement";

    private const string FolderName = "slopestorm";

    /// <summary>
    /// Frames a second on a still screen (a panel over a scene that stands still): enough for the start panel's
    /// pulse, and input wakes the game at once whatever the rate.
    /// </summary>
    internal const int StillFrameRate = 15;
    private const int WindowIconSize = 64;

    private static int Main(string[] args)
    {
        WindowsConsole.AttachIfStartedFromOne();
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
            StillFrameRate = StillFrameRate,
            VSync = true,
        };
        // The game's code compiles on a background thread while the window opens and the loading canvas shows.
        AppCore.CodeWarmUp.Start();
        DataFolder.Override = launch.DataDir;
        DataFolder.Name = FolderName;
        options.GamepadMappingsFile = DataFolder.HasRoot ? Path.Combine(DataFolder.Root, GamepadMappings.FileName) : null;
        CourseSeed.Seed = launch.Seed;
        CourseSeed.ChooseWhenUnset = true;
        EngineLog.SessionHeader = () => Header(args);
        EngineLog.WriteInfoToStandardError = launch.Verbose;
        // Nothing is written (the log, the data folder) until the display answers: a start that cannot show the game
        // leaves no files behind.
        EngineLog.WriteToFile = false;
        DataFolderLock? folderLock = null;
        // The saved data opens once the display answers and before the window does: the window opens where it was left.
        options.DisplayReady = () =>
        {
            folderLock = TakeDataFolder(launch, options);
        };
        try
        {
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
        catch (AlreadyRunningException ex)
        {
            // Said on standard error only: the log and every other file belong to the copy that runs.
            WriteError(ex.Message);
            return ExitCodes.AlreadyRunning;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            WriteError($"{LaunchOptions.ProductName} stopped: {ex.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            // Closing the window, Quit, SIGTERM, SIGINT and SIGHUP all end here: the saved data and the log are closed,
            // then the data folder is let go.
            CloseSavedData();
            folderLock?.Dispose();
            EngineLog.Reset();
        }
    }

    /// <summary>
    /// Opens the preferences in the data folder and, in the same file, the best times and ghosts: written when the
    /// preferences are, only read when the file could only be read, in memory when there is no file.
    /// </summary>
    internal static void OpenSavedData()
    {
        Prefs.OpenDefault();
        RaceRecordStore.Use(Prefs.IsPersistent || Prefs.IsReadOnly
            ? RaceRecordStore.Open(Path.Combine(DataFolder.Root, SqlitePrefsBackend.FileName), readOnly: Prefs.IsReadOnly)
            : RaceRecordStore.InMemory());
    }

    /// <summary>Closes the records and the preferences (every write is already on disk), releasing the file.</summary>
    internal static void CloseSavedData()
    {
        RaceRecordStore.CloseCurrent();
        Prefs.Close();
    }

    // Takes the data folder for this run, then opens the saved data and reads the window's placement from it.
    private static DataFolderLock? TakeDataFolder(LaunchOptions launch, RaylibHostOptions options)
    {
        DataFolderLock? folderLock = null;
        if (!DataFolder.HasRoot)
        {
            // Nothing would be kept anywhere sound: a relative folder would follow wherever the game was started from.
            AnalyticsSinks.Current = new NoAnalyticsFile();
            EngineLog.WriteToFile = DataFolder.HasStateRoot;
            EngineLog.Warning(OperatingSystem.IsWindows()
                ? $"The local application data folder (LOCALAPPDATA=\"{Environment.GetEnvironmentVariable("LOCALAPPDATA")}\") is not an absolute path: saved data stays in memory for this run"
                : $"The home folder (HOME=\"{Environment.GetEnvironmentVariable("HOME")}\") is not an absolute path and no XDG data folder is set: saved data stays in memory for this run");
        }
        else
        {
            folderLock = DataFolderLock.TryTake(DataFolder.Root, out string? problem)
                ?? throw new AlreadyRunningException($"{LaunchOptions.ProductName} is already running with the data folder {DataFolder.Root}");
            EngineLog.WriteToFile = true;
            if (problem != null)
            {
                EngineLog.Warning($"The data folder {DataFolder.Root} cannot hold its lock file ({problem}); a second copy of the game is not kept off it");
            }
        }
        try
        {
            OpenSavedData();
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
            return folderLock;
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
    }

    private static void WriteError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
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
            WriteError($"{FolderName}: the icon cannot be written to {path}: {ex.Message}");
            return ExitCodes.Failure;
        }
    }

    // The first line of each launch in the log: enough to tell one launch, build and machine from another.
    private static string Header(string[] args) =>
        $"{LaunchOptions.VersionText} started {DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz}"
        + $"; OS {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}"
        + $"; renderer {GlInfo.Describe()}"
        + $"; data folder {(DataFolder.HasRoot ? DataFolder.Describe(DataFolder.Root) : "none (saved data stays in memory)")}"
        + $"; options {LaunchOptions.Describe(args)}";
}

/// <summary>Another running copy of the game holds the data folder.</summary>
internal sealed class AlreadyRunningException : Exception
{
    public AlreadyRunningException(string message) : base(message)
    {
    }
}

/// <summary>Analytics without a data folder to keep them in: each event is let go at once.</summary>
internal sealed class NoAnalyticsFile : IAnalyticsSink
{
    public void Write(AnalyticsEvent analyticsEvent)
    {
    }
}
