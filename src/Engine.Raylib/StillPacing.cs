using System.Diagnostics;
using System.Globalization;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A still screen (a menu over a scene that stands still) runs at a low frame rate, waiting for input between its
/// frames rather than sleeping blindly: whatever arrives (a key, the mouse, the window) ends the wait at once, the
/// next frame answers it, and frames run at the full rate again for a moment after it.
/// </summary>
internal sealed class StillPacing
{
    /// <summary>Frames in a row that must see the same scene before frames slow down.</summary>
    internal const int StillAfterFrames = 3;

    /// <summary>How long frames stay at the full rate after the last input.</summary>
    internal static readonly TimeSpan AwakeAfterInput = TimeSpan.FromSeconds(0.5);

    // The longest sleep between two looks at the window's events.
    private const int SliceMs = 4;

    private readonly int _fps;
    private long _lastInput = Stopwatch.GetTimestamp();
    private bool _focused = true;

    /// <param name="fps">The still screens' frame rate; 0 or less keeps every frame at the full rate.</param>
    public StillPacing(int fps) => _fps = Math.Max(0, fps);

    /// <summary>Whether the frame that follows is a still one (its wait done by <see cref="Wait"/>, none by Raylib).</summary>
    public bool Still { get; private set; }

    /// <summary>Notes input that Raylib read with the last frame's events.</summary>
    public void Look()
    {
        if (RaylibInput.Arrived(ref _focused))
        {
            _lastInput = Stopwatch.GetTimestamp();
            Still = false;
        }
    }

    /// <summary>After a frame whose scene was the same as the last for <paramref name="stillFrames"/> frames: whether frames are still now.</summary>
    public bool Decide(int stillFrames)
    {
        Still = _fps > 0 && stillFrames >= StillAfterFrames && Stopwatch.GetElapsedTime(_lastInput) >= AwakeAfterInput;
        return Still;
    }

    /// <summary>
    /// After a still frame that began at <paramref name="frameStart"/> (and is shown): waits until the still frame's
    /// time is up or input arrives (or <paramref name="stop"/> says so).
    /// </summary>
    public void Wait(long frameStart, Func<bool> stop)
    {
        long deadline = frameStart + Stopwatch.Frequency / _fps;
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return;
            }
            Thread.Sleep((int)Math.Clamp(left * 1000 / Stopwatch.Frequency, 1, SliceMs));
            RL.PollInputEvents();
            if (RaylibInput.Arrived(ref _focused) || stop())
            {
                _lastInput = Stopwatch.GetTimestamp();
                Still = false;
                return;
            }
        }
    }

    /// <summary>The log's line on how frames are paced.</summary>
    public string Describe(int fps, bool vsync) => string.Create(CultureInfo.InvariantCulture, $"Frame pacing: {(vsync ? "vertical sync asked of the driver (it holds frames to the display where it offers it), and " : "")}{(fps > 0 ? $"a timer at {fps} frames a second" : "frames unlocked")}; {(_fps > 0 ? $"still screens {_fps} frames a second, woken at once by input" : "still screens at the same rate")}");
}
