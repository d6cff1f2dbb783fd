/*
 * Keeps two values in step: the engine's live scale and the scale wanted when running. Scale
 * writes, pause writes and ResumeAt all work through the pause flag, which decides whether a new
 * scale reaches the engine or is only remembered. OnCreated seeds both from the engine once the
 * instance has claimed the slot.
 */
using Engine.Core;
using Engine.Logging;
using EngineTime = Engine.Loop.Time;

namespace AppCore;

/// <summary>
/// Wraps the engine's global time scale with a pause switch: pausing sets the scale to 0, resuming restores the
/// last scale asked for. Placed in a scene; the first one registers itself and survives scene changes.
/// </summary>
public class TimeManager : Behaviour, ITimeManager
{
    private bool _isPaused;

    private static readonly ServiceSlot<ITimeManager> s_slot = new();

    public static ITimeManager? Instance
    {
        get => s_slot.Value;
        internal set => s_slot.Value = value;
    }

    public float LastTimeScale { get; private set; }

    public event Action<bool>? OnPauseEvent;

    public event Action<float>? OnTimescaleChangedEvent;

    public float Timescale
    {
        get => EngineTime.TimeScale;
        set
        {
            // NaN needs its own test because NaN < 0 is false. A rejected write changes nothing
            // and raises no event.
            if (float.IsNaN(value) || float.IsInfinity(value) || value < 0f)
            {
                EngineLog.Error($"Time scale must be a finite number of at least 0, got {value}; kept {LastTimeScale}");
                return;
            }
            if (!_isPaused)
            {
                EngineTime.TimeScale = value;
            }
            LastTimeScale = value;
            OnTimescaleChangedEvent?.Invoke(value);
        }
    }

    public bool IsPaused
    {
        get => _isPaused;
        set
        {
            // State and engine scale are set before the event, so handlers read the new values.
            _isPaused = value;
            EngineTime.TimeScale = value ? 0f : LastTimeScale;
            OnPauseEvent?.Invoke(value);
        }
    }

    /// <inheritdoc/>
    public void ResumeAt(float scale)
    {
        if (float.IsNaN(scale) || float.IsInfinity(scale) || scale < 0f)
        {
            EngineLog.Error($"Time scale must be a finite number of at least 0, got {scale}; resumed at {LastTimeScale}");
            scale = LastTimeScale;
        }
        // LastTimeScale stays untouched: with 1 remembered, ResumeAt(0.5) runs at 0.5, and the
        // next pause and resume returns to 1.
        _isPaused = false;
        EngineTime.TimeScale = scale;
        OnPauseEvent?.Invoke(false);
    }

    protected override void OnCreated()
    {
        if (!s_slot.Claim(this, removal: DuplicateRemoval.DestroyNow))
        {
            return;
        }

        float scale = EngineTime.TimeScale;
        LastTimeScale = scale;
        // Starting at scale 0 counts as paused, so scale writes wait for a resume.
        _isPaused = scale == 0f;
    }
}
