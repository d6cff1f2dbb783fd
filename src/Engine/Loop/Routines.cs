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

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour? Host => _host;
}

/// <summary>Something a routine can yield to wait for; checked once a frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the predicate holds; the predicate is evaluated once a frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _predicate;

    /// <summary>Waits until the predicate holds.</summary>
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    /// <inheritdoc/>
    public override bool KeepWaiting => !_predicate();
}

/// <summary>Waits for seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    private float _end = float.NaN;

    /// <summary>Waits this many seconds of scaled time from the yield.</summary>
    public WaitForSeconds(float seconds) => _seconds = seconds;

    /// <inheritdoc/>
    public override bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(_end))
            {
                _end = Time.ScaledTime + _seconds;
            }
            return Time.ScaledTime < _end;
        }
    }
}

/// <summary>Waits for seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    private float _end = float.NaN;

    /// <summary>Waits this many seconds of real time from the yield.</summary>
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;

    /// <inheritdoc/>
    public override bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(_end))
            {
                _end = Time.UnscaledTime + _seconds;
            }
            return Time.UnscaledTime < _end;
        }
    }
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
        if (host.IsDestroyed || !host.GameObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine not started: {host.GameObject.Name} is inactive or destroyed");
            handle.IsRunning = false;
            return handle;
        }
        handle._stack.Push(routine);
        host._routineCount++;
        s_running.Add(handle);
        Step(handle);
        return handle;
    }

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
