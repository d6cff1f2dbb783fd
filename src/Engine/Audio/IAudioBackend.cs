namespace Engine.Audio;

/// <summary>
/// Plays voices: one playback of a clip each. Voice ids are positive; 0 means "no voice". Calls with an unknown or
/// finished voice id do nothing (queries answer false / 0). A non-looping voice ends by itself after its clip's length
/// and its id is then forgotten. Everything runs on the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice of the clip at <paramref name="startTime"/> seconds; answers its id, or 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop, float startTime = 0f);

    /// <summary>Holds a voice where it is; a paused voice does not advance.</summary>
    void Pause(int voice);

    /// <summary>Continues a paused voice from where it was held.</summary>
    void Resume(int voice);

    /// <summary>Ends a voice and forgets its id.</summary>
    void Stop(int voice);

    /// <summary>Volume 0..1 (clamped).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Whether the voice wraps at its clip's end instead of ending.</summary>
    void SetLoop(int voice, bool loop);

    /// <summary>Playback position in seconds within the clip (0 for unknown voices).</summary>
    float GetPosition(int voice);

    /// <summary>True while the voice exists and is not paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>True while the voice exists and is paused.</summary>
    bool IsPaused(int voice);

    /// <summary>Advances every voice by real seconds; called once a frame by the engine, also at time scale 0.</summary>
    void Update(float unscaledDeltaTime);

    /// <summary>Ends every voice (engine reset, shutdown).</summary>
    void StopAll();
}
