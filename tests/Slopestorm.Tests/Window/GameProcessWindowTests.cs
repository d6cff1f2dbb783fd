using Engine.Raylib;

namespace Slopestorm.Tests.Window;

/// <summary>The game as a process of its own: opening its window, and closing on signals.</summary>
public sealed class GameProcessWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly List<string> _dataHomes = new();

    private string NewDataHome()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slopestorm-process-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dataHomes.Add(dir);
        return dir;
    }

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
        var dataHome = NewDataHome();
        var folder = Path.Combine(dataHome, "slopestorm");
        using var game = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome);
        // The race scene is built once its duration is logged.
        Assert.True(game.WaitForLine("Duration ", Patience), "the race did not come up:\n" + game.ErrorOutput);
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
    public void A_second_copy_on_the_same_data_folder_exits_4_at_once_and_the_first_goes_on_with_its_saves_intact()
    {
        var dataHome = NewDataHome();
        var folder = Path.Combine(dataHome, "slopestorm");
        Directory.CreateDirectory(folder);
        using (var prefs = Engine.Storage.SqlitePrefsBackend.Open(Path.Combine(folder, "prefs.db")))
        {
            prefs.Set("CurrentLevel_d_int", Engine.Storage.PrefValue.FromInt(5));
        }
        using var first = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome);
        Assert.True(first.WaitForLine("Duration ", Patience), "the race did not come up:\n" + first.ErrorOutput);

        using (var second = new SignalledGame(Environment.GetEnvironmentVariable("DISPLAY")!, dataHome))
        {
            Assert.Equal(4, second.WaitForExit(Patience));
            Assert.Contains($"Slopestorm is already running with the data folder {folder}", second.ErrorOutput);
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
        for (int i = 0; i < 50; i++)
        {
            using var game = new SignalledGame(server!.Display, dataHome);
            bool opened = game.WaitForLine("Window open", Patience);
            if (opened)
            {
                game.Signal(SignalledGame.SigTerm);
            }
            int? code = game.WaitForExit(Patience);
            Assert.True(opened && code == 0, $"opening {i + 1}: exit {code?.ToString() ?? "none"}\n{game.ErrorOutput}");
        }
    }

    [WindowFact]
    public void A_display_without_OpenGL_is_refused_before_Raylib_is_called_with_the_no_display_exit_code()
    {
        using var server = ResettingXServer.Start("-extension GLX");
        Assert.NotNull(server);
        using var game = new SignalledGame(server!.Display, NewDataHome());
        Assert.Equal(RaylibHost.NoDisplayExitCode, game.WaitForExit(Patience));
        Assert.Contains("Slopestorm cannot start: No OpenGL", game.ErrorOutput);
    }
}
