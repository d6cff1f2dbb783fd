/*
 * Splits audio into three groups of calls: those that act on an AudioSource the caller holds,
 * those that act on the music track, and those that find a sound by its clip or clip name. Most
 * lookups come as a pair, one taking an AudioClip and one a name, so a bare null literal is
 * ambiguous to the compiler and needs a cast. The fade argument is optional wherever it appears
 * and defaults to 0.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Tweening;

namespace AppCore;

/// <summary>
/// The audio service: short sounds on tracked sources and one looping music track, each start, pause, resume
/// and stop with a volume fade in scaled time. Operations that take a clip name look the clip up in the
/// controller's catalogue. Play operations answer the clip's length in seconds; fades answer their tween, or the
/// empty handle when there is no source.
/// </summary>
public interface IAudioController
{
    /// <summary>
    /// The result may be null, so test it before use; the source operations below also accept a
    /// null source.
    /// </summary>
    AudioSource? CreateSource(GameObject? gameObject);

    bool RemoveSource(AudioSource? audioSource);

    void RemoveSourceAt(int index);

    AudioSource? FindSource(string? audioClipName);

    AudioSource? FindSource(AudioClip? clip);

    Tween SetVolumeSource(AudioSource? audioSource, float volume, float delayFade = 0f);

    /// <summary>
    /// The fade comes before the volume: a third argument of 0.5f asks for a 0.5 fade at volume 1,
    /// not for half volume. Name the argument when only the volume matters.
    /// </summary>
    float PlaySource(string? audioClipName, AudioSource? audioSource, float delayFade = 0f, float volume = 1f, bool loop = false);

    float PlaySource(AudioClip? audioClip, AudioSource? audioSource, float delayFade = 0f, float volume = 1f, bool loop = false);

    void PauseSource(AudioSource? audioSource, float delayFade = 0f);

    /// <summary>
    /// Looping defaults to false here too, so a caller resuming a looping sound has to ask for the
    /// loop again.
    /// </summary>
    void UnPauseSource(AudioSource? audioSource, float delayFade = 0f, bool loop = false);

    void StopSource(AudioSource? audioSource, float delayFade = 0f);

    void PlayMusic(AudioClip? audioClip, float delayFade = 0f);

    void PlayMusic(string? audioClipName, float delayFade = 0f);

    void PlayOrUnPauseMusic(AudioClip? audioClip, float delayFade = 0f);

    void PlayOrUnPauseMusic(string? audioClipName, float delayFade = 0f);

    /// <summary>
    /// Answers nothing, while the overload by name answers a length; changing a call from one to
    /// the other can lose a value the caller uses.
    /// </summary>
    void PlayMusicIfNotPlaying(AudioClip? audioClip, float delayFade = 0f);

    float PlayMusicIfNotPlaying(string? audioClipName, float delayFade = 0f);

    void PauseMusic(float delayFade = 0f);

    void UnPauseMusic(float delayFade = 0f);

    void StopMusic(float delayFade = 0f);

    AudioClip? GetMusicClip();

    bool IsMusicClip(AudioClip? audioClip);

    bool IsMusicClip(string? audioClipName);

    bool IsMusicPaused();

    bool IsMusicPaused(AudioClip? audioClip);

    bool IsMusicPaused(string? audioClipName);

    bool IsMusicPlaying();

    bool IsMusicPlaying(AudioClip? audioClip);

    bool IsMusicPlaying(string? audioClipName);

    Tween SetMusicVolume(float volume, float delayFade = 0f);

    float GetMusicVolume();

    float GetMusicSourceVolume();

    /// <summary>
    /// Takes no volume, unlike PlaySource. With loop true the answer is still the length of one
    /// pass, not the time until the sound ends.
    /// </summary>
    float Play(AudioClip? audioClip, float delayFade = 0f, bool loop = false);

    float Play(string? audioClipName, float delayFade = 0f, bool loop = false);

    void PlayOrUnPause(AudioClip? audioClip, float delayFade = 0f, bool loop = false);

    void PlayOrUnPause(string? audioClipName, float delayFade = 0f, bool loop = false);

    void PlayIfNotPlaying(AudioClip? audioClip, float delayFade = 0f, bool loop = false);

    void PlayIfNotPlaying(string? audioClipName, float delayFade = 0f, bool loop = false);

    void Pause(float delayFade = 0f);

    bool Pause(AudioClip? audioClip, float delayFade = 0f);

    bool Pause(string? audioClipName, float delayFade = 0f);

    void UnPause(float delayFade = 0f, bool loop = false);

    bool UnPause(AudioClip? audioClip, float delayFade = 0f, bool loop = false);

    bool UnPause(string? audioClipName, float delayFade = 0f, bool loop = false);

    void Stop(float delayFade = 0f);

    bool Stop(AudioClip? audioClip, float delayFade = 0f);

    bool Stop(string? audioClipName, float delayFade = 0f);

    bool IsSoundPlaying(AudioClip? audioClip);

    bool IsSoundPlaying(string? audioClipName);

    bool IsSoundPlaying();

    bool IsSoundPaused(AudioClip? audioClip);

    bool IsSoundPaused(string? audioClipName);

    /// <summary>
    /// Gives no tween to follow; a caller that must wait for a fade needs an overload that names
    /// the clip.
    /// </summary>
    void SetVolume(float volume, float delayFade = 0f);

    Tween SetVolume(AudioClip? audioClip, float volume, float delayFade = 0f);

    Tween SetVolume(string? audioClipName, float volume, float delayFade = 0f);

    float GetSourceVolume(AudioClip? audioClip);

    float GetSourceVolume(string? audioClipName);
}
