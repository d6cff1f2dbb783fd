namespace Engine.Tweening;

/// <summary>
/// A handle to a sequence: intervals and tweens played one after another on one timeline, looping as a whole.
/// Appended tweens are driven by the sequence (their own time scale, update mode and pause are ignored) and each
/// reads its start value when the sequence first reaches it. A restart loop puts every tween back to its start
/// value (the earliest tween's wins), so each cycle begins where the first one did; a yoyo loop plays the timeline
/// backwards. Completions of appended tweens run each time the sequence passes their end going forward. The sequence is killed
/// without completing when its target or the target of any of its tweens is destroyed.
/// Converts to <see cref="Tween"/>, so it can be held, compared and killed like any tween.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    /// <summary>The sequence's handle as a tween.</summary>
    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    /// <summary>The sequence's handle as a tween.</summary>
    public Tween AsTween() => _tween;

    /// <summary>True until the sequence completes or is killed.</summary>
    public bool IsActive => _tween.IsActive;

    /// <summary>True while active and not paused.</summary>
    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Speed of the sequence's timeline (1 is normal).</summary>
    public float TimeScale
    {
        get => _tween.TimeScale;
        set
        {
            var t = _tween;
            t.TimeScale = value;
        }
    }

    /// <summary>Seconds of one pass through the timeline.</summary>
    public float Duration => _tween.Duration;

    /// <summary>Adds a tween after everything appended so far; it stops running on its own.</summary>
    public Sequence Append(Tween tween)
    {
        var seq = _tween.Core;
        var child = tween.Core;
        if (seq == null || child == null)
        {
            Logging.EngineLog.Error("Cannot append: the sequence or the tween is no longer running");
            return this;
        }
        TweenRunner.Append(seq, child);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything appended so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        var seq = _tween.Core;
        if (seq == null)
        {
            Logging.EngineLog.Error("Cannot add an interval: the sequence is no longer running");
            return this;
        }
        TweenRunner.AppendInterval(seq, seconds);
        return this;
    }

    /// <summary>Adds a call at this point of the timeline.</summary>
    public Sequence AppendCallback(Action action) => Append(Tween.DelayedCall(0f, action));

    /// <summary>Plays the timeline this many times (-1 for ever), restarting or going back and forth.</summary>
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _tween.SetLoops(loops, loopType);
        return this;
    }

    /// <summary>Waits this many seconds before the timeline starts.</summary>
    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    /// <summary>Runs the timeline on real time (unaffected by the time scale) or on scaled time.</summary>
    public Sequence SetUpdate(bool realTime)
    {
        _tween.SetUpdate(realTime);
        return this;
    }

    /// <summary>Links the sequence to an object: destroying the object kills the sequence.</summary>
    public Sequence SetTarget(object? target)
    {
        _tween.SetTarget(target);
        return this;
    }

    /// <summary>Sets the speed of the timeline.</summary>
    public Sequence SetTimeScale(float timeScale)
    {
        _tween.SetTimeScale(timeScale);
        return this;
    }

    /// <summary>Runs an action when the whole sequence completes.</summary>
    public Sequence OnComplete(Action? action)
    {
        _tween.OnComplete(action);
        return this;
    }

    /// <summary>Stops the sequence; with <paramref name="complete"/> its tweens first jump to their ends, in order, with their completions.</summary>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    /// <summary>Holds the timeline where it is.</summary>
    public void Pause() => _tween.Pause();

    /// <summary>Goes on with a paused timeline.</summary>
    public void Play() => _tween.Play();

    /// <inheritdoc/>
    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    /// <inheritdoc/>
    public override int GetHashCode() => _tween.GetHashCode();

    /// <summary>Whether the two are equal, value by value.</summary>
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    /// <summary>Whether the two differ in any value.</summary>
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => _tween.ToString();
}
