/*
 * Checks the event file against real files in a temporary folder: when it rotates, which events it
 * keeps, and how it recovers from an incomplete line. Tests write numbered events through
 * AnalyticsEventFile, read them back with ReadEventLines and compare the numbers, so a lost,
 * repeated or reordered event shows as a gap in the sequence. Two tests place broken text in the
 * file themselves to imitate an interrupted write.
 */
using System.Text;
using System.Text.Json;
using Slopestorm.Analytics;

namespace Slopestorm.Tests.Analytics;

/// <summary>The event file on disk: rotation, and lines torn by a crash or a full disk.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps tests apart. The folder is not created here, so a test that puts files in
    /// it by hand must create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slopestorm-analytics-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "events.jsonl");

    /// <summary>
    /// The number goes into the time, the name and the field "n", which Number reads back. The
    /// padding makes lines long enough for a small file limit to be reached after few events.
    /// </summary>
    private static AnalyticsEvent Event(int n) => new(
        new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc).AddSeconds(n), "session", AnalyticsEvent.AnalyticsSdk,
        AnalyticsEvent.DesignKind, "Event" + n, new Dictionary<string, object?> { ["n"] = n, ["pad"] = new string('p', 60) });

    private static int Number(string line) => JsonDocument.Parse(line).RootElement.GetProperty("fields").GetProperty("n").GetInt32();

    [Fact]
    public void The_file_rotates_before_an_event_that_would_pass_its_limit_and_no_event_is_lost_or_split()
    {
        var file = new AnalyticsEventFile(FilePath) { MaxFileBytes = 4096 };
        // The added 1 is the line end. Event 10 stands for the two-digit numbers; one-digit events
        // come out slightly shorter.
        int lineBytes = Encoding.UTF8.GetByteCount(AnalyticsEventFile.ToJsonLine(Event(10))) + 1;
        // If a line took 200 bytes, 20 would fit in a file and count would be 3 * 20 - 2 = 58.
        int count = 3 * (4096 / lineBytes) - 2; // fills the file and both older ones, short of dropping any
        for (int i = 0; i < count; i++)
        {
            file.Write(Event(i));
        }

        Assert.True(File.Exists(FilePath + ".1") && File.Exists(FilePath + ".2"), "the file did not rotate twice");
        Assert.False(File.Exists(FilePath + ".3"));
        foreach (var path in new[] { FilePath, FilePath + ".1", FilePath + ".2" })
        {
            Assert.InRange(new FileInfo(path).Length, lineBytes, 4096);
            Assert.All(File.ReadAllLines(path), l => JsonDocument.Parse(l).Dispose());
        }
        // Given just the current path, the reader also goes through the rotated files, oldest
        // first.
        Assert.Equal(Enumerable.Range(0, count), AnalyticsEventFile.ReadEventLines(FilePath).Select(Number));

        // Past three files' worth the oldest go, and what is kept is still every newest event in order.
        for (int i = count; i < count * 2; i++)
        {
            file.Write(Event(i));
        }
        var kept = AnalyticsEventFile.ReadEventLines(FilePath).Select(Number).ToList();
        Assert.Equal(count * 2 - 1, kept[^1]);
        // The first number kept depends on where rotation fell, so the check is that the numbers
        // run on without a gap from there to the newest.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void The_default_limit_is_five_mebibytes_with_two_older_files()
    {
        Assert.Equal(5L * 1024 * 1024, new AnalyticsEventFile(FilePath).MaxFileBytes);
        Assert.Equal(2, AnalyticsEventFile.KeptOldFiles);
    }

    [Fact]
    public void A_torn_last_line_is_ended_before_the_next_event_and_readers_skip_it()
    {
        Directory.CreateDirectory(_dir);
        string whole = AnalyticsEventFile.ToJsonLine(Event(1));
        // Forty characters cut the JSON object short, so the line cannot be parsed.
        string torn = AnalyticsEventFile.ToJsonLine(Event(2))[..40];
        File.WriteAllText(FilePath, whole + "\n" + torn);

        new AnalyticsEventFile(FilePath).Write(Event(3));

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(new[] { whole, torn, AnalyticsEventFile.ToJsonLine(Event(3)) }, lines);
        Assert.Equal(new[] { 1, 3 }, AnalyticsEventFile.ReadEventLines(FilePath).Select(Number));
    }

    [Fact]
    public void A_write_that_fails_halfway_leaves_a_line_that_the_next_event_does_not_join()
    {
        Directory.CreateDirectory(_dir);
        // The same writer is used before and after the damage, so it has to notice the missing
        // line end on a later write and not just on its first.
        var file = new AnalyticsEventFile(FilePath);
        file.Write(Event(1));
        // What a full disk leaves: part of an event and no line end.
        using (var stream = new FileStream(FilePath, FileMode.Append))
        {
            stream.Write(Encoding.UTF8.GetBytes("{\"time\":\"2026-12-24T10:00:02Z\",\"sess"));
        }
        file.Write(Event(2));
        file.Write(Event(3));

        // Event 1, the fragment, and events 2 and 3, each on a line of its own.
        Assert.Equal(4, File.ReadAllLines(FilePath).Length);
        Assert.Equal(new[] { 1, 2, 3 }, AnalyticsEventFile.ReadEventLines(FilePath).Select(Number));
    }

    public void Dispose()
    {
        try
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so a
            // test that never created it also ends quietly.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
