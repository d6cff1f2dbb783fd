using System.Diagnostics;
using Engine.Loop;

namespace Slopestorm.Bench;

/// <summary>What a <see cref="PhaseMeter"/> measures around each phase: each costs a call or two a phase.</summary>
[Flags]
internal enum PhaseMeasure
{
    None = 0,
    Time = 1,
    Bytes = 2,
    Compiling = 4,
}

/// <summary>
/// Watches the frame's phases from the loop's observer slot: each phase's time, the bytes it allocated and the time
/// the thread spent compiling in it, summed while attached, and an optional call after each phase (a step's figures
/// read from the physics world). Disposing detaches it.
/// </summary>
internal sealed class PhaseMeter : IFramePhaseObserver, IDisposable
{
    private readonly PhaseMeasure _measure;
    private readonly Action<FramePhase>? _after;
    private long _ticks0;
    private long _bytes0;
    private TimeSpan _compile0;

    private PhaseMeter(PhaseMeasure measure, Action<FramePhase>? after)
    {
        _measure = measure;
        _after = after;
    }

    /// <summary>Attaches a meter to the loop, replacing any other observer.</summary>
    public static PhaseMeter Attach(PhaseMeasure measure, Action<FramePhase>? after = null)
    {
        var meter = new PhaseMeter(measure, after);
        EngineLoop.PhaseObserver = meter;
        return meter;
    }

    /// <summary>Stopwatch ticks spent in each phase.</summary>
    public long[] Ticks { get; } = new long[EngineLoop.PhaseCount];

    /// <summary>Bytes allocated in each phase.</summary>
    public long[] Bytes { get; } = new long[EngineLoop.PhaseCount];

    /// <summary>Time the thread spent compiling code in each phase.</summary>
    public TimeSpan[] Compiling { get; } = new TimeSpan[EngineLoop.PhaseCount];

    /// <summary>A phase's time without its compiling.</summary>
    public TimeSpan Working(FramePhase phase) => Stopwatch.GetElapsedTime(0, Ticks[(int)phase]) - Compiling[(int)phase];

    /// <summary>Zeroes the sums, runs one frame, and answers the bytes the thread allocated in it, phases and all.</summary>
    public long StepCounting(HeadlessHost host)
    {
        Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Zeroes every sum.</summary>
    public void Clear()
    {
        Array.Clear(Ticks);
        Array.Clear(Bytes);
        Array.Clear(Compiling);
    }

    void IFramePhaseObserver.Entering(FramePhase phase)
    {
        if ((_measure & PhaseMeasure.Compiling) != 0)
        {
            _compile0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        }
        if ((_measure & PhaseMeasure.Bytes) != 0)
        {
            _bytes0 = GC.GetAllocatedBytesForCurrentThread();
        }
        if ((_measure & PhaseMeasure.Time) != 0)
        {
            _ticks0 = Stopwatch.GetTimestamp();
        }
    }

    void IFramePhaseObserver.Left(FramePhase phase)
    {
        int p = (int)phase;
        if ((_measure & PhaseMeasure.Time) != 0)
        {
            Ticks[p] += Stopwatch.GetTimestamp() - _ticks0;
        }
        if ((_measure & PhaseMeasure.Bytes) != 0)
        {
            Bytes[p] += GC.GetAllocatedBytesForCurrentThread() - _bytes0;
        }
        if ((_measure & PhaseMeasure.Compiling) != 0)
        {
            Compiling[p] += System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _compile0;
        }
        _after?.Invoke(phase);
    }

    public void Dispose()
    {
        if (EngineLoop.PhaseObserver == this)
        {
            EngineLoop.PhaseObserver = null;
        }
    }
}
