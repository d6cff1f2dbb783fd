using System.Globalization;
using System.Runtime.InteropServices;

namespace Slopestorm.Bench;

/// <summary>
/// The process's memory, split so that a growth can be placed: resident memory (anonymous and file-backed), the
/// managed heap's live bytes and what the GC holds committed, and the C heap's blocks in use and free (glibc's
/// mallinfo2, over every arena), and the methods the runtime has compiled so far.
/// </summary>
internal readonly record struct MemoryReading(long RssKb, long AnonKb, long FileKb, long ManagedKb, long CommittedKb, long CHeapKb, long CHeapFreeKb)
{
    public long RssMb => RssKb / 1024;

    public static MemoryReading Take()
    {
        long rss = 0, anon = 0, file = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rss = Kb(line);
            }
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
            {
                anon = Kb(line);
            }
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
            {
                file = Kb(line);
            }
        }
        var info = GC.GetGCMemoryInfo();
        long cUsed = -1, cFree = -1;
        try
        {
            var mi = mallinfo2();
            cUsed = (long)(mi.Uordblks + mi.Hblkhd) / 1024;
            cFree = (long)mi.Fordblks / 1024;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc 2.33 or later.
        }
        return new MemoryReading(rss, anon, file, GC.GetTotalMemory(false) / 1024, info.TotalCommittedBytes / 1024, cUsed, cFree);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"rss {RssKb / 1024} MB (anon {AnonKb / 1024}, file {FileKb / 1024}), managed {ManagedKb / 1024} MB (committed {CommittedKb / 1024}), C heap {CHeapKb / 1024} MB (free {CHeapFreeKb / 1024}), {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} ({GC.GetTotalPauseDuration().TotalMilliseconds:0.#} ms paused)");

    private static long Kb(string line)
        => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [DllImport("libc")]
    private static extern MallInfo2 mallinfo2();
}
