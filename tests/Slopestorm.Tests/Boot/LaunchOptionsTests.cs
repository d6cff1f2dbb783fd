/*
 * Feeds argument arrays to LaunchOptions.Parse and compares the returned options, without starting
 * the game. Parse reports a bad command line through the UsageError action and an Error text, so
 * the tests read the result in those cases too and expect no exception. The tables cover valid
 * choices, options that answer in place of a start, and faults; the last tests hold the usage and
 * version texts to fixed wording.
 */
using AppCore;

namespace Slopestorm.Tests.Boot;

public class LaunchOptionsTests
{
    /// <summary>
    /// A null in the expected columns means the option was not given, which differs from false for
    /// the window mode. Values may follow as the next argument or after an equals sign, -7 counts
    /// as a value in spite of its dash, the last --seed wins, and a closing -- adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, false, null)]
    [InlineData(new[] { "--windowed" }, false, null, false, null)]
    [InlineData(new[] { "--fullscreen" }, true, null, false, null)]
    [InlineData(new[] { "--reset-progress" }, null, null, true, null)]
    [InlineData(new[] { "--seed", "42" }, null, null, false, 42)]
    [InlineData(new[] { "--seed=-7" }, null, null, false, -7)]
    [InlineData(new[] { "--seed", "-7" }, null, null, false, -7)]
    [InlineData(new[] { "--data-dir", "/tmp/a b" }, null, "/tmp/a b", false, null)]
    [InlineData(new[] { "--data-dir=/tmp/x", "--fullscreen", "--seed", "3", "--reset-progress" }, true, "/tmp/x", true, 3)]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, null, null, false, 2)]
    [InlineData(new[] { "--windowed", "--" }, false, null, false, null)]
    public void A_command_line_gives_its_choices(string[] args, bool? fullscreen, string? dataDir, bool reset, int? seed)
    {
        var o = LaunchOptions.Parse(args);
        Assert.Equal(LaunchAction.Run, o.Action);
        Assert.Equal(fullscreen, o.Fullscreen);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(reset, o.ResetProgress);
        Assert.Equal(seed, o.Seed);
    }

    [Fact]
    public void A_relative_data_folder_is_made_absolute_and_frames_take_a_screenshot()
    {
        // The options go together because --screenshot is refused without --frames; both relative
        // paths must come back joined to the current directory.
        var o = LaunchOptions.Parse(new[] { "--data-dir", "saves", "--frames", "30", "--screenshot", "shot.png" });
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), o.DataDir);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shot.png"), o.ScreenshotPath);
    }

    /// <summary>
    /// Help is chosen even when a valid --seed comes before it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, LaunchAction.Help)]
    [InlineData(new[] { "-h" }, LaunchAction.Help)]
    [InlineData(new[] { "--version" }, LaunchAction.Version)]
    [InlineData(new[] { "--seed", "3", "--help" }, LaunchAction.Help)]
    [InlineData(new[] { "--write-icon", "/tmp/i.png" }, LaunchAction.WriteIcon)]
    public void Help_version_and_the_icon_answer_instead_of_starting(string[] args, LaunchAction action)
    {
        Assert.Equal(action, LaunchOptions.Parse(args).Action);
    }

    /// <summary>
    /// An option is not taken as the value of --seed, so --seed --windowed lacks one. 99999999999
    /// fails because it exceeds the int maximum of 2147483647. A word after -- is still refused,
    /// and a fault wins over --help.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "-x" }, "unknown option \"-x\"")]
    [InlineData(new[] { "play" }, "unexpected argument \"play\"")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "--windowed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed=" }, "--seed needs a value")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "cannot be used together")]
    [InlineData(new[] { "--windowed=yes" }, "--windowed takes no value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--", "extra" }, "unexpected argument \"extra\"")]
    [InlineData(new[] { "--help", "--bogus" }, "unknown option \"--bogus\"")]
    public void A_bad_command_line_is_a_usage_error_that_names_the_fault(string[] args, string error)
    {
        var o = LaunchOptions.Parse(args);
        Assert.Equal(LaunchAction.UsageError, o.Action);
        Assert.Contains(error, o.Error);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_a_usage_error()
    {
        // GetTempFileName creates the file, so the path already exists as a file when Parse looks
        // at it.
        string file = Path.GetTempFileName();
        try
        {
            var o = LaunchOptions.Parse(new[] { "--data-dir", file });
            Assert.Equal(LaunchAction.UsageError, o.Action);
            Assert.Contains("is a file, not a folder", o.Error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_usage_names_every_option_and_exit_code()
    {
        foreach (var option in new[] { "--help", "--version", "--windowed", "--fullscreen", "--data-dir DIR", "--reset-progress", "--seed N", "--frames N", "--screenshot FILE", "--write-icon FILE" })
        {
            Assert.Contains(option, LaunchOptions.Usage);
        }
        // The texts include the two spaces between code and meaning, so a change of column layout
        // in the usage fails here.
        Assert.Contains("0  normal exit", LaunchOptions.Usage);
        Assert.Contains("2  bad command line", LaunchOptions.Usage);
        Assert.Contains("3  no display", LaunchOptions.Usage);
    }

    [Fact]
    public void The_version_text_names_the_game_and_its_version()
    {
        // Only the start is compared, which leaves room for a suffix after the number.
        Assert.StartsWith("Slopestorm 1.0.0", LaunchOptions.VersionText);
    }
}
