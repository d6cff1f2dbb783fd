namespace Engine.Audio;

/// <summary>
/// Plays nothing but keeps every voice's position in real time, so sounds end after their clip's length, loops wrap
/// and paused voices hold. Used in tests and when no sound device exists.
/// </summary>
public sealed class SilentAudioBackend : VoiceTable<SilentAudioBackend.NoOutput>
{
    /// <summary>A silent voice has no output.</summary>
    public struct NoOutput
    {
    }

    /// <summary>Makes a silent back end without voices.</summary>
    public SilentAudioBackend() : base(16)
    {
    }

    /// <inheritdoc/>
    protected override bool Open(ref Voice voice) => true;
}
