using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// A handle to a tween, a delayed call or a sequence. The default handle stands for "no tween": it is never active
/// and every operation on it does nothing. Tweens are pooled; a handle kept after its tween has finished or been
/// killed stays inert even once the storage serves a new tween.
/// </summary>
/// <remarks>
/// A tween animates a value from its present value (read when it starts: at creation, after its delay, or when its
/// sequence reaches it) to a target over a duration, with <see cref="Ease.OutQuad"/> unless told otherwise, on
/// scaled time unless told to use real time. Tweens advance in the tween phase of the frame, where their callbacks run.
/// A tween whose target object is destroyed is killed without completing.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? _core;
    internal readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The tween's storage while this handle still refers to it.</summary>
    internal TweenCore? Core => _core != null && _core.Version == _version ? _core : null;

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => Core is { State: TweenState.Active };

    /// <summary>Active and not paused (nor inside a paused sequence).</summary>
    public bool IsPlaying
    {
        get
        {
            var c = Core;
            if (c is not { State: TweenState.Active } || c.Paused)
            {
                return false;
            }
            return c.Owner is null || !c.Owner.Paused;
        }
    }

    /// <summary>
    /// Multiplier of this tween's own speed, on top of the global time scale for scaled tweens; may change while it
    /// runs. Ignored for a tween inside a sequence (the sequence's applies). Reads 0 for an inactive handle.
    /// </summary>
    public float TimeScale
    {
        get => Core is { State: TweenState.Active } c ? c.TimeScale : 0f;
        set
        {
            if (Core is not { State: TweenState.Active } c)
            {
                return;
            }
            if (float.IsNaN(value) || value < 0f)
            {
                EngineLog.Error($"Tween time scale must be a number of at least 0, got {value}; kept {c.TimeScale}");
                return;
            }
            c.TimeScale = value;
        }
    }

    /// <summary>The object the tween belongs to (for <see cref="KillAll(object, bool)"/> and kill-on-destroy), or none.</summary>
    public object? Target => Core is { State: TweenState.Active } c ? c.Target : null;

    /// <summary>Seconds of one loop, without the delay (a sequence: its whole timeline).</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>True for the handle of a sequence.</summary>
    internal bool IsSequence => Core is { IsSequence: true };

    // ---- settings (each answers the same handle, for chaining) ----

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Settable(out var c))
        {
            c.Ease = ease;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: for ever). Counts below -1 or of 0 play one loop.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Settable(out var c, layout: true))
        {
            if (loops < -1 || loops == 0)
            {
                EngineLog.Error($"Tween loop count must be -1 (for ever) or at least 1, got {loops}; playing once");
                loops = 1;
            }
            c.Loops = loops;
            c.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before moving; the start value is then read when the wait ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Settable(out var c, layout: true))
        {
            c.Delay = TweenCore.SanitizeSeconds(seconds, "delay");
            if (c.Kind != TweenKind.Sequence && c.Elapsed < c.Delay)
            {
                c.Started = false;
            }
        }
        return this;
    }

    /// <summary>Real time ignores the global time scale, so such tweens also run while it is 0.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (Settable(out var c))
        {
            c.RealTime = realTime;
        }
        return this;
    }

    /// <summary>Links the tween to an object: destroying the object kills the tween.</summary>
    public Tween SetTarget(object? target)
    {
        if (Settable(out var c))
        {
            c.Target = target;
        }
        return this;
    }

    /// <summary>Sets the tween's own speed (1 is normal).</summary>
    public Tween SetTimeScale(float timeScale)
    {
        TimeScale = timeScale;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween completes (replacing an earlier one), also on <c>Kill(complete: true)</c>.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Settable(out var c))
        {
            c.Completed = action;
        }
        return this;
    }

    // ---- control ----

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value (the target, also for
    /// endless loops) and runs its completion. Does nothing on a finished or killed tween, or on a tween inside a
    /// sequence (kill the sequence).
    /// </summary>
    public void Kill(bool complete = false)
    {
        var c = Core;
        if (c is not { State: TweenState.Active })
        {
            return;
        }
        if (c.Owner != null)
        {
            EngineLog.Error("A tween inside a sequence is controlled through its sequence");
            return;
        }
        TweenRunner.Kill(c, complete);
    }

    /// <summary>Holds the tween where it is.</summary>
    public void Pause()
    {
        if (Controllable(out var c))
        {
            c.Paused = true;
        }
    }

    /// <summary>Goes on with a paused tween.</summary>
    public void Play()
    {
        if (Controllable(out var c))
        {
            c.Paused = false;
        }
    }

    private bool Controllable(out TweenCore core)
    {
        core = Core!;
        if (core is not { State: TweenState.Active })
        {
            return false;
        }
        if (core.Owner != null)
        {
            EngineLog.Error("A tween inside a sequence is controlled through its sequence");
            return false;
        }
        return true;
    }

    private bool Settable(out TweenCore core, bool layout = false)
    {
        core = Core!;
        if (core is not { State: TweenState.Active })
        {
            return false;
        }
        if (layout && core.Owner != null)
        {
            EngineLog.Error("The loops and delay of a tween inside a sequence are fixed when it is appended");
            return false;
        }
        return true;
    }

    // ---- creation ----

    /// <summary>Tweens a float from its present value (read now) to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
        => FromDelegates(TweenKind.Float, Channel.Delegates, getter, setter, new Vector4(end, 0f, 0f, 0f), duration, target);

    /// <summary>Tweens a vector from its present value (read now) to <paramref name="end"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null)
        => FromDelegates(TweenKind.Vector3, Channel.Delegates, getter, setter, new Vector4(end, 0f), duration, target);

    /// <summary>Tweens a colour from its present value (read now) to <paramref name="end"/>.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null)
        => FromDelegates(TweenKind.Color, Channel.Delegates, getter, setter, end.ToVector4(), duration, target);

    /// <summary>Tweens only the alpha of a colour; red, green and blue are read again at each write, so others may change them.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration, object? target = null)
        => FromDelegates(TweenKind.Float, Channel.ColorAlpha, getter, setter, new Vector4(endAlpha, 0f, 0f, 0f), duration, target);

    private static Tween FromDelegates(TweenKind kind, Channel channel, Delegate getter, Delegate setter, Vector4 end, float duration, object? target)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenRunner.Create(kind, channel, duration);
        c.Getter = getter;
        c.Setter = setter;
        c.End = end;
        c.Target = target;
        return Begin(c);
    }

    internal static Tween OnMaterial(Rendering.Material material, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var c = TweenRunner.Create(TweenKind.Color, Channel.MaterialColor, duration);
        c.Material = material;
        c.Target = material;
        c.End = end.ToVector4();
        return Begin(c);
    }

    internal static Tween OnTransform(Transform transform, TweenKind kind, Channel channel, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = TweenRunner.Create(kind, channel, duration);
        c.Transform = transform;
        c.Target = transform;
        c.End = end;
        return Begin(c);
    }

    private static Tween Begin(TweenCore c)
    {
        var handle = new Tween(c);
        try
        {
            c.Capture();
        }
        catch
        {
            TweenRunner.Kill(c, false);
            throw;
        }
        return handle;
    }

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time, or of real time (which also
    /// passes while the time scale is 0). It always runs in a tween update, never inside this call: a 0-second call
    /// runs at the next one. <c>Kill(complete: true)</c> runs it at once.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c = TweenRunner.Create(TweenKind.Call, Channel.None, seconds);
        c.Call = action;
        c.RealTime = realTime;
        c.Ease = Ease.Linear;
        c.Started = true;
        return new Tween(c);
    }

    /// <summary>A new empty sequence; append its parts before its first update.</summary>
    public static Sequence Sequence()
    {
        var c = TweenRunner.Create(TweenKind.Sequence, Channel.None, 0f);
        c.Ease = Ease.Linear;
        return new Sequence(new Tween(c));
    }

    /// <summary>
    /// Kills every running tween and sequence whose target is <paramref name="target"/> (tweens inside sequences
    /// go with their sequence), completing each first when asked. Answers how many were killed.
    /// </summary>
    public static int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.KillAll(target, all: false, complete);
    }

    /// <summary>Kills every running tween and sequence.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.KillAll(null, all: true, complete);

    /// <summary>
    /// Makes room for <paramref name="count"/> tweens, running and waiting together, so that starting that many
    /// later allocates nothing (a scene does this while it loads).
    /// </summary>
    public static void Reserve(int count) => TweenRunner.Reserve(count);

    /// <summary>Whether a running tween or sequence has this target.</summary>
    public static bool IsTweening(object target) => target != null && TweenRunner.IsTweening(target);

    // ---- equality: the same tween, for as long as it lives ----

    /// <inheritdoc/>
    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(_core, _version);

    /// <summary>Whether the two are equal, value by value.</summary>
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    /// <summary>Whether the two differ in any value.</summary>
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString()
    {
        var c = Core;
        return c == null ? "Tween(none)" : string.Create(CultureInfo.InvariantCulture, $"Tween({c.Kind}, {c.State}, {c.Duration}s)");
    }
}
