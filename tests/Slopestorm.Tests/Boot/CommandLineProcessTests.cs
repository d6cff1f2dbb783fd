/*
 * Starts the built game as a process through GameProcess and judges it from outside, by its exit
 * code, its two output streams, its log and the files it leaves. Each test has its own
 * GameProcess, whose root folder holds what that run may touch. Runs that get as far as playing
 * are given --frames, so that they end by themselves. Tests on saved data open the SQLite file
 * directly, but only before or after a run.
 */
using AppCore;
using Engine.Storage;
using Slopestorm.Tests.Window;

namespace Slopestorm.Tests.Boot;

/// <summary>The built game started as a player starts it, with each option; folders are temporary.</summary>
public class CommandLineProcessTests
{
    [Fact]
    public void Help_and_version_print_and_exit_0_without_a_display()
    {
        using var game = new GameProcess();
        var help = game.Run(new[] { "--help" }, display: false);
        Assert.Equal(ExitCodes.Normal, help.Code);
        Assert.StartsWith("Usage: slopestorm [options]", help.Out);
        Assert.Contains("--reset-progress", help.Out);
        Assert.Equal("", help.Err);

        var version = game.Run(new[] { "--version" }, display: false);
        Assert.Equal(ExitCodes.Normal, version.Code);
        // Allows a suffix without spaces after the number: 1.0.0+abc passes, 1.0.0 beta does not.
        Assert.Matches(@"^Slopestorm 1\.0\.0\S*\n$", version.Out);
        // Both runs share this GameProcess, so the check covers --help as well.
        Assert.False(Directory.Exists(game.StateHome), "answering --version wrote a log");
    }

    /// <summary>
    /// In order: an unknown option, a value that is no number, two options that exclude each other,
    /// and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "many")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--data-dir")]
    public void A_bad_option_prints_the_fault_and_the_usage_and_exits_2(params string[] args)
    {
        using var game = new GameProcess();
        // A display is offered so that the exit code can only come from the options, not from a
        // missing screen.
        var run = game.Run(args, display: true);
        Assert.Equal(ExitCodes.Usage, run.Code);
        Assert.StartsWith("slopestorm: ", run.Err);
        Assert.Contains("Usage: slopestorm [options]", run.Err);
        Assert.Equal("", run.Out);
        // Options have to be checked before any folder is made.
        Assert.False(Directory.Exists(game.DataHome), "a usage error made the data folder");
        Assert.False(Directory.Exists(game.StateHome), "a usage error made the log");
    }

    [Theory]
    [InlineData("--seed", "5")]
    [InlineData("--reset-progress")]
    [InlineData("--data-dir", "{root}/saves")]
    public void Without_a_display_the_game_exits_3_says_why_and_leaves_no_files(params string[] args)
    {
        using var game = new GameProcess();
        // Attribute arguments must be constants, so {root} stands for the temporary folder until
        // the test knows its path.
        var run = game.Run(args.Select(a => a.Replace("{root}", game.Root, StringComparison.Ordinal)).ToArray(), display: false);
        Assert.Equal(ExitCodes.NoDisplay, run.Code);
        Assert.Contains("Slopestorm cannot start: No display", run.Err);
        // The root stays empty even when --data-dir names a folder inside it, so the display is
        // tried before storage or log is set up.
        Assert.Empty(Directory.GetFileSystemEntries(game.Root));
    }

    [Theory]
    [InlineData("--screenshot", "missing/shot.png", "--frames", "5")]
    [InlineData("--screenshot", "missing/deeper/shot.png", "--frames", "5")]
    [InlineData("--write-icon", "missing/icon.png")]
    [InlineData("--write-icon", ".")]
    public void A_file_to_write_in_a_missing_folder_is_refused_at_once_with_exit_2_and_no_folder_is_made(params string[] args)
    {
        using var game = new GameProcess();
        // Puts only the paths under the root: missing/icon.png and "." are joined to it, while
        // option names and the 5 pass unchanged.
        var run = game.Run(args.Select(a => a.Contains('/') || a == "." ? Path.Combine(game.Root, a) : a).ToArray(), display: true);
        Assert.Equal(ExitCodes.Usage, run.Code);
        Assert.StartsWith($"slopestorm: {args[0]}: ", run.Err);
        // Only the first line is matched, as that is where the fault is named. The "." row is the
        // one that names a folder instead of a file.
        Assert.Matches("does not exist|is a folder", run.Err.Split('\n')[0]);
        Assert.Empty(Directory.GetFileSystemEntries(game.Root));
    }

    [Fact]
    public void The_icon_is_written_where_asked()
    {
        using var game = new GameProcess();
        var path = Path.Combine(game.Root, "icons", "slopestorm.png");
        // Made by the test, because the game refuses to write into a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Drawing the icon must work without a display.
        var run = game.Run(new[] { "--write-icon", path }, display: false);
        Assert.Equal(ExitCodes.Normal, run.Code);
        Assert.Equal((256, 256), GameProcess.PngSize(path));
    }

    [WindowFact]
    public void The_data_dir_holds_the_saved_data_the_log_stays_in_the_state_folder_and_the_seed_is_logged()
    {
        using var game = new GameProcess();
        // The space in the name shows that the path arrives as one argument.
        var dataDir = Path.Combine(game.Root, "my saves");
        var run = game.Run("--data-dir", dataDir, "--seed", "77", "--frames", "40");
        Assert.True(run.Code == 0, run.Err);
        Assert.True(File.Exists(Path.Combine(dataDir, SqlitePrefsBackend.FileName)));
        Assert.True(File.Exists(Path.Combine(dataDir, "analytics", "events.jsonl")));
        // With --data-dir given, the default data folder must not appear beside it.
        Assert.False(Directory.Exists(game.DataFolder));
        var log = File.ReadAllLines(game.LogPath);
        Assert.Contains("data folder " + dataDir, log[0]);
        Assert.Matches("renderer OpenGL [0-9]", log[0]);
        // Matched at the end of the line, since a log line starts with a prefix of its own before
        // the level.
        Assert.Contains(log, l => l.EndsWith("] INFO Course seed 77 (level 1)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("] INFO Duration ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("] INFO Course descent time: ", StringComparison.Ordinal));
        // Seed and level belong together here: the logged hint names both as what it takes to play
        // the course again.
        Assert.Contains(log, l => l.EndsWith("] INFO This course can be played again with the option --seed 77 at level 1", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Reset_progress_clears_the_saved_level_and_keeps_the_volumes()
    {
        using var game = new GameProcess();
        var dataDir = Path.Combine(game.Root, "saves");
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, SqlitePrefsBackend.FileName);
        // The block closes the store before the game opens the same file.
        using (var prefs = SqlitePrefsBackend.Open(file))
        {
            prefs.Set("CurrentLevel_d_int", PrefValue.FromInt(7));
            prefs.Set("VolumeSound_d_float", PrefValue.FromFloat(0.25f));
            prefs.Set("VolumeMusic_d_float", PrefValue.FromFloat(0.5f));
        }

        // A run without the option comes first and keeps the 7, so the 0 found later is the work
        // of --reset-progress and not of any ordinary start.
        var kept = game.Run("--data-dir", dataDir, "--frames", "20");
        Assert.True(kept.Code == 0, kept.Err);
        Assert.Equal(7, ReadInt(file, "CurrentLevel_d_int"));

        var reset = game.Run("--data-dir", dataDir, "--reset-progress", "--frames", "20");
        Assert.True(reset.Code == 0, reset.Err);
        // ReadInt also gives 0 for a missing key, so this holds whether the level was removed or
        // set to 0.
        Assert.Equal(0, ReadInt(file, "CurrentLevel_d_int"));
        using (var prefs = SqlitePrefsBackend.Open(file))
        {
            // The key itself must still be there. 0.25 and 0.5 are exact as floats, so plain
            // equality is enough.
            Assert.True(prefs.TryGet("VolumeSound_d_float", out var sound));
            Assert.Equal(0.25f, sound.FloatValue);
            Assert.True(prefs.TryGet("VolumeMusic_d_float", out var music));
            Assert.Equal(0.5f, music.FloatValue);
        }
        Assert.Contains(File.ReadAllLines(game.LogPath), l => l.EndsWith("] INFO Progress reset: the saved level was cleared", StringComparison.Ordinal));
    }

    [WindowTheory]
    [InlineData("--windowed")]
    [InlineData("--fullscreen")]
    public void Windowed_and_fullscreen_choose_the_window_size(string option)
    {
        using var game = new GameProcess();
        // The screenshot's size stands for the size of the frame the game drew.
        var shot = Path.Combine(game.Root, "shot.png");
        var run = game.Run(option, "--frames", "10", "--screenshot", shot);
        Assert.True(run.Code == 0, run.Err);
        var size = GameProcess.PngSize(shot);
        if (option == "--fullscreen")
        {
            // The full screen is the display's size, whatever the test display is.
            Assert.True(size.Width > 540 && size.Height >= 960, $"full screen frame is {size}");
        }
        else
        {
            // A first window fits the screen in the game's 9:16 shape, at most 960 high.
            Assert.True(size.Height <= 960 && size.Height >= 400, $"window frame is {size}");
            // A frame of 540 by 960 gives exactly 9. The allowance covers rounding to whole
            // pixels: at height 400 one pixel of width shifts the result by 0.04.
            Assert.True(Math.Abs(size.Width * 16f / size.Height - 9f) < 0.1f, $"window frame is {size}");
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_warnings_only_unless_verbose_and_the_log_file_keeps_every_line(bool verbose)
    {
        using var game = new GameProcess();
        // A home without a folder of its own gives one warning; the race's INFO lines come as always.
        var environment = new Dictionary<string, string?> { ["HOME"] = "", ["XDG_DATA_HOME"] = null, ["XDG_STATE_HOME"] = game.StateHome };
        var args = verbose ? new[] { "--verbose", "--frames", "40" } : new[] { "--frames", "40" };
        var run = game.Run(args, display: true, environment);
        Assert.True(run.Code == 0, run.Err);
        // Empty entries are dropped, or the last line break would add a blank line.
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("] WARN ", StringComparison.Ordinal));
        // One check for both cases: the line must be there with --verbose and absent without it.
        Assert.Equal(verbose, lines.Any(l => l.Contains("] INFO Course descent time: ", StringComparison.Ordinal)));
        if (!verbose)
        {
            Assert.All(lines, l => Assert.DoesNotContain("] INFO ", l));
        }
        // XDG_STATE_HOME is still set, so the log has a folder even though HOME is empty.
        Assert.Contains("] INFO Course descent time: ", File.ReadAllText(game.LogPath));
    }

    [WindowTheory]
    [InlineData("")]
    [InlineData("relative/home")]
    [InlineData(".")]
    public void A_relative_or_empty_home_keeps_the_data_in_memory_with_one_warning_and_writes_no_file(string home)
    {
        using var game = new GameProcess();
        // The game is started in this folder, so a relative home wrongly taken as a path would
        // leave its files here.
        var started = Path.Combine(game.Root, "started here");
        Directory.CreateDirectory(started);
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_STATE_HOME"] = null };
        var run = game.Run(new[] { "--frames", "40" }, display: true, environment, started);
        Assert.True(run.Code == 0, run.Err);
        var warnings = run.Err.Split('\n').Where(l => l.Contains("] WARN ", StringComparison.Ordinal)).ToList();
        // The exact count also catches the same warning being repeated; on failure the whole error
        // output is shown.
        Assert.True(warnings.Count == 1, run.Err);
        Assert.Contains("saved data stays in memory for this run", warnings[0]);
        Assert.DoesNotContain("] ERROR ", run.Err);
        Assert.Empty(Directory.GetFileSystemEntries(started));
        // The folder the test made itself must be the only entry, so nothing was written next to
        // it either.
        Assert.Equal(new[] { started }, Directory.GetFileSystemEntries(game.Root));
    }

    [WindowFact]
    public void The_log_header_names_the_data_folder_from_the_home_folder_and_the_default_folder_is_used()
    {
        using var game = new GameProcess();
        // Worked out from the root, as GameProcess keeps the player's home there.
        var home = Path.Combine(game.Root, "home");
        var run = game.Run(new[] { "--frames", "20" }, display: true, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = null });
        Assert.True(run.Code == 0, run.Err);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "slopestorm", SqlitePrefsBackend.FileName)));
        var header = File.ReadAllLines(game.LogPath)[0];
        Assert.Contains("; data folder ~/.local/share/slopestorm;", header);
        // The ~ must replace the home path in the header, not merely stand beside it.
        Assert.DoesNotContain(home, header);
    }

    /// <summary>
    /// Gives 0 for a missing key. The store is opened and closed within the call, so the next run
    /// of the game does not meet an open file.
    /// </summary>
    private static int ReadInt(string file, string key)
    {
        using var prefs = SqlitePrefsBackend.Open(file);
        return prefs.TryGet(key, out var value) ? value.IntValue : 0;
    }
}
