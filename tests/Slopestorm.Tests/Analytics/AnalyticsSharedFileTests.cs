/*
 * Checks one analytics event file shared by several writers: threads that each have their own
 * AnalyticsEventFile on the same path, or a second process that holds the lock. An event carries
 * its writer's name as the session and a running number n, so the lines read back show what each
 * writer lost, doubled or moved. Most checks read through AnalyticsEventFile.ReadEventLines and
 * group with ByWriter, while AllLines reads the raw files so that broken lines show too. Hold
 * starts the process that takes the lock, and Dispose ends it before the temporary folder is
 * deleted.
 */
using System.Diagnostics;
using System.Text.Json;
using Slopestorm.Analytics;

namespace Slopestorm.Tests.Analytics;

/// <summary>The event file with more than one writer: a second copy of the game, or one that was killed and restarted.</summary>
public sealed class AnalyticsSharedFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh Guid keeps the files of one case
    /// away from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slopestorm-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hold adds each process here before it asserts anything, so Dispose can still kill it when a
    /// test fails halfway.
    /// </summary>
    private readonly List<Process> _holders = new();

    public AnalyticsSharedFileTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, "events.jsonl");

    /// <summary>
    /// The pad is n % 97 characters long (n = 100 gives 3), so line lengths vary and rotation does
    /// not fall at a regular event count. Writers use the same times for the same n; only the
    /// session tells them apart.
    /// </summary>
    private static AnalyticsEvent Event(string writer, int n) => new(
        new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc).AddMilliseconds(n), writer, AnalyticsEvent.AnalyticsSdk,
        AnalyticsEvent.DesignKind, "Event" + n, new Dictionary<string, object?> { ["n"] = n, ["pad"] = new string('p', n % 97) });

    /// <summary>
    /// Throws on a line that is not JSON or lacks session or fields.n, so a damaged line cannot
    /// slip through as a valid event.
    /// </summary>
    private static (string Writer, int N) Identity(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return (doc.RootElement.GetProperty("session").GetString()!, doc.RootElement.GetProperty("fields").GetProperty("n").GetInt32());
    }

    /// <summary>Every line of the event file and its rotated files, oldest file first.</summary>
    private List<string> AllLines(int oldFiles)
    {
        var lines = new List<string>();
        // A higher suffix is an older file: with oldFiles = 2 the order is .2, .1, then the live
        // file.
        for (int i = oldFiles; i >= 0; i--)
        {
            string file = i == 0 ? FilePath : FilePath + "." + i;
            if (File.Exists(file))
            {
                lines.AddRange(File.ReadAllLines(file));
            }
        }
        return lines;
    }

    /// <summary>The events of each writer in the order they were read back.</summary>
    private static Dictionary<string, List<int>> ByWriter(IEnumerable<string> lines) =>
        lines.Select(Identity).GroupBy(e => e.Writer).ToDictionary(g => g.Key, g => g.Select(e => e.N).ToList());

    [Theory]
    [InlineData(2, 5000, 16 * 1024, 400)]
    [InlineData(2, 3000, 4 * 1024, 1000)]
    [InlineData(4, 1500, 8 * 1024, 600)]
    public void Writers_appending_through_many_rotations_lose_and_break_nothing(int writers, int events, int maxFileBytes, int oldFiles)
    {
        // Releases the threads together, so that they compete for the file from the first event
        // on.
        using var start = new Barrier(writers);
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            // One instance per thread: the writers share no object, only the path, as two copies
            // of the game would.
            var file = new AnalyticsEventFile(FilePath) { MaxFileBytes = maxFileBytes, OldFiles = oldFiles };
            start.SignalAndWait();
            for (int n = 0; n < events; n++)
            {
                file.Write(Event("writer" + w, n));
            }
        })).ToList();
        // The ToList above matters: a lazy query would build new threads for the Join and leave
        // the started ones running.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Enough old files to keep everything, so any missing event was lost, not retired.
        Assert.False(File.Exists(FilePath + "." + oldFiles), "the oldest events were retired");

        var lines = AllLines(oldFiles);
        // Looked for before ByWriter, whose parsing would throw on the first broken line instead
        // of giving a count and a sample.
        var broken = lines.Where(l => !IsJsonObject(l)).ToList();
        Assert.True(broken.Count == 0, $"{broken.Count} broken lines of {lines.Count}, the first: \"{broken.FirstOrDefault()}\"");
        // Guards the test itself: without enough rotations the checks below would prove little.
        Assert.True(File.Exists(FilePath + "." + 10), "the file did not rotate ten times");
        var kept = ByWriter(AnalyticsEventFile.ReadEventLines(FilePath, oldFiles));
        // A writer whose events all vanished has no key here, so the loop below would not notice
        // it.
        Assert.Equal(writers, kept.Count);
        foreach (var (writer, numbers) in kept)
        {
            // Each writer's events in its own order: none lost, none twice, none out of place across files.
            Assert.True(numbers.SequenceEqual(Enumerable.Range(0, events)),
                $"{writer}: {numbers.Count} of {events} events read back, {events - numbers.Distinct().Count()} lost");
        }
    }

    [Fact]
    public void With_the_usual_two_old_files_two_writers_lose_only_their_oldest_events()
    {
        const int events = 3000;
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            var file = new AnalyticsEventFile(FilePath) { MaxFileBytes = 8 * 1024 };
            start.SignalAndWait();
            for (int n = 0; n < events; n++)
            {
                file.Write(Event("writer" + w, n));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // MaxFileBytes is set but OldFiles is left at its default, so the files stop at .2.
        Assert.False(File.Exists(FilePath + ".3"));
        Assert.All(AllLines(AnalyticsEventFile.KeptOldFiles), l => Assert.True(IsJsonObject(l), l));
        foreach (var (_, numbers) in ByWriter(AnalyticsEventFile.ReadEventLines(FilePath)))
        {
            // What rotation retires is always the oldest whole file: each writer keeps an unbroken run to its last.
            Assert.Equal(events - 1, numbers[^1]);
            // If the first number left is 2900, there must be exactly 100 of them, 2900 to 2999; a
            // gap or a repeat breaks the match.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        }
    }

    [Fact]
    public void A_writer_killed_while_it_holds_the_lock_does_not_keep_the_file_from_rotating()
    {
        var file = new AnalyticsEventFile(FilePath) { MaxFileBytes = 2048 };
        file.Write(Event("first", 0));
        // Hold returns only once the lock is taken, so the kill surely lands while it is held.
        Hold(FilePath + AnalyticsEventFile.LockSuffix).Kill(entireProcessTree: true);
        // The system drops the lock when the process ends, so the writes below must wait for that.
        _holders[0].WaitForExit();

        for (int n = 1; n < 30; n++)
        {
            file.Write(Event("first", n));
        }

        Assert.True(File.Exists(FilePath + ".1"), "no rotation after the lock's holder was killed");
        // All 30 numbers come back only if no file was retired, so raising the count or lowering
        // MaxFileBytes can break this check.
        Assert.Equal(Enumerable.Range(0, 30), ByWriter(AnalyticsEventFile.ReadEventLines(FilePath))["first"]);
    }

    [Fact]
    public void A_lock_held_on_to_by_another_writer_delays_the_rotation_but_loses_no_event_and_hangs_nothing()
    {
        var file = new AnalyticsEventFile(FilePath) { MaxFileBytes = 1024 };
        var holder = Hold(FilePath + AnalyticsEventFile.LockSuffix);
        // Written from a second thread so that a writer stuck on the lock fails the timed Join
        // instead of hanging the test run.
        var writing = new Thread(() =>
        {
            for (int n = 0; n < 12; n++)
            {
                file.Write(Event("held", n));
            }
        });
        writing.Start();
        Assert.True(writing.Join(TimeSpan.FromSeconds(60)), "writing waited on the held lock");
        Assert.False(File.Exists(FilePath + ".1"), "rotated without the lock");

        holder.Kill(entireProcessTree: true);
        holder.WaitForExit();
        // One more write is needed, since rotation happens as part of writing and not when the
        // lock comes free.
        file.Write(Event("held", 12));

        Assert.True(File.Exists(FilePath + ".1"), "the rotation did not follow once the lock was free");
        Assert.Equal(Enumerable.Range(0, 13), ByWriter(AnalyticsEventFile.ReadEventLines(FilePath))["held"]);
    }

    [Fact]
    public void Without_a_lock_file_to_open_events_are_still_appended_and_the_file_is_left_unrotated()
    {
        // Where the lock cannot be opened (here a folder stands in its place; a folder that takes no new file is the
        // same), the event file that is there is still written.
        Directory.CreateDirectory(FilePath + AnalyticsEventFile.LockSuffix);
        var file = new AnalyticsEventFile(FilePath) { MaxFileBytes = 1024 };
        for (int n = 0; n < 20; n++)
        {
            file.Write(Event("unlocked", n));
        }

        // With no lock to take, the file may grow past MaxFileBytes rather than rotate
        // unprotected.
        Assert.False(File.Exists(FilePath + ".1"));
        Assert.Equal(Enumerable.Range(0, 20), ByWriter(AnalyticsEventFile.ReadEventLines(FilePath))["unlocked"]);
    }

    /// <summary>Another process that takes the lock to itself and keeps it until killed (util-linux's flock).</summary>
    private Process Hold(string lockFile)
    {
        var start = new ProcessStartInfo("flock") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --close the command does not inherit the lock, so it lives and dies with the flock
        // process. The sleep ends by itself after 120 seconds if nothing kills it.
        foreach (var a in new[] { "--exclusive", "--close", lockFile, "sh", "-c", "echo held; exec sleep 120" })
        {
            start.ArgumentList.Add(a);
        }
        var holder = Process.Start(start)!;
        _holders.Add(holder);
        // Blocks until the shell prints, which flock allows only after it has the lock.
        Assert.Equal("held", holder.StandardOutput.ReadLine());
        return holder;
    }

    /// <summary>
    /// A cut-off line or two lines run together fail to parse; a bare number parses but is no
    /// object. All give false.
    /// </summary>
    private static bool IsJsonObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var holder in _holders)
        {
            // A test may have killed its holder already.
            if (!holder.HasExited)
            {
                holder.Kill(entireProcessTree: true);
            }
            holder.Dispose();
        }
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
