/*
 * Points EngineLog at files that refuse writes and checks which lines are lost, which are kept and
 * what is said about it. The constructor sends the log to a fresh temporary folder and records the
 * messages handed to MessageReceived in _seen; the tests then break LogPath, log lines and compare
 * the file, Warnings and DroppedLines. One rule explains the counts: after a failed write,
 * RetryAfterLines lines are dropped untried, and the line after those tries the file again.
 * EngineLog and DataFolder hold static state, so the constructor sets it and Dispose puts it back.
 */
using Engine.Logging;
using Engine.Storage;
using Engine.Tests.Storage;

namespace Engine.Tests.Logging;

/// <summary>A log file that cannot be written: lines are dropped and counted, one warning is given, the file is tried again later.</summary>
public sealed class EngineLogFailureTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slopestorm-log-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the name in use before it
    /// becomes game.log.
    /// </summary>
    private readonly string _fileName = EngineLog.FileName;
    private readonly List<(string Message, LogKind Kind)> _seen = new();

    public EngineLogFailureTests()
    {
        EngineLog.Reset();
        EngineLog.WriteToStandardError = false;
        EngineLog.WriteToFile = true;
        EngineLog.FileName = "game.log";
        EngineLog.SessionHeader = () => "header";
        DataFolder.Override = Path.Combine(_root, "data");
        DataFolder.StateOverride = Path.Combine(_root, "state");
        Directory.CreateDirectory(DataFolder.StateOverride);
        // Added after the Reset above, because Reset drops the subscribers; a test that calls
        // Reset midway has to add this handler again.
        EngineLog.MessageReceived += (message, _, kind) => _seen.Add((message, kind));
    }

    private string LogPath => Path.Combine(DataFolder.StateOverride!, "game.log");

    /// <summary>
    /// A deferred query over _seen: each use looks at the warnings received so far, which lets a
    /// loop stop at the first one.
    /// </summary>
    private IEnumerable<string> Warnings => _seen.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_log_at_dev_full_drops_its_lines_and_warns_once_whether_opened_at_start_or_by_a_line(bool startSession)
    {
        // /dev/full can be opened but fails each write as a full disk does.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        EngineLog.RetryAfterLines = 5;
        if (startSession)
        {
            EngineLog.StartSession();
        }
        for (int i = 0; i < 40; i++)
        {
            EngineLog.Info($"line {i}");
            EngineLog.Error(new InvalidOperationException("and an error"));
        }

        // With 5 lines skipped after a failure, about every sixth line tries the file again; those
        // further failures add no warning.
        var warning = Assert.Single(Warnings);
        Assert.Contains("cannot be written", warning);
        Assert.Contains(LogPath, warning);
        // 40 rounds of two messages: handlers still get all 80 although none reaches the file.
        Assert.Equal(80, _seen.Count(e => e.Kind != LogKind.Warning));
        // The header that StartSession fails to write counts as one more dropped line.
        Assert.Equal(startSession ? 81 : 80, EngineLog.DroppedLines);
    }

    [MountTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void A_disk_that_fills_or_turns_read_only_drops_lines_and_the_file_is_tried_again_only_later(string fault)
    {
        using var mount = TempMount.Create(256);
        DataFolder.StateOverride = mount.Folder;
        EngineLog.RetryAfterLines = 30;
        // An hour does not pass during the test, so only the line count decides when the file is
        // tried again.
        EngineLog.RetryAfter = TimeSpan.FromHours(1);
        EngineLog.Info("before");
        if (fault == "full")
        {
            mount.Fill();
        }
        else
        {
            // A mount with a file open for writing cannot be made read-only by hand: the log lets go of it first.
            EngineLog.Reset();
            // Reset dropped the constructor's handler but kept the file name and the retry
            // settings.
            EngineLog.MessageReceived += (message, _, kind) => _seen.Add((message, kind));
            mount.MakeReadOnly();
        }
        // A full disk may still take what fits in the file's last page: the lines that fail are those after.
        for (int i = 0; i < 50 && !Warnings.Any(); i++)
        {
            EngineLog.Info("while failing " + new string('x', 1000));
        }
        // The loop above ends at the first failure, which is one dropped line; nine more make 10.
        for (int i = 0; i < 9; i++)
        {
            EngineLog.Info("while failing " + new string('x', 1000));
        }
        Assert.Single(Warnings);
        Assert.Equal(10, EngineLog.DroppedLines);

        // The disk comes back: lines are still dropped until the retry is due, not tried one by one.
        if (fault == "full")
        {
            File.Delete(Path.Combine(mount.Folder, "filler"));
        }
        else
        {
            Remount(mount.Folder, "rw");
        }
        for (int i = 0; i < 20; i++)
        {
            EngineLog.Info("still dropped");
        }
        Assert.DoesNotContain(File.ReadAllLines(LogPath), l => l.Contains("still dropped", StringComparison.Ordinal));
        // 30 lines are dropped by now: the failed one and 29 of the 30 to skip. "after 0" is the
        // last one skipped, number 31, and "after 1" is the first to be tried and written.
        for (int i = 0; i < 10; i++)
        {
            EngineLog.Info($"after {i}");
        }
        // Read while the log is still in use, so the lines must have reached the file without
        // waiting for a close.
        var lines = File.ReadAllLines(LogPath);
        EngineLog.Reset();

        // The WARN line in the file about the dropped lines does not go to MessageReceived, or
        // there would be two here.
        Assert.Single(Warnings);
        Assert.Equal(0, EngineLog.DroppedLines);
        Assert.EndsWith("] ==== header", lines[0]);
        // The file taken up again is the same launch's (the read-only case let go of it as a new launch does).
        Assert.Equal(fault == "full" ? 1 : 2, lines.Count(l => l.Contains("====", StringComparison.Ordinal)));
        Assert.EndsWith("] INFO before", lines[1]);
        int back = Array.FindIndex(lines, l => l.Contains("log lines could not be written to this file and were dropped", StringComparison.Ordinal));
        Assert.True(back > 1, string.Join("\n", lines));
        Assert.Contains("] WARN 31 log lines", lines[back]);
        Assert.EndsWith("] INFO after 1", lines[back + 1]);
        Assert.EndsWith("] INFO after 9", lines[^1]);
    }

    [Fact]
    public void A_new_spell_without_a_file_after_the_file_came_back_warns_again()
    {
        EngineLog.RetryAfterLines = 1;
        File.CreateSymbolicLink(LogPath, "/dev/full");
        EngineLog.Info("lost");
        File.Delete(LogPath);
        // Dropped untried, as the one line to skip after the failure; "kept" is the first to reach
        // the new file.
        EngineLog.Info("retried");
        EngineLog.Info("kept");
        EngineLog.Reset();
        EngineLog.MessageReceived += (message, _, kind) => _seen.Add((message, kind));
        File.Delete(LogPath);
        File.CreateSymbolicLink(LogPath, "/dev/full");
        EngineLog.Info("lost again");

        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void A_file_that_could_not_be_written_at_start_gets_the_launch_header_first_once_it_can()
    {
        EngineLog.RetryAfterLines = 2;
        File.CreateSymbolicLink(LogPath, "/dev/full");
        EngineLog.StartSession();
        EngineLog.Info("lost");
        File.Delete(LogPath);
        // The path can be written again, but this is the second of the two lines to skip, so it is
        // dropped without a try.
        EngineLog.Info("lost too");
        EngineLog.Info("kept");
        EngineLog.Reset();

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("] ==== header", lines[0]);
        // The three are the header, "lost" and "lost too"; the header is still written anew above
        // this line.
        Assert.EndsWith("] WARN 3 log lines could not be written to this file and were dropped", lines[1]);
        Assert.EndsWith("] INFO kept", lines[2]);
    }

    [Fact]
    public void Standard_error_that_fails_and_a_message_that_cannot_be_written_as_text_do_not_throw()
    {
        var previous = Console.Error;
        Console.SetError(new FailingWriter());
        try
        {
            EngineLog.WriteToStandardError = true;
            // With this handler each call below meets a failing subscriber and a failing standard
            // error, and the first a failing ToString as well.
            EngineLog.MessageReceived += (_, _, _) => throw new InvalidOperationException("handler");
            EngineLog.Info(new Unprintable());
            EngineLog.Warning("plain");
            EngineLog.Exception(null);
        }
        finally
        {
            EngineLog.WriteToStandardError = false;
            Console.SetError(previous);
        }
        EngineLog.Reset();
        var lines = File.ReadAllLines(LogPath);
        Assert.Contains(lines, l => l.Contains("INFO (Unprintable could not be written as text: FormatException: no text", StringComparison.Ordinal));
        Assert.EndsWith("] WARN plain", lines[2]);
        Assert.EndsWith("] EXCEPTION Null", lines[3]);
    }

    /// <summary>
    /// Runs the system's mount command, which needs the rights to remount; a non-zero exit code
    /// fails the test here rather than in a later check of the log.
    /// </summary>
    private static void Remount(string folder, string mode)
    {
        using var process = System.Diagnostics.Process.Start("mount", $"-o remount,{mode} \"{folder}\"")!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    private sealed class Unprintable
    {
        public override string ToString() => throw new FormatException("no text");
    }

    /// <summary>
    /// TextWriter's other Write overloads pass their characters on to Write(char), so throwing
    /// there makes them fail too.
    /// </summary>
    private sealed class FailingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("Input/output error");

        public override void WriteLine(string? value) => throw new IOException("Input/output error");
    }

    public void Dispose()
    {
        // Lets go of the log file before its folder is deleted, and drops the handlers this test
        // added.
        EngineLog.Reset();
        EngineLog.FileName = _fileName;
        EngineLog.SessionHeader = null;
        EngineLog.RetryAfterLines = EngineLog.DefaultRetryAfterLines;
        EngineLog.RetryAfter = EngineLog.DefaultRetryAfter;
        EngineLog.WriteToStandardError = true;
        DataFolder.Override = null;
        DataFolder.StateOverride = null;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
