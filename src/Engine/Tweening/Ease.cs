namespace Engine.Tweening;

/// <summary>How a tween's progress maps to its value between start (0) and target (1).</summary>
public enum Ease : byte
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slow, speeds up (squared).</summary>
    InQuad,

    /// <summary>Starts fast, slows down (squared); the default.</summary>
    OutQuad,

    /// <summary>Slow at both ends (squared).</summary>
    InOutQuad,

    /// <summary>Starts slow, speeds up (cubed).</summary>
    InCubic,

    /// <summary>Starts fast, slows down (cubed).</summary>
    OutCubic,

    /// <summary>Slow at both ends (cubed).</summary>
    InOutCubic,

    /// <summary>Starts slow, speeds up (sine).</summary>
    InSine,

    /// <summary>Starts fast, slows down (sine).</summary>
    OutSine,

    /// <summary>Slow at both ends (sine).</summary>
    InOutSine,

    /// <summary>Backs off a little before moving to the target.</summary>
    InBack,

    /// <summary>Overshoots the target a little, then settles.</summary>
    OutBack,
}

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType : byte
{
    /// <summary>Every loop starts again from the value where the first loop started.</summary>
    Restart,

    /// <summary>Loops go back and forth between the start value and the target.</summary>
    Yoyo,
}

/// <summary>The easing curves.</summary>
public static class EaseFunctions
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for a progress <paramref name="t"/> in 0..1; every ease maps 0 to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f)
                    {
                        return 4f * t * t * t;
                    }
                    float u = 1f - t;
                    return 1f - 4f * u * u * u;
                }
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InBack:
                return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
                }
            default:
                return t;
        }
    }
}
