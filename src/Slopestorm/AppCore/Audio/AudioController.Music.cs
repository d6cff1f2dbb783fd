/*
 * Plays, pauses, fades and replaces the single music track held in _musicSource. Starting a track
 * always goes through ReplaceMusicSource, so the old source fades out while a new one fades in.
 * Fades run through SetVolumeSource, which first completes any fade pending on that source,
 * including its pause or stop. The pause flag and the volume are shared with the rest of the
 * controller, whose OnUpdate reloads _musicVolume from the saved data every frame.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Tweening;

namespace AppCore;

// The music: one looping track on a source of the controller's own object, faded in scaled time.
public partial class AudioController
{
    public virtual void PlayMusic(AudioClip? audioClip, float delayFade = 0f)
    {
        var source = ReplaceMusicSource(delayFade);
        PlaySource(audioClip, source, delayFade, _musicVolume, true);
    }

    public virtual void PlayMusic(string? audioClipName, float delayFade = 0f)
    {
        // The old track is already on its way out when the name is looked up, so an unknown name
        // leaves a new source with no clip.
        var source = ReplaceMusicSource(delayFade);
        PlaySource(GetClip(audioClipName), source, delayFade, _musicVolume, true);
    }

    /// <summary>Fades the current music out and destroys its source after the fade; a new silent looping source takes its place.</summary>
    private AudioSource? ReplaceMusicSource(float delayFade)
    {
        _isMusicPaused = false;
        // Kept in a local because _musicSource is reassigned below, and the delayed call would
        // otherwise destroy the new source.
        var outgoing = _musicSource;
        StopMusic(delayFade);
        Tween.DelayedCall(delayFade, () => Destroy(outgoing));
        if (!_musicContainerGO.IsAlive())
        {
            EngineLog.Error("The audio controller has no object to carry its music");
            _musicSource = null;
            // PlaySource reports a null source and starts nothing.
            return null;
        }
        var source = _musicContainerGO.AddComponent<AudioSource>();
        source.Loop = true;
        // Starts silent so that PlaySource fades up from 0; with no fade it sets the full volume
        // at once.
        source.Volume = 0f;
        _musicSource = source;
        return source;
    }

    public virtual void PlayOrUnPauseMusic(AudioClip? audioClip, float delayFade = 0f)
    {
        // Resumes only when this very clip is the paused one; in any other case, even if it is
        // already playing, the track starts from the beginning.
        if (IsMusicClip(audioClip) && _isMusicPaused)
        {
            UnPauseMusic(delayFade);
        }
        else
        {
            PlayMusic(audioClip, delayFade);
        }
    }

    public virtual void PlayOrUnPauseMusic(string? audioClipName, float delayFade = 0f)
    {
        if (IsMusicClip(audioClipName) && _isMusicPaused)
        {
            UnPauseMusic(delayFade);
        }
        else
        {
            PlayMusic(audioClipName, delayFade);
        }
    }

    public virtual void PlayMusicIfNotPlaying(AudioClip? audioClip, float delayFade = 0f)
    {
        if (!IsMusicPlaying(audioClip))
        {
            PlayMusic(audioClip, delayFade);
        }
    }

    /// <summary>
    /// Answers the clip's length when the music was started here, and 0 when it was already playing
    /// or the name is unknown.
    /// </summary>
    public virtual float PlayMusicIfNotPlaying(string? audioClipName, float delayFade = 0f)
    {
        if (IsMusicPlaying(audioClipName))
        {
            return 0f;
        }
        PlayMusic(audioClipName, delayFade);
        // A match proves that both the source and its clip exist, which the null-forgiving
        // operators rely on.
        return IsMusicClip(audioClipName) ? _musicSource!.Clip!.Length : 0f;
    }

    public virtual void PauseMusic(float delayFade = 0f)
    {
        // Set before the fade ends, so PlayOrUnPauseMusic can resume a track that is still fading
        // out.
        _isMusicPaused = true;
        // The callback pauses this source even if another has become the music by then.
        var source = _musicSource;
        var fade = SetVolumeSource(source, 0f, delayFade);
        fade.OnComplete(() => source?.Pause());
    }

    public virtual void UnPauseMusic(float delayFade = 0f)
    {
        _isMusicPaused = false;
        var source = _musicSource;
        // The fade goes first: it completes a pause still fading out, which would otherwise pause the music again.
        SetVolumeSource(source, _musicVolume, delayFade);
        if (source.IsAlive())
        {
            source.UnPause();
        }
    }

    /// <summary>
    /// Leaves the source in _musicSource and the pause flag as it was; ReplaceMusicSource is what
    /// clears the flag and swaps the source.
    /// </summary>
    public virtual void StopMusic(float delayFade = 0f)
    {
        var source = _musicSource;
        var fade = SetVolumeSource(source, 0f, delayFade);
        fade.OnComplete(() => source?.Stop());
    }

    public virtual AudioClip? GetMusicClip() => _musicSource.IsAlive() ? _musicSource.Clip : null;

    /// <summary>
    /// Compares by reference, so a null clip matches a live source that has none; the name overload
    /// answers false there.
    /// </summary>
    public virtual bool IsMusicClip(AudioClip? audioClip) => _musicSource.IsAlive() && ReferenceEquals(_musicSource.Clip, audioClip);

    public virtual bool IsMusicClip(string? audioClipName)
        => _musicSource.IsAlive() && _musicSource.Clip is { } clip && string.Equals(clip.Name, audioClipName, StringComparison.Ordinal);

    public virtual bool IsMusicPaused() => _isMusicPaused;

    public virtual bool IsMusicPaused(AudioClip? audioClip) => _isMusicPaused && IsMusicClip(audioClip);

    public virtual bool IsMusicPaused(string? audioClipName) => _isMusicPaused && IsMusicClip(audioClipName);

    public virtual bool IsMusicPlaying() => _musicSource.IsAlive() && _musicSource.IsPlaying;

    public virtual bool IsMusicPlaying(AudioClip? audioClip) => IsMusicPlaying() && IsMusicClip(audioClip);

    public virtual bool IsMusicPlaying(string? audioClipName) => IsMusicPlaying() && IsMusicClip(audioClipName);

    public virtual Tween SetMusicVolume(float volume, float delayFade = 0f)
    {
        // Rejected before anything is stored, so NaN or infinity reaches neither the field nor the
        // saved data.
        if (!float.IsFinite(volume))
        {
            EngineLog.Error($"A music volume must be a number, got {volume}; kept {_musicVolume}");
            return default;
        }
        _musicVolume = volume;
        var data = Data();
        if (data != null)
        {
            // Without this, the next OnUpdate would put the old saved volume back into
            // _musicVolume. With no data manager the value stays in the field alone.
            data.VolumeMusic = volume;
        }
        return SetVolumeSource(_musicSource, volume, delayFade);
    }

    public virtual float GetMusicVolume() => _musicVolume;

    /// <summary>
    /// The source's momentary level, which differs from GetMusicVolume during a fade or a pause.
    /// </summary>
    public virtual float GetMusicSourceVolume() => _musicSource.IsAlive() ? _musicSource.Volume : 0f;
}
