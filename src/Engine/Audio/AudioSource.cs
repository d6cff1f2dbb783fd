using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// Plays a clip through <see cref="AudioSystem.Backend"/>. Playback runs in real time, unaffected by the time scale;
/// a non-looping clip stops by itself after its length. Disabling, deactivating or destroying the source stops its
/// playback. Defaults: volume 1, no clip, not looping, not muted, no play on awake.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized] private AudioClip? _clip;
    [Serialized] private bool _loop;
    [Serialized] private float _volume = 1f;
    [Serialized] private bool _mute;
    [Serialized] private bool _playOnAwake;

    private int _voice;
    private int _generation;
    private float _startTime;

    /// <summary>The clip to play; another clip ends the current playback, and the new one starts with the next <see cref="Play"/>.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            // Another clip ends the current playback; the new one starts with the next Play.
            StopVoice();
            _clip = value;
            _startTime = 0f;
        }
    }

    /// <summary>Whether playback wraps at the clip's end; applies at once to a voice that is playing.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (HasVoice())
            {
                AudioSystem.Backend.SetLoop(_voice, value);
            }
        }
    }

    /// <summary>0..1 (clamped; not a number counts as 0).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without changing <see cref="Volume"/>; playback goes on.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>True while the clip plays (false when paused, stopped or finished).</summary>
    public bool IsPlaying => HasVoice() && AudioSystem.Backend.IsPlaying(_voice);

    /// <summary>True while playback is paused.</summary>
    public bool IsPaused => HasVoice() && AudioSystem.Backend.IsPaused(_voice);

    /// <summary>
    /// Playback position in seconds. Setting it moves a playing or paused clip there, or sets where the next
    /// <see cref="Play"/> starts; it is kept within the clip's length.
    /// </summary>
    public float Time
    {
        get => HasVoice() ? AudioSystem.Backend.GetPosition(_voice) : _startTime;
        set
        {
            float len = _clip?.Length ?? 0f;
            float t = float.IsFinite(value) ? Math.Clamp(value, 0f, len) : 0f;
            if (HasVoice() && _clip != null)
            {
                var backend = AudioSystem.Backend;
                bool paused = backend.IsPaused(_voice);
                backend.Stop(_voice);
                _voice = backend.Play(_clip, EffectiveVolume, _loop, t);
                _generation = AudioSystem.Generation;
                if (paused)
                {
                    backend.Pause(_voice);
                }
            }
            else
            {
                _startTime = t;
            }
        }
    }

    /// <summary>Starts the clip from the beginning (or from a position set through <see cref="Time"/>), ending any playback first.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            return;
        }
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"The audio source on {Name} is not running and cannot play {_clip.Name}");
            return;
        }
        StopVoice();
        _voice = AudioSystem.Backend.Play(_clip, EffectiveVolume, _loop, _startTime);
        _generation = AudioSystem.Generation;
        _startTime = 0f;
    }

    /// <summary>Holds playback where it is; <see cref="UnPause"/> continues it.</summary>
    public void Pause()
    {
        if (HasVoice())
        {
            AudioSystem.Backend.Pause(_voice);
        }
    }

    /// <summary>Continues paused playback; does nothing when nothing is paused.</summary>
    public void UnPause()
    {
        if (HasVoice())
        {
            AudioSystem.Backend.Resume(_voice);
        }
    }

    /// <summary>Ends playback; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopVoice();
        _startTime = 0f;
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void ApplyVolume()
    {
        if (HasVoice())
        {
            AudioSystem.Backend.SetVolume(_voice, EffectiveVolume);
        }
    }

    /// <summary>Whether this source's voice still exists in the current back end (it is forgotten once it ends).</summary>
    private bool HasVoice()
    {
        if (_voice == 0)
        {
            return false;
        }
        var backend = AudioSystem.Backend;
        if (_generation != AudioSystem.Generation || (!backend.IsPlaying(_voice) && !backend.IsPaused(_voice)))
        {
            _voice = 0;
            return false;
        }
        return true;
    }

    private void StopVoice()
    {
        if (_voice != 0 && _generation == AudioSystem.Generation)
        {
            AudioSystem.Backend.Stop(_voice);
        }
        _voice = 0;
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        if (_playOnAwake && _clip != null)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => StopVoice();

    /// <inheritdoc/>
    protected internal override void OnDestroyed() => StopVoice();

    internal override void OnRemoved() => StopVoice();
}
