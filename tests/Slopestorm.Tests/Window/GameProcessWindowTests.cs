/*
 * Runs the game as a separate process and judges it from outside, by its exit code, its error
 * output and the files it leaves. Typically a test makes a fresh data home, starts a SignalledGame
 * on a display, waits for a known log line, sends a signal, waits for the exit and then reads the
 * saved files. The cases cover signals, a log that cannot be written, a second copy on the same
 * folder, and X servers that reset or lack OpenGL. Dispose then deletes the data homes that
 * NewDataHome handed out.
 */
using Engine.Raylib;

namespace Slopestorm.Tests.Window;

/// <summary>The game as a process of its own: opening its window, and closing on signals.</summary>
public sealed class GameProcessWindowTests : IDisposable
{
    /// <summary>
    /// The longest a single wait for a line or an exit may take, after which the assertion on it
    /// fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Folders to delete in Dispose. xUnit makes a new instance for each test case, so the list
    /// holds only that case's folders.
    /// </summary>
    private readonly List<string> _dataHomes = new();

    /// <summary>
    /// A random name keeps the runs apart, so no case meets another's preferences, log or folder
    /// lock.
    /// </summary>
    private string NewDataHome()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slopestorm-process-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dataHomes.Add(dir);
        return dir;
    }

    /// <summary>
    /// The catch sits inside the loop, so a folder that cannot be deleted does not keep the rest
    /// from being tried.
    /// </summary>
    public void Dispose()
    {
        foreach (var dir in _dataHomes)
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [WindowTheory]
    [InlineData(SignalledGame.SigTerm, "SIGTERM")]
    [InlineData(SignalledGame.SigInt, "SIGINT")]
    [InlineData(SignalledGame.SigHup, "SIGHUP")]
    public void A_signal_closes_the_game_as_quitting_does_with_its_files_closed_and_exit_code_0(int signal, string name)
    {
        // The case returns early and counts as passed, with only the console line to tell it
        // apart.
        if (SignalledGame.IgnoredHere(signal))
        {
            Console.WriteLine($"{name} is ignored by this test run (started in the background), so the game cannot receive it");
            return;
        }
        var dataHome = NewDataHome();
        var folder = Path.Combine(dataHome, "slopestorm");
        using var game = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome);
        // The race scene is built once its duration is logged.
        Assert.True(game.WaitForLine("Duration ", Patience), "the race did not come up:\n" + game.ErrorOutput);
        // Seen here while the game runs, the write-ahead file makes its absence after the exit a
        // sign of a proper close.
        Assert.True(File.Exists(Path.Combine(folder, "prefs.db-wal")), "the running game has its preferences open");

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(Patience));
        var log = File.ReadAllText(Path.Combine(dataHome, "state", "slopestorm", "slopestorm.log"));
        Assert.Contains($"{name} received", log);
        // A closed SQLite database folds its write-ahead log back in and removes it.
        Assert.True(File.Exists(Path.Combine(folder, "prefs.db")));
        Assert.False(File.Exists(Path.Combine(folder, "prefs.db-wal")), "the preferences were not closed");
        Assert.Contains("FirstAppLaunch", File.ReadAllText(Path.Combine(folder, "analytics", "events.jsonl")));
        Assert.DoesNotContain("ERROR", log);
    }

    [WindowFact]
    public void A_disk_that_fills_under_the_log_during_a_race_does_not_stop_the_game_and_it_quits_with_0()
    {
        if (TempMount.Unavailable != null)
        {
            return;
        }
        // Declared before the game, so it is disposed after it: the mount goes away only once the
        // process has been dealt with.
        using var mount = TempMount.Create(2048);
        var dataHome = NewDataHome();
        using var game = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome, mount.Folder);
        Assert.True(game.WaitForLine("Duration ", Patience), "the race did not come up:\n" + game.ErrorOutput);

        // The log grows to its limit (written beside the game: its next line starts a new file) and the disk fills.
        using (var log = new FileStream(Path.Combine(mount.Folder, "slopestorm", "slopestorm.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            // Pads the log to exactly 1 MiB: a log of 48,576 bytes gets 1,000,000 more to reach
            // 1,048,576. Max keeps the array size from going negative if the log is already
            // longer.
            log.Write(new byte[Math.Max(0, 1024 * 1024 - log.Length)]);
        }
        mount.Fill();
        // The race goes on: the game still logs (the signal's own line among them) and closes as always.
        Thread.Sleep(500);
        game.Signal(SignalledGame.SigTerm);

        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Contains("SIGTERM received", game.ErrorOutput);
        // Exactly one warning: the failure is reported, but not again for each line that cannot be
        // written.
        Assert.True(game.ErrorOutput.Split('\n').Count(l => l.Contains("] WARN The log file", StringComparison.Ordinal)) == 1, game.ErrorOutput);
        Assert.DoesNotContain("EXCEPTION", game.ErrorOutput);
        var folder = Path.Combine(dataHome, "slopestorm");
        Assert.False(File.Exists(Path.Combine(folder, "prefs.db-wal")), "the preferences were not closed");
    }

    [WindowFact]
    public void A_log_at_dev_full_from_the_start_leaves_the_game_starting_and_saving()
    {
        var dataHome = NewDataHome();
        var stateHome = Path.Combine(dataHome, "state");
        Directory.CreateDirectory(Path.Combine(stateHome, "slopestorm"));
        // Linux opens /dev/full for writing but fails each write with a no-space error, so the log
        // is broken from its first line without needing a mount.
        File.CreateSymbolicLink(Path.Combine(stateHome, "slopestorm", "slopestorm.log"), "/dev/full");
        using var game = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome);
        Assert.True(game.WaitForLine("Duration ", Patience), "the race did not come up:\n" + game.ErrorOutput);
        game.Signal(SignalledGame.SigTerm);

        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Single(game.ErrorOutput.Split('\n'), l => l.Contains("] WARN The log file", StringComparison.Ordinal));
        using var saved = Engine.Storage.SqlitePrefsBackend.Open(Path.Combine(dataHome, "slopestorm", "prefs.db"));
        // The first launch's volumes were saved.
        Assert.True(saved.TryGet("VolumeMusic_d_float", out var music));
        Assert.Equal(0.6f, music.FloatValue);
    }

    [WindowTheory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(false, "--reset-progress")]
    public void A_second_copy_on_the_same_data_folder_exits_4_at_once_and_the_first_goes_on_with_its_saves_intact(bool runtimeLockingOff, string secondOption)
    {
        // The runtime can be told to take no file locks of its own: the data folder's lock holds all the same.
        var environment = runtimeLockingOff ? new Dictionary<string, string> { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1" } : null;
        var dataHome = NewDataHome();
        var folder = Path.Combine(dataHome, "slopestorm");
        Directory.CreateDirectory(folder);
        using (var prefs = Engine.Storage.SqlitePrefsBackend.Open(Path.Combine(folder, "prefs.db")))
        {
            // A level stored before either copy starts, so that a reset or overwrite by the second
            // copy shows at the end; the --reset-progress case depends on it.
            prefs.Set("CurrentLevel_d_int", Engine.Storage.PrefValue.FromInt(5));
        }
        using var first = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome, environment: environment);
        Assert.True(first.WaitForLine("Duration ", Patience), "the race did not come up:\n" + first.ErrorOutput);

        string[] secondArgs = secondOption.Length > 0 ? new[] { secondOption } : Array.Empty<string>();
        using (var second = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome, null, environment, secondArgs))
        {
            Assert.Equal(4, second.WaitForExit(Patience));
            Assert.Contains($"Slopestorm is already running with the data folder {folder}", second.ErrorOutput);
            // The second copy must be refused before it opens a window, not after.
            Assert.DoesNotContain("Window open", second.ErrorOutput);
        }
        // The first copy still runs after the second left, and closes as it always does.
        Thread.Sleep(500);
        first.Signal(SignalledGame.SigTerm);
        Assert.Equal(0, first.WaitForExit(Patience));

        var log = File.ReadAllText(Path.Combine(dataHome, "state", "slopestorm", "slopestorm.log"));
        Assert.DoesNotContain("already running", log);
        Assert.Single(log.Split('\n'), l => l.Contains("] ==== Slopestorm", StringComparison.Ordinal));
        using var saved = Engine.Storage.SqlitePrefsBackend.Open(Path.Combine(folder, "prefs.db"));
        Assert.True(saved.TryGet("CurrentLevel_d_int", out var level));
        Assert.Equal(5, level.IntValue);
        // Parses each line as JSON, so a torn or mixed line throws, and a single distinct session
        // shows that the second copy added no events.
        var sessions = File.ReadAllLines(Path.Combine(folder, "analytics", "events.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("session").GetString()).Distinct();
        Assert.Single(sessions);
    }

    [WindowFact]
    public void Fifty_windows_open_and_close_on_a_display_that_resets_whenever_its_last_client_leaves()
    {
        using var server = ResettingXServer.Start();
        Assert.NotNull(server);
        var dataHome = NewDataHome();
        // Another client that keeps coming and going, so the server resets again and again while windows open.
        using var flapping = new FlappingXClient(server!.Display);
        // All fifty games use one data home in turn; each has exited before the next starts, so
        // the folder's lock is free again.
        for (int i = 0; i < 50; i++)
        {
            using var game = new SignalledGame(server!.Display, dataHome);
            bool opened = game.WaitForLine("Window open", Patience);
            if (opened)
            {
                // A game that never opened its window is not signalled: its own exit code is what
                // the failure message should report.
                game.Signal(SignalledGame.SigTerm);
            }
            int? code = game.WaitForExit(Patience);
            Assert.True(opened && code == 0, $"opening {i + 1}: exit {code?.ToString() ?? "none"}\n{game.ErrorOutput}");
        }
    }

    [WindowFact]
    public void A_display_without_OpenGL_is_refused_before_Raylib_is_called_with_the_no_display_exit_code()
    {
        // Without GLX the server offers no OpenGL, though the display itself can be reached.
        using var server = ResettingXServer.Start("-extension GLX");
        Assert.NotNull(server);
        using var game = new SignalledGame(server!.Display, NewDataHome());
        Assert.Equal(RaylibHost.NoDisplayExitCode, game.WaitForExit(Patience));
        Assert.Contains("Slopestorm cannot start: No OpenGL", game.ErrorOutput);
    }
}
