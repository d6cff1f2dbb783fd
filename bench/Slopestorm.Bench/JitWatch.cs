using System.Diagnostics.Tracing;

namespace Slopestorm.Bench;

/// <summary>Names the methods the runtime compiles on one thread (verbose runs: what a race frame stopped to compile).</summary>
public sealed class JitWatch : EventListener
{
    private readonly List<string> _seen = new();
    private long _osThread;

    /// <summary>Set while the frames of interest run.</summary>
    public volatile bool Watching;

    /// <summary>Watches the thread with this system thread id only.</summary>
    public void MarkThread(long osThread) => Interlocked.Exchange(ref _osThread, osThread);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The JIT and loader keywords, verbose: each method's load with its name.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x18);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Watching || e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)
            || e.OSThreadId != Interlocked.Read(ref _osThread) || e.PayloadNames == null || e.Payload == null)
        {
            return;
        }
        int ns = e.PayloadNames.IndexOf("MethodNamespace");
        int name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0)
        {
            return;
        }
        lock (_seen)
        {
            _seen.Add($"{e.TimeStamp:HH:mm:ss.fff} {e.Payload[ns]}::{e.Payload[name]}");
        }
    }

    /// <summary>The methods seen so far, and forgets them.</summary>
    public List<string> Take()
    {
        lock (_seen)
        {
            var copy = new List<string>(_seen);
            _seen.Clear();
            return copy;
        }
    }
}
