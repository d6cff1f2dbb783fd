using System.Collections;
using Engine.Core;
using Engine.Logging;

namespace Engine.Loop;

/// <summary>A running frame routine; stop it through its host behaviour.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> _stack = new(2);
    internal Behaviour? _host;
    internal YieldInstruction? _waiting;
    internal int _lastFrame = -1;

    /// <summary>False once the routine has ended or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour? Host => _host;
}

/// <summary>Something a routine can yield to wait for; checked once a frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>Called each time a routine yields this instruction, before its first check.</summary>
    internal virtual void OnYielded()
    {
    }
}

/// <summary>Waits until the predicate holds; the predicate is evaluated once a frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _predicate;

    /// <summary>Waits until <paramref name="predicate"/> answers true.</summary>
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    /// <inheritdoc/>
    public override bool KeepWaiting => !_predicate();
}

/// <summary>
/// A wait of some seconds on one clock, counted from the moment it is yielded: it ends on the first frame at which
/// that much time has passed, and yielded again it waits its full time again.
/// </summary>
public abstract class TimedWait : YieldInstruction
{
    // Frame times are float sums: 30 frames of 1/60 s can come out a hair under 0.5 s, which must still count as 0.5 s.
    private const float Tolerance = 1e-4f;

    private readonly float _seconds;
    private float _start = float.NaN;

    private protected TimedWait(float seconds) => _seconds = seconds;

    /// <summary>How long the wait lasts, in seconds of its clock.</summary>
    public float Seconds => _seconds;

    private protected abstract float Now { get; }

    internal override void OnYielded() => _start = Now;

    /// <inheritdoc/>
    public override bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(_start))
            {
                _start = Now;
            }
            return Now - _start < _seconds - Tolerance;
        }
    }
}

/// <summary>Waits for seconds of scaled time.</summary>
public sealed class WaitForSeconds : TimedWait
{
    /// <summary>Waits this many seconds of scaled time from the yield.</summary>
    public WaitForSeconds(float seconds) : base(seconds)
    {
    }

    private protected override float Now => Time.ScaledTime;
}

/// <summary>Waits for seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : TimedWait
{
    /// <summary>Waits this many seconds of real time from the yield.</summary>
    public WaitForSecondsRealtime(float seconds) : base(seconds)
    {
    }

    private protected override float Now => Time.UnscaledTime;
}

/// <summary>
/// Frame routines: the first step runs inside <see cref="Start"/>, later steps once a frame in the routine phase.
/// A routine yields null to wait a frame, a <see cref="YieldInstruction"/> checked once a frame, or another
/// enumerator that runs nested (its first step at once).
/// </summary>
internal static class Routines
{
    private static readonly List<RoutineHandle> s_running = new(64);
    private static bool s_dirty;

    internal static int Count => s_running.Count;

    public static RoutineHandle Start(Behaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle { _host = host };
        if (!CanHost(host))
        {
            EngineLog.Warning($"Routine not started: {host.GameObject.Name} is inactive, disabled or destroyed");
            handle.IsRunning = false;
            return handle;
        }
        handle._stack.Push(routine);
        host._routineCount++;
        s_running.Add(handle);
        Step(handle);
        return handle;
    }

    /// <summary>
    /// Whether a behaviour can run routines: enabled, on an active object, and neither destroyed nor being destroyed
    /// (so a routine asked for from its own OnDisabled or OnDestroyed never runs).
    /// </summary>
    internal static bool CanHost(Behaviour host)
        => !host.IsDestroyed && !host._dying && host.Enabled && host.GameObject.ActiveInHierarchy;

    public static void Stop(RoutineHandle? handle)
    {
        if (handle == null || !handle.IsRunning)
        {
            return;
        }
        Finish(handle);
    }

    public static void StopAll(Behaviour host)
    {
        if (host._routineCount == 0)
        {
            return;
        }
        foreach (var h in s_running)
        {
            if (h.IsRunning && h._host == host)
            {
                Finish(h);
            }
        }
    }

    public static void StopHostedOn(GameObject go)
    {
        foreach (var c in go._components)
        {
            if (c is Behaviour b)
            {
                StopAll(b);
            }
        }
    }

    public static void StopHostedBelow(GameObject go)
    {
        StopHostedOn(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            StopHostedBelow(t.GetChild(i).GameObject);
        }
    }

    private static void Finish(RoutineHandle h)
    {
        h.IsRunning = false;
        h._stack.Clear();
        h._waiting = null;
        if (h._host != null)
        {
            h._host._routineCount--;
        }
        s_dirty = true;
    }

    /// <summary>Resumes every routine that is not waiting (routine phase of the frame).</summary>
    public static void Resume()
    {
        int n = s_running.Count;
        for (int i = 0; i < n; i++)
        {
            var h = s_running[i];
            // A routine that stepped in this frame already (started in an update) waits for the next one.
            if (!h.IsRunning || h._lastFrame == Time.FrameCount)
            {
                continue;
            }
            if (h._host != null && !CanHost(h._host))
            {
                Finish(h);
                continue;
            }
            if (h._waiting != null)
            {
                bool keep;
                try
                {
                    keep = h._waiting.KeepWaiting;
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    Finish(h);
                    continue;
                }
                if (keep)
                {
                    continue;
                }
                h._waiting = null;
            }
            Step(h);
        }
        if (s_dirty)
        {
            s_running.RemoveAll(static h => !h.IsRunning);
            s_dirty = false;
        }
    }

    private static void Step(RoutineHandle h)
    {
        h._lastFrame = Time.FrameCount;
        while (h.IsRunning && h._stack.Count > 0)
        {
            var top = h._stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                Finish(h);
                return;
            }
            if (!h.IsRunning)
            {
                return;
            }
            if (!more)
            {
                h._stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    h._stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    h._waiting = wait;
                    wait.OnYielded();
                    return;
                default:
                    return;
            }
        }
        if (h.IsRunning && h._stack.Count == 0)
        {
            Finish(h);
        }
    }

    public static void Reset()
    {
        foreach (var h in s_running)
        {
            h.IsRunning = false;
        }
        s_running.Clear();
        s_dirty = false;
    }
}
