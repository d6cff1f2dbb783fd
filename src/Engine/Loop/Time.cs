namespace Engine.Loop;

/// <summary>
/// The frame clock, advanced once a frame by the loop. Physics-step code reads <see cref="FixedDeltaTime"/> as its
/// delta; <see cref="DeltaTime"/> keeps the frame's value throughout the frame.
/// </summary>
public static class Time
{
    /// <summary>The default physics step: 50 steps a second.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The longest real frame time a frame counts (a third of a second).</summary>
    public const float MaxFrameTime = 1f / 3f;

    private static float s_timeScale = 1f;

    /// <summary>Global time scale: 0 freezes physics, frame-time motion and scaled tweens.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a number of at least 0");
            }
            s_timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame (also inside the physics steps).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, clamped to a third of a second.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of scaled time per physics step; physics-step code reads it as its delta.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float ScaledTime { get; internal set; }

    /// <summary>Real seconds since start.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Scaled time at the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Frames run since the engine started or was reset.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while the physics phase runs.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static void Reset()
    {
        s_timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        ScaledTime = 0f;
        UnscaledTime = 0f;
        FixedTime = 0f;
        FrameCount = 0;
        TargetFrameRate = -1;
        InPhysicsStep = false;
    }
}

/// <summary>The fixed-step accumulator: how many physics steps a frame of scaled time owes.</summary>
public sealed class FixedStepper
{
    /// <summary>Scaled seconds gathered toward the next step.</summary>
    public float Accumulator { get; private set; }

    /// <summary>Adds a frame's scaled time and answers the number of whole steps it now holds.</summary>
    public int Advance(float scaledDelta, float step)
    {
        if (step <= 0f || scaledDelta <= 0f)
        {
            return 0;
        }
        Accumulator += scaledDelta;
        int steps = 0;
        // A tiny tolerance keeps 0.05 s from giving 2 steps and 0.00999... carried as 3 steps minus noise.
        while (Accumulator >= step - 1e-6f)
        {
            Accumulator -= step;
            steps++;
        }
        if (Accumulator < 0f)
        {
            Accumulator = 0f;
        }
        return steps;
    }

    /// <summary>Drops the gathered time.</summary>
    public void Reset() => Accumulator = 0f;
}
