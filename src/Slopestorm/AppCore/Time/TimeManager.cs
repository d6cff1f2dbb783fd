using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using EngineTime = Engine.Loop.Time;

namespace AppCore;

/// <summary>
/// Wraps the engine's global time scale with a pause switch: pausing sets the scale to 0, resuming restores the
/// last scale asked for. Placed in a scene; the first one registers itself and survives scene changes.
/// </summary>
public class TimeManager : Behaviour, ITimeManager
{
    private static readonly Action s_reset = () => Instance = null;

    private bool _isPaused;

    public static ITimeManager? Instance { get; internal set; }

    public float LastTimeScale { get; private set; }

    public event Action<bool>? OnPauseEvent;

    public event Action<float>? OnTimescaleChangedEvent;

    public float Timescale
    {
        get => EngineTime.TimeScale;
        set
        {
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
            _isPaused = value;
            EngineTime.TimeScale = value ? 0f : LastTimeScale;
            OnPauseEvent?.Invoke(value);
        }
    }

    protected override void OnCreated()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        EngineHooks.OnReset(s_reset);
        Instance = this;
        DontDestroyOnLoad(GameObject);

        float scale = EngineTime.TimeScale;
        LastTimeScale = scale;
        _isPaused = scale == 0f;
    }
}
