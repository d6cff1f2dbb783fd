using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Slopestorm.Analytics;

namespace Slopestorm.Bench;

/// <summary>
/// The analytics event file: the cost of one event, and two processes (two copies of the game on one data folder)
/// appending to it at once through many rotations: how many events were lost and how many lines broken.
/// </summary>
public static class AnalyticsBench
{
    internal const string ChildMode = "analytics-writer-child";

    private const int EventsPerCopy = 5000;
    private const long MaxFileBytes = 32 * 1024;
    private const int OldFiles = 200; // enough to keep every event, so a missing one was lost, not retired

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return new[] { ("analytics_event_write_us", WriteCost(Path.Combine(folder, "alone", "events.jsonl")), "us") }
                .Concat(TwoCopies(Path.Combine(folder, "shared", "events.jsonl"))).ToList();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static AnalyticsEvent Event(string writer, int n) => new(
        DateTime.UtcNow, writer, AnalyticsEvent.AnalyticsSdk, AnalyticsEvent.ProgressionKind, "Complete",
        new Dictionary<string, object?> { ["n"] = n, ["level"] = n % 40, ["place"] = 1 + n % 4 });

    // The median of single writes, each through the shared lock, as the game's own events are written.
    private static double WriteCost(string path)
    {
        var file = new AnalyticsEventFile(path);
        for (int i = 0; i < 200; i++)
        {
            file.Write(Event("warm", i));
        }
        var costs = new double[2000];
        for (int i = 0; i < costs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            file.Write(Event("alone", i));
            costs[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(costs);
        return costs[costs.Length / 2];
    }

    private static IEnumerable<(string name, double value, string unit)> TwoCopies(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string go = path + ".go";
        var copies = new[] { "copy0", "copy1" }.Select(name => Process.Start(GameJit.ChildStart(ChildMode, path, name, go))!).ToList();
        foreach (var copy in copies)
        {
            copy.StandardOutput.ReadLine(); // "ready"
        }
        File.WriteAllText(go, "");
        foreach (var copy in copies)
        {
            copy.StandardOutput.ReadToEnd();
            copy.WaitForExit();
            copy.Dispose();
        }

        int broken = 0, rotated = 0;
        var seen = new Dictionary<string, HashSet<int>>();
        for (int i = OldFiles; i >= 0; i--)
        {
            string file = i == 0 ? path : path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(file))
            {
                continue;
            }
            rotated += i > 0 ? 1 : 0;
            foreach (string line in File.ReadLines(file))
            {
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    string writer = doc.RootElement.GetProperty("session").GetString()!;
                    int n = doc.RootElement.GetProperty("fields").GetProperty("n").GetInt32();
                    if (!(seen.TryGetValue(writer, out var numbers) ? numbers : seen[writer] = new()).Add(n))
                    {
                        broken++; // a line twice is as wrong as a torn one
                    }
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    broken++;
                }
            }
        }
        int lost = 2 * EventsPerCopy - seen.Values.Sum(s => s.Count);
        return new[]
        {
            ("analytics_two_copies_lost_events", (double)lost, "events"),
            ("analytics_two_copies_broken_lines", broken, "lines"),
            ("analytics_two_copies_rotations", rotated, "files"),
        };
    }

    /// <summary>One copy: waits for the go file, then writes its events as fast as it can.</summary>
    public static void RunChild(string path, string writer, string go)
    {
        var file = new AnalyticsEventFile(path) { MaxFileBytes = MaxFileBytes, OldFiles = OldFiles };
        Console.WriteLine("ready");
        Console.Out.Flush();
        while (!File.Exists(go))
        {
            Thread.Sleep(1);
        }
        for (int n = 0; n < EventsPerCopy; n++)
        {
            file.Write(Event(writer, n));
        }
    }
}
