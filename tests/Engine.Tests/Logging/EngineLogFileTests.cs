/*
 * Runs the static log against a temporary folder and then reads the files it leaves behind. The
 * constructor points the data and state folders into that folder, and Dispose puts the shared
 * settings back. Within a test, Launch imitates a program start by resetting the log and giving it
 * a new header, and a last Reset comes before the files are read. The settings belong to the whole
 * process, so a test that logs or changes them at the same time would disturb the results.
 */
using System.Text.RegularExpressions;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Logging;

/// <summary>The log file: its place, the launch header, a date on every line, rotation and the move from the old place.</summary>
public sealed class EngineLogFileTests : IDisposable
{
    /// <summary>
    /// Anchored only at the start, so the rest of the line is free. A prefix with a clock time but
    /// no date does not match.
    /// </summary>
    private static readonly Regex Dated = new(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\] ");

    /// <summary>
    /// The GUID gives each test its own folder, so deleting it in Dispose touches no other test's
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slopestorm-log-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the name from before the
    /// test for Dispose to restore.
    /// </summary>
    private readonly string _fileName = EngineLog.FileName;

    public EngineLogFileTests()
    {
        EngineLog.Reset();
        EngineLog.WriteToStandardError = false;
        EngineLog.WriteToFile = true;
        EngineLog.FileName = "game.log";
        DataFolder.Override = Path.Combine(_root, "data");
        DataFolder.StateOverride = Path.Combine(_root, "state");
    }

    private string LogPath => Path.Combine(_root, "state", "game.log");

    private static void Launch(string header)
    {
        EngineLog.Reset();
        // Only hands over the header. Tests that go straight on to Info still find it written
        // ahead of their first line.
        EngineLog.SessionHeader = () => header;
    }

    [Fact]
    public void Each_launch_starts_with_its_header_and_every_line_carries_the_date()
    {
        Launch("Game 1.2.3; renderer test");
        EngineLog.Info("first");
        EngineLog.Warning("second");
        try
        {
            // Thrown and caught, not just constructed, because an exception has no stack trace
            // until it is thrown, and the log must name this method.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Exception(ex);
        }
        Launch("Game 1.2.4");
        EngineLog.StartSession();
        EngineLog.Error("after");
        EngineLog.Reset();

        var lines = File.ReadAllLines(LogPath);
        Assert.All(lines, l => Assert.Matches(Dated, l));
        Assert.EndsWith("] ==== Game 1.2.3; renderer test", lines[0]);
        Assert.EndsWith("] INFO first", lines[1]);
        Assert.EndsWith("] WARN second", lines[2]);
        Assert.EndsWith("] EXCEPTION InvalidOperationException: boom", lines[3]);
        Assert.Contains(nameof(Each_launch_starts_with_its_header_and_every_line_carries_the_date), lines[4]);
        // The trace can take any number of lines, so the second header is searched for; index 4 is
        // already a trace line, so it must come later.
        int second = Array.FindIndex(lines, l => l.EndsWith("] ==== Game 1.2.4", StringComparison.Ordinal));
        Assert.True(second > 4);
        Assert.EndsWith("] ERROR after", lines[second + 1]);
        // The second header and the error are the last two lines, so StartSession followed by a
        // write gives one header, not two.
        Assert.Equal(lines.Length, second + 2);
    }

    [Fact]
    public void The_file_is_rotated_at_its_limit_keeping_three_older_files_and_no_line_is_split()
    {
        EngineLog.MaxFileBytes = 2048;
        Launch("header");
        // A line takes about 82 bytes (26 for the date, 5 for the level, 50 for the text, 1 for
        // the line end), so 400 lines far exceed the 8192 bytes that four files can hold and the
        // oldest must be dropped.
        for (int i = 0; i < 400; i++)
        {
            EngineLog.Info($"line {i:D4} " + new string('x', 40));
        }
        EngineLog.Reset();

        var files = string.Join(", ", Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(Path.GetFileName));
        // Sorted because GetFiles promises no order; the exact match also rules out any extra
        // file.
        Assert.Equal("game.log, game.log.1, game.log.2, game.log.3", string.Join(", ", files.Split(", ").Order()));
        Assert.False(File.Exists(LogPath + ".4"));
        var kept = new List<string>();
        // The highest suffix is the oldest file, so this order joins the lines as they were
        // written.
        foreach (var file in new[] { LogPath + ".3", LogPath + ".2", LogPath + ".1", LogPath })
        {
            Assert.InRange(new FileInfo(file).Length, 1, 2048);
            kept.AddRange(File.ReadAllLines(file));
        }
        Assert.All(kept, l => Assert.Matches(Dated, l));
        // The newest lines, in order and whole, with none missing between the files.
        var numbers = kept.Where(l => l.Contains("] INFO line ", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Substring(l.IndexOf("line ", StringComparison.Ordinal) + 5, 4))).ToList();
        Assert.Equal(399, numbers[^1]);
        // Compares with an unbroken run from the oldest number kept, so a gap, a repeat or a
        // swapped line fails.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        // About 24 lines fit in a file, so three full files hold 72 and the current one 16 more,
        // 88 in all.
        Assert.True(numbers.Count > 80, $"only {numbers.Count} lines kept");
    }

    [Fact]
    public void A_file_already_over_the_limit_is_rotated_when_a_launch_opens_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        File.WriteAllText(LogPath, new string('o', 3000) + "\n");
        EngineLog.MaxFileBytes = 2048;
        Launch("fresh");
        EngineLog.Info("hello");
        EngineLog.Reset();

        // 3000 letters and the line end: the oversized file is moved aside whole, with nothing cut
        // off or added.
        Assert.Equal(3001, new FileInfo(LogPath + ".1").Length);
        var lines = File.ReadAllLines(LogPath);
        Assert.EndsWith("] ==== fresh", lines[0]);
        Assert.EndsWith("] INFO hello", lines[1]);
    }

    [Fact]
    public void A_log_in_the_old_place_moves_to_the_state_folder_once()
    {
        string old = Path.Combine(_root, "data", "logs", "game.log");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "[12:00:00.000] INFO from an older version\n");
        Launch("new");
        EngineLog.Info("now");
        EngineLog.Reset();

        Assert.False(File.Exists(old));
        var lines = File.ReadAllLines(LogPath);
        // The moved line keeps its prefix without a date, so the move does not rewrite old
        // content, and the new header is appended after it.
        Assert.Equal("[12:00:00.000] INFO from an older version", lines[0]);
        Assert.EndsWith("] ==== new", lines[1]);

        // An old log that turns up again later does not replace the one in use.
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "stray\n");
        Launch("again");
        EngineLog.Info("later");
        EngineLog.Reset();
        // The state folder now has a log of its own, so the stray file is neither moved nor
        // merged.
        Assert.True(File.Exists(old));
        Assert.DoesNotContain("stray", File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_last_line_torn_by_a_crash_is_ended_before_the_next_launch_writes()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        // The text has no line end, so unless one is added first the next header would be joined
        // onto the torn line.
        File.WriteAllText(LogPath, "[2026-01-01 00:00:00.000] INFO whole\n[2026-01-01 00:00:01.000] INFO tor");
        Launch("next");
        EngineLog.Info("fine");
        EngineLog.Reset();

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("[2026-01-01 00:00:01.000] INFO tor", lines[1]);
        Assert.EndsWith("] ==== next", lines[2]);
        Assert.EndsWith("] INFO fine", lines[3]);
    }

    [Fact]
    public void The_folder_and_file_names_come_from_the_application()
    {
        // The overrides set by the constructor must go, or the environment and the name would not
        // decide the folders.
        DataFolder.Override = null;
        DataFolder.StateOverride = null;
        string? oldState = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string oldName = DataFolder.Name;
        try
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(_root, "xdg-state"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/is/ignored");
            DataFolder.Name = "somegame";
            Assert.Equal(Path.Combine(_root, "xdg-state", "somegame"), DataFolder.StateRoot);
            // The relative XDG_DATA_HOME is passed over, and the root falls back to .local/share
            // below the home folder.
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "somegame"), DataFolder.Root);
            Assert.Equal(Path.Combine(_root, "xdg-state", "somegame", "game.log"), EngineLog.FilePath);
            // Both setters refuse such a name at the assignment, before any path is built from it.
            Assert.Throws<ArgumentException>(() => DataFolder.Name = "../escape");
            Assert.Throws<ArgumentException>(() => EngineLog.FileName = "a/b.log");
        }
        finally
        {
            DataFolder.Name = oldName;
            // A null saved above means the variable was not set, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", oldState);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
        }
    }

    [Fact]
    public void Stack_traces_name_source_files_from_the_repository_root()
    {
        var ex = Assert.ThrowsAny<Exception>(() => JsonUtility.FromJson<Probe>("{not json"));
        string trace = ex.ToString();
        // Source paths in a trace come from the debug symbols, so this result depends on how the
        // assemblies are built, not on JsonUtility's logic.
        Assert.Contains(" in ./src/Engine/Storage/JsonUtility.cs:line ", trace);
        Assert.Contains(" in ./tests/Engine.Tests/Logging/EngineLogFileTests.cs:line ", trace);
        // Five levels up from the test output folder: framework, configuration, bin, Engine.Tests
        // and tests.
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        Assert.DoesNotContain(repo.TrimEnd('/') + "/src", trace);
    }

    private sealed class Probe
    {
        public int Value { get; set; }
    }

    public void Dispose()
    {
        EngineLog.Reset();
        EngineLog.SessionHeader = null;
        EngineLog.MaxFileBytes = EngineLog.DefaultMaxFileBytes;
        EngineLog.WriteToStandardError = true;
        EngineLog.FileName = _fileName;
        DataFolder.Override = null;
        DataFolder.StateOverride = null;
        try
        {
            // A test that writes no log never creates the folder; DirectoryNotFoundException is an
            // IOException, so the catch covers that too.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
