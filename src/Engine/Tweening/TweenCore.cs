using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tweening;

internal enum TweenKind : byte
{
    Call,
    Float,
    Vector3,
    Color,
    Rotation,
    Sequence,
}

/// <summary>Where a tween reads and writes its value.</summary>
internal enum Channel : byte
{
    None,
    Delegates,
    ColorAlpha,
    MaterialColor,
    Position,
    PositionX,
    PositionY,
    PositionZ,
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    Rotation,
    LocalRotation,
}

internal enum TweenState : byte
{
    /// <summary>In the pool; no handle can reach it.</summary>
    Idle,
    Active,
    Finished,
    Killed,
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. A value tween, a delayed call and a sequence share it.
/// Values are held as <see cref="Vector4"/> (a float in X, a vector in XYZ, a colour as RGBA, a rotation as XYZW).
/// </summary>
internal sealed partial class TweenCore
{
    /// <summary>Tolerance on times, so that frames summing to a duration in float arithmetic land on it.</summary>
    internal const double Eps = 1e-6;

    /// <summary>Bumped each time the core goes back to the pool: handles taken before no longer match.</summary>
    internal int Version;
    internal TweenState State;
    internal TweenKind Kind;
    internal Channel Channel;
    internal Ease Ease;
    internal LoopType LoopType;
    internal bool RealTime;
    internal bool Paused;

    /// <summary>The start value has been read (at creation, at the end of the delay, or when a sequence reaches it).</summary>
    internal bool Started;

    /// <summary>Has had at least one update of its own.</summary>
    internal bool Stepped;

    /// <summary>Inside a sequence: reached its end in the sequence's current loop.</summary>
    internal bool CycleDone;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    internal int Loops;
    internal float Duration;
    internal float Delay;
    internal float TimeScale;

    /// <summary>Time played, delay included (a sequence's child: its local time in the sequence).</summary>
    internal double Elapsed;

    /// <summary>A tween running on its own: time into the current loop, and the number of loops done.</summary>
    internal double LoopTime;
    internal long LoopIndex;

    internal Vector4 Start;
    internal Vector4 End;

    /// <summary>Rotation tweens: the angle between start and end, and 1/sin of it (0 when they are too close for slerp).</summary>
    private float _theta;
    private float _invSinTheta;
    private object? _target;

    /// <summary>The target when it is an engine object, checked for destruction at each update.</summary>
    private EngineObject? _watched;

    /// <summary>
    /// The destruction count at which every watched object (a sequence's: its children's too) was last seen alive;
    /// while no object has been destroyed since, they all still are and the check is skipped.
    /// </summary>
    private long _aliveAt = NotSeenAlive;

    private const long NotSeenAlive = -1;

    internal Transform? Transform;
    internal Rendering.Material? Material;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal Action? Call;
    internal Action? Completed;

    /// <summary>The sequence that drives this tween, if any.</summary>
    internal TweenCore? Owner;

    // Sequence state: children laid out on a timeline, the current loop and the position in it.
    // Kept as a bare array (not a list) so a frame's walk over the children takes one hop fewer; the storage stays
    // with the pooled core for the next sequence.
    private SequenceItem[]? _items;
    private int _itemCount;

    // Going forward, every child before _firstPending has reached its end in this loop, and _pendingAt is where the
    // first one that has not starts: a frame before it (the sequence's interval) looks at no child at all.
    private int _firstPending;
    private double _pendingAt = double.PositiveInfinity;
    internal int SequenceLoop;
    internal double SequencePosition;
    internal double Consumed;

    internal struct SequenceItem
    {
        internal TweenCore Tween;
        internal double At;
        internal double Length;
    }

    internal bool IsSequence => Kind == TweenKind.Sequence;

    internal object? Target
    {
        get => _target;
        set
        {
            _target = value;
            _watched = value as EngineObject;
            _aliveAt = NotSeenAlive;
        }
    }

    /// <summary>A sequence's children; empty for other tweens.</summary>
    internal ReadOnlySpan<SequenceItem> Items => new(_items, 0, _itemCount);

    internal void AddItem(SequenceItem item)
    {
        if (_items == null || _itemCount == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _itemCount * 2));
        }
        _items[_itemCount++] = item;
        _aliveAt = NotSeenAlive;
        SetFirstPending(_firstPending);
    }

    private void SetFirstPending(int index)
    {
        _firstPending = index;
        _pendingAt = index < _itemCount ? _items![index].At : double.PositiveInfinity;
    }

    /// <summary>Length of one loop including the delay, for a tween laid out in a sequence.</summary>
    internal double SlotLength => Delay + (double)Duration * Math.Max(Loops, 1);

    internal void Init(TweenKind kind, Channel channel, float duration)
    {
        State = TweenState.Active;
        Kind = kind;
        Channel = channel;
        Ease = Ease.OutQuad;
        LoopType = LoopType.Restart;
        RealTime = false;
        Paused = false;
        Started = false;
        Stepped = false;
        CycleDone = false;
        Loops = 1;
        Duration = SanitizeSeconds(duration, "duration");
        Delay = 0f;
        TimeScale = 1f;
        Elapsed = 0;
        LoopTime = 0;
        LoopIndex = 0;
        SequenceLoop = 0;
        SequencePosition = 0;
        Consumed = 0;
        SetFirstPending(0);
        _aliveAt = NotSeenAlive;
    }

    /// <summary>
    /// Starts a running transform tween over toward <paramref name="end"/>, as a tween made now would start: from the
    /// present value, with no time played. Only a plain one qualifies (on its own, default settings, no callbacks).
    /// </summary>
    internal bool TryRestart(Vector4 end, float duration)
    {
        if (State != TweenState.Active || Owner != null || Transform == null || Kind is TweenKind.Call or TweenKind.Sequence
            || !ReferenceEquals(Target, Transform) || Paused || RealTime || Delay != 0f || Loops != 1
            || LoopType != LoopType.Restart || Ease != Ease.OutQuad || TimeScale != 1f || Completed != null || Call != null)
        {
            return false;
        }
        Duration = SanitizeSeconds(duration, "duration");
        Started = false;
        Stepped = false;
        Elapsed = 0;
        LoopTime = 0;
        LoopIndex = 0;
        End = end;
        Capture();
        return true;
    }

    /// <summary>Clears every reference so that the pool keeps nothing alive, and cuts off old handles.</summary>
    internal void Recycle()
    {
        Version++;
        State = TweenState.Idle;
        Target = null;
        Transform = null;
        Material = null;
        Getter = null;
        Setter = null;
        Call = null;
        Completed = null;
        Owner = null;
        if (_itemCount > 0)
        {
            Array.Clear(_items!, 0, _itemCount);
            _itemCount = 0;
        }
        SetFirstPending(0);
        _aliveAt = NotSeenAlive;
    }

    internal static float SanitizeSeconds(float seconds, string what)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            EngineLog.Error($"Tween {what} must be a number of at least 0 seconds, got {seconds}; using 0");
            return 0f;
        }
        return seconds;
    }

    /// <summary>True once the target or the written transform has been destroyed (for a sequence, any child's).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TargetGone() => _aliveAt != EngineObject.s_destructions && CheckTargets();

    private bool CheckTargets()
    {
        long now = EngineObject.s_destructions;
        if ((_watched != null && _watched.IsDestroyed)
            || (Transform != null && Transform.IsDestroyed)
            || (_itemCount > 0 && ChildTargetGone()))
        {
            return true;
        }
        _aliveAt = now;
        return false;
    }

    private bool ChildTargetGone()
    {
        var items = Items;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].Tween.TargetGone())
            {
                return true;
            }
        }
        return false;
    }

    // ---- time ----

    /// <summary>A sequence's child: sets the value for a local time past the delay; answers whether every loop is done.</summary>
    private bool Evaluate(double local)
    {
        double total = Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
        if (Duration <= 0f || local >= total - Eps)
        {
            WriteEnd();
            return true;
        }
        double d = Duration;
        long loop = (long)Math.Floor((local + Eps) / d);
        double u = Math.Max(0.0, local - loop * d);
        float t = (float)Math.Min(u / d, 1.0);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }
        Apply(Ease == Ease.Linear ? t : EaseFunctions.Evaluate(Ease, t));
        return false;
    }

    /// <summary>Advances a tween that runs on its own by <paramref name="dt"/> seconds; answers whether it is done.</summary>
    internal bool Advance(double dt)
    {
        double before = Elapsed;
        Elapsed = before + dt;
        if (Elapsed < Delay - Eps)
        {
            return false;
        }
        if (Kind == TweenKind.Sequence)
        {
            Started = true;
            double todo = Elapsed - Delay - Consumed;
            return StepSequence(todo < 0 ? 0 : todo);
        }
        if (!Started)
        {
            Capture();
        }
        float duration = Duration;
        if (duration <= 0f)
        {
            WriteEnd();
            return true;
        }
        // Loop time is kept incrementally: the common frame costs no division.
        LoopTime += before < Delay ? Math.Max(0.0, Elapsed - Delay) : dt;
        if (LoopTime >= duration - Eps)
        {
            long wraps = (long)Math.Floor((LoopTime + Eps) / duration);
            LoopIndex += wraps;
            LoopTime = Math.Max(0.0, LoopTime - wraps * (double)duration);
            if (Loops >= 0 && LoopIndex >= Loops)
            {
                WriteEnd();
                return true;
            }
        }
        float t = Math.Min((float)LoopTime / duration, 1f);
        if (LoopType == LoopType.Yoyo && (LoopIndex & 1) != 0)
        {
            t = 1f - t;
        }
        Apply(Ease == Ease.Linear ? t : EaseFunctions.Evaluate(Ease, t));
        return false;
    }

    /// <summary>Puts a sequence's child at a local time in its slot; answers whether it is at its end.</summary>
    private bool GoTo(double local)
    {
        Elapsed = local;
        if (local < Delay - Eps)
        {
            WriteStart();
            return false;
        }
        if (!Started)
        {
            Capture();
        }
        return Evaluate(Math.Max(0.0, local - Delay));
    }

    private bool StepSequence(double todo)
    {
        double length = Duration;
        if (length <= Eps)
        {
            DriveTo(0, forward: true);
            return true;
        }
        int guard = 0;
        while (true)
        {
            bool backward = LoopType == LoopType.Yoyo && (SequenceLoop & 1) == 1;
            double room = length - SequencePosition;
            if (todo < room - Eps)
            {
                SequencePosition += todo;
                Consumed += todo;
                DriveTo(backward ? length - SequencePosition : SequencePosition, !backward);
                return false;
            }
            Consumed += room;
            todo = Math.Max(0.0, todo - room);
            SequencePosition = length;
            DriveTo(backward ? 0 : length, !backward);
            if (State != TweenState.Active)
            {
                // A child's callback killed the sequence.
                return false;
            }
            if (Loops >= 0 && SequenceLoop + 1 >= Loops)
            {
                return true;
            }
            SequenceLoop++;
            SequencePosition = 0;
            if (LoopType == LoopType.Restart)
            {
                Rewind();
            }
            if (++guard > 1000)
            {
                // Loops far shorter than a frame: drop the rest of this frame's time rather than spin.
                Consumed += todo;
                return false;
            }
        }
    }

    /// <summary>Back to the start of the timeline: children restore their start values, last child first, so the earliest wins.</summary>
    private void Rewind()
    {
        var items = Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            var c = items[i].Tween;
            c.WriteStart();
            c.Elapsed = 0;
            c.CycleDone = false;
        }
        SetFirstPending(0);
    }

    /// <summary>Moves the children to a timeline position, running the completion of each child that reaches its end going forward.</summary>
    private void DriveTo(double position, bool forward)
    {
        if (forward)
        {
            if (_pendingAt > position + Eps)
            {
                return;
            }
            var items = Items;
            for (int i = _firstPending; i < items.Length; i++)
            {
                var item = items[i];
                if (item.At > position + Eps)
                {
                    break;
                }
                var c = item.Tween;
                if (c.CycleDone)
                {
                    continue;
                }
                if (c.GoTo(Math.Min(position - item.At, item.Length)))
                {
                    c.CycleDone = true;
                    if (i == _firstPending)
                    {
                        SetFirstPending(i + 1);
                    }
                    c.RunCallbacks();
                    if (State != TweenState.Active)
                    {
                        return;
                    }
                }
            }
        }
        else
        {
            var items = Items;
            for (int i = items.Length - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.At + item.Length < position - Eps)
                {
                    break;
                }
                var c = item.Tween;
                double local = Math.Max(0.0, position - item.At);
                if (!c.Started || c.Elapsed <= local)
                {
                    continue;
                }
                c.GoTo(local);
                c.CycleDone = false;
                if (i < _firstPending)
                {
                    SetFirstPending(i);
                }
            }
        }
    }

    /// <summary>Takes every child not yet at its end there, in order, with its completion (a sequence being completed).</summary>
    internal void CompleteChildren()
    {
        var items = Items;
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i].Tween;
            if (c.CycleDone)
            {
                continue;
            }
            if (!c.Started)
            {
                c.Capture();
            }
            c.WriteEnd();
            c.CycleDone = true;
            c.RunCallbacks();
            if (State != TweenState.Active)
            {
                return;
            }
        }
    }

    /// <summary>The delayed call's action, then the completion callback; a throwing callback is logged.</summary>
    internal void RunCallbacks()
    {
        var call = Call;
        var done = Completed;
        if (call != null)
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        if (done != null)
        {
            try
            {
                done();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    internal void MarkChildren(TweenState state)
    {
        var items = Items;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tween.State = state;
        }
    }
}
