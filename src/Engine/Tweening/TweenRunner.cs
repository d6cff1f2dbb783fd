using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Tweening;

/// <summary>
/// Owns every running tween: creates them from a pool, advances them in the tween phase of the frame and takes
/// finished ones back. A tween goes back to the pool only after it has left the running list, and its version is
/// bumped then, so a handle kept from before can never reach the tween that reuses the same storage.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<TweenCore> s_active = new(256);
    private static readonly Stack<TweenCore> s_pool = new(256);

    /// <summary>Bumped by a reset, so an update interrupted by one stops at once.</summary>
    private static int s_epoch;
    private static bool s_updating;

    /// <summary>Something finished, was killed or joined a sequence: the running list needs compacting.</summary>
    private static bool s_dirty;

    /// <summary>Running tweens and sequences, not counting tweens inside sequences.</summary>
    internal static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in s_active)
            {
                if (c.State == TweenState.Active && c.Owner == null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal static int PooledCount => s_pool.Count;

    /// <summary>The running tweens and sequences (not those inside sequences), for diagnostics.</summary>
    internal static IEnumerable<TweenCore> Running()
    {
        foreach (var c in s_active)
        {
            if (c.State == TweenState.Active && c.Owner == null)
            {
                yield return c;
            }
        }
    }

    internal static void Reserve(int count)
    {
        if (s_active.Capacity < count)
        {
            s_active.Capacity = count;
        }
        s_pool.EnsureCapacity(count);
        for (int n = s_active.Count + s_pool.Count; n < count; n++)
        {
            s_pool.Push(new TweenCore());
        }
    }

    internal static TweenCore Create(TweenKind kind, Channel channel, float duration)
    {
        var c = s_pool.Count > 0 ? s_pool.Pop() : new TweenCore();
        c.Init(kind, channel, duration);
        s_active.Add(c);
        return c;
    }

    /// <summary>The frame's tween phase: scaled tweens by the frame's delta, real-time ones by its real time.</summary>
    internal static void RunPhase() => Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Advances every running tween. Tweens created during it start moving at the next one.</summary>
    internal static void Update(float scaledDelta, float unscaledDelta)
    {
        if (s_updating)
        {
            return;
        }
        s_updating = true;
        int epoch = s_epoch;
        // The span covers the tweens present now; tweens created by callbacks land beyond it (or in a new array).
        var list = CollectionsMarshal.AsSpan(s_active);
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.State != TweenState.Active || c.Owner != null)
            {
                continue;
            }
            if (c.TargetGone())
            {
                MarkEnded(c, TweenState.Killed);
                continue;
            }
            if (c.Paused)
            {
                continue;
            }
            double dt = (double)(c.RealTime ? unscaledDelta : scaledDelta) * c.TimeScale;
            if (dt <= 0.0 && c.Stepped)
            {
                // Frozen where it already stands: no writes, so others may set the value meanwhile.
                continue;
            }
            bool done;
            try
            {
                c.Stepped = true;
                done = c.Advance(dt);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                if (epoch != s_epoch)
                {
                    return;
                }
                if (c.State == TweenState.Active)
                {
                    MarkEnded(c, TweenState.Killed);
                }
                continue;
            }
            if (epoch != s_epoch)
            {
                return;
            }
            if (done && c.State == TweenState.Active)
            {
                MarkEnded(c, TweenState.Finished);
                c.RunCallbacks();
                if (epoch != s_epoch)
                {
                    return;
                }
            }
        }
        s_updating = false;
        if (s_dirty)
        {
            Compact();
        }
    }

    internal static void Kill(TweenCore c, bool complete)
    {
        if (c.State != TweenState.Active)
        {
            return;
        }
        if (!complete || c.TargetGone())
        {
            MarkEnded(c, TweenState.Killed);
            return;
        }
        if (!c.Started)
        {
            c.Capture();
        }
        if (c.IsSequence)
        {
            c.CompleteChildren();
            if (c.State != TweenState.Active)
            {
                return;
            }
        }
        else
        {
            c.WriteEnd();
        }
        MarkEnded(c, TweenState.Killed);
        c.RunCallbacks();
    }

    /// <summary>Kills the running tweens and sequences whose target is <paramref name="target"/>, in creation order.</summary>
    internal static int KillAll(object? target, bool all, bool complete)
    {
        int epoch = s_epoch;
        int n = s_active.Count;
        int killed = 0;
        for (int i = 0; i < n && i < s_active.Count; i++)
        {
            var c = s_active[i];
            if (c.State != TweenState.Active || c.Owner != null || (!all && !ReferenceEquals(c.Target, target)))
            {
                continue;
            }
            Kill(c, complete);
            killed++;
            if (epoch != s_epoch)
            {
                break;
            }
        }
        return killed;
    }

    internal static bool IsTweening(object target)
    {
        foreach (var c in s_active)
        {
            if (c.State == TweenState.Active && c.Owner == null && ReferenceEquals(c.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    internal static void Append(TweenCore seq, TweenCore child)
    {
        if (seq.State != TweenState.Active)
        {
            EngineLog.Error("Cannot append to a sequence that has finished or been killed");
            return;
        }
        if (seq.Started || seq.Elapsed > 0.0)
        {
            EngineLog.Error("Cannot append to a sequence that is already running; build it before its first update");
            return;
        }
        if (child == seq || child.IsSequence)
        {
            EngineLog.Error("A sequence cannot hold another sequence or itself");
            return;
        }
        if (child.State != TweenState.Active || child.Owner != null)
        {
            EngineLog.Error("Only a running tween that belongs to no sequence can be appended");
            return;
        }
        if (child.Loops < 0)
        {
            EngineLog.Error("A tween inside a sequence cannot loop for ever; it plays one loop");
            child.Loops = 1;
        }
        child.Owner = seq;
        child.Elapsed = 0.0;
        child.Started = false;
        child.CycleDone = false;
        child.Paused = false;
        double length = child.SlotLength;
        seq.AddItem(new TweenCore.SequenceItem { Tween = child, At = seq.Duration, Length = length });
        seq.Duration = (float)(seq.Duration + length);
        s_dirty = true;
    }

    internal static void AppendInterval(TweenCore seq, float seconds)
    {
        if (seq.State != TweenState.Active || seq.Started || seq.Elapsed > 0.0)
        {
            EngineLog.Error("Cannot add an interval to a sequence that is running, finished or killed");
            return;
        }
        seq.Duration += TweenCore.SanitizeSeconds(seconds, "interval");
    }

    private static void MarkEnded(TweenCore c, TweenState state)
    {
        c.State = state;
        c.MarkChildren(state);
        s_dirty = true;
    }

    private static void Compact()
    {
        s_dirty = false;
        var list = s_active;
        int w = 0;
        int count = list.Count;
        for (int r = 0; r < count; r++)
        {
            var c = list[r];
            if (c.Owner != null)
            {
                // Driven by its sequence from now on; it goes back to the pool with it.
                continue;
            }
            if (c.State == TweenState.Active)
            {
                list[w++] = c;
            }
            else if (c.State != TweenState.Idle)
            {
                Release(c);
            }
        }
        list.RemoveRange(w, count - w);
    }

    private static void Release(TweenCore c)
    {
        var items = c.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var child = items[i].Tween;
            child.Recycle();
            s_pool.Push(child);
        }
        c.Recycle();
        s_pool.Push(c);
    }

    /// <summary>Drops every tween; handles taken before answer as killed.</summary>
    internal static void Reset()
    {
        s_epoch++;
        s_updating = false;
        s_dirty = false;
        foreach (var c in s_active)
        {
            if (c.Owner == null && c.State != TweenState.Idle)
            {
                Release(c);
            }
        }
        s_active.Clear();
    }
}
