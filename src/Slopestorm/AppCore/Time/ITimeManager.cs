namespace AppCore;

/// <summary>The pause switch over the engine's global time scale.</summary>
public interface ITimeManager
{
    /// <summary>The last scale asked for; restored on resume.</summary>
    float LastTimeScale { get; }

    /// <summary>Reads the engine's current scale; a write applies at once while running and on resume while paused.</summary>
    float Timescale { get; set; }

    bool IsPaused { get; set; }

    /// <summary>
    /// Ends a pause at the given scale instead of the last one asked for, which is kept for later pauses (a race that
    /// left play while paused has set the scale of its new state).
    /// </summary>
    void ResumeAt(float scale);

    /// <summary>Raised on every pause write with the new paused state.</summary>
    event Action<bool>? OnPauseEvent;

    /// <summary>Raised on every scale write with the scale asked for.</summary>
    event Action<float>? OnTimescaleChangedEvent;
}
