using Engine.Tweening;

namespace AppCore;

/// <summary>Guarded tween control.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Kills the tween when it exists and is playing (bringing it to its end first when <paramref name="complete"/>)
    /// and answers true; otherwise leaves it alone and answers false. A paused tween counts as not playing.
    /// </summary>
    public static bool KillIfPlaying(this Tween tween, bool complete)
    {
        if (!tween.IsPlaying)
        {
            return false;
        }
        tween.Kill(complete);
        return true;
    }

    public static bool KillIfPlaying(this Sequence sequence, bool complete) => sequence.AsTween().KillIfPlaying(complete);
}
