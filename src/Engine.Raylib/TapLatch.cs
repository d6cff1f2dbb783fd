namespace Engine.Raylib;

/// <summary>
/// Presses seen between two frames (while a still screen waits, or inside one batch of window events) for buttons
/// that may be let go before the frame reads them: a latched button counts as held for the one frame that takes it,
/// so the frame sees its press and the next one its release, and a quick click or tap is not lost.
/// </summary>
internal sealed class TapLatch
{
    private int _latched;

    /// <summary>Notes that the buttons of <paramref name="mask"/> went down (bit per button).</summary>
    public void Note(int mask) => _latched |= mask;

    /// <summary>The buttons held for this frame: those down now and those latched since the last frame.</summary>
    public int Take(int downMask)
    {
        int held = downMask | _latched;
        _latched = 0;
        return held;
    }
}
