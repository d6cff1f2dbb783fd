using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Tweening;

namespace AppCore;

/// <summary>
/// The single audio service. Sounds play on sources it creates on its sound container and tracks; the music plays
/// on a looping source of its own object. Every frame it applies the saved sound volume to each live sound source,
/// mutes what is saved as silent, and removes sources that finished, were stopped or never started.
/// </summary>
public partial class AudioController : Behaviour, IAudioController, ISceneLoadStartedListener, ISceneLoadEndedListener
{
    public const string SoundContainerName = "AudioController_Sounds";
    private const string NoClipMessage = "No clip received";

    private readonly List<AudioSource> _audioSourcesList = new();
    private readonly List<AudioSource> _pausedSourcesList = new();
    private bool _isMusicPaused;
    private GameObject? _audioContainerGO;
    private GameObject? _musicContainerGO;
    private AudioSource? _musicSource;
    private float _musicVolume = 1f;

    // Sources kept for sounds that are started again and again (a race's events, a loop whose loudness follows
    // the game): the sweep keeps them when they finish and sets them to the saved sound volume times their gain.
    private readonly Dictionary<AudioSource, float> _heldSources = new();

    // Only the registered controller acts; a second one is on its way out.
    private bool _isInstance;
    private ISceneManager? _sceneManager;
    private bool _reportedNoData;
    private readonly Action<SceneName> _loadStarted;
    private readonly Action<LoadSceneResult, SceneName> _loadEnded;

    public AudioController()
    {
        _loadStarted = OnSceneLoadStartedHandler;
        _loadEnded = OnSceneLoadEndedHandler;
    }

    private static readonly ServiceSlot<IAudioController> s_slot = new();

    public static IAudioController? Instance
    {
        get => s_slot.Value;
        internal set => s_slot.Value = value;
    }

    /// <summary>The clips that the name operations can start.</summary>
    public AudioClipCatalogue Clips { get; } = AudioClipCatalogue.CreateDefault();

    /// <summary>The live sound sources, in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _audioSourcesList;

    public IReadOnlyList<AudioSource> PausedSources => _pausedSourcesList;

    public AudioSource? MusicSource => _musicSource;

    public GameObject? SoundContainer => _audioContainerGO;

    protected override void OnCreated()
    {
        if (!s_slot.Claim(this))
        {
            return;
        }
        _isInstance = true;

        _musicContainerGO = GameObject;
        _musicSource = _musicContainerGO.AddComponent<AudioSource>();
        _musicSource.Loop = true;
        if (TryReadVolumes(out _, out float music))
        {
            _musicVolume = music;
        }
        _musicSource.Volume = _musicVolume;

        CreateSoundContainer();
    }

    protected override void OnEnabled() => WireSceneManager();

    protected override void OnDisabled()
    {
        if (_sceneManager.IsAlive())
        {
            _sceneManager.OnSceneLoadStartedEvent -= _loadStarted;
            _sceneManager.OnSceneLoadEndedEvent -= _loadEnded;
        }
        _sceneManager = null;
    }

    private void WireSceneManager()
    {
        if (!_isInstance || _sceneManager != null)
        {
            return;
        }
        var manager = SceneManager.Instance;
        if (!manager.IsAlive())
        {
            return;
        }
        _sceneManager = manager;
        manager.OnSceneLoadStartedEvent += _loadStarted;
        manager.OnSceneLoadEndedEvent += _loadEnded;
    }

    private void CreateSoundContainer()
    {
        _audioContainerGO = new GameObject(SoundContainerName);
        DontDestroyOnLoad(_audioContainerGO);
    }

    // ---- sources ----

    public virtual AudioSource? CreateSource(GameObject? gameObject)
    {
        if (!gameObject.IsAlive())
        {
            EngineLog.Error("No object received to carry an audio source");
            return null;
        }
        var source = gameObject.AddComponent<AudioSource>();
        _audioSourcesList.Add(source);
        return source;
    }

    public virtual bool RemoveSource(AudioSource? audioSource)
    {
        if (audioSource == null)
        {
            return false;
        }
        _pausedSourcesList.Remove(audioSource);
        _heldSources.Remove(audioSource);
        bool listed = _audioSourcesList.Remove(audioSource);
        Destroy(audioSource);
        return listed;
    }

    public virtual void RemoveSourceAt(int index)
    {
        var source = _audioSourcesList[index];
        _pausedSourcesList.Remove(source);
        _heldSources.Remove(source);
        _audioSourcesList.RemoveAt(index);
        Destroy(source);
    }

    /// <summary>
    /// Keeps a listed source when it finishes, so it can be started again without making a new one (nothing is
    /// allocated per start); its volume becomes the saved sound volume times <paramref name="gain"/> (0..1).
    /// </summary>
    public void HoldSource(AudioSource? source, float gain = 1f)
    {
        if (!source.IsAlive() || !_audioSourcesList.Contains(source))
        {
            EngineLog.Error("Only a live source of the audio controller can be held");
            return;
        }
        _heldSources[source] = Gain(gain);
    }

    /// <summary>Changes a held source's gain; its volume follows at the next sweep.</summary>
    public void SetSourceGain(AudioSource? source, float gain)
    {
        if (source != null && _heldSources.ContainsKey(source))
        {
            _heldSources[source] = Gain(gain);
        }
    }

    /// <summary>A held source's gain; 1 for any other source.</summary>
    public float GetSourceGain(AudioSource? source)
        => source != null && _heldSources.TryGetValue(source, out float gain) ? gain : 1f;

    /// <summary>
    /// Starts a clip from the beginning on a held source, at once at the saved sound volume times its gain (a plain
    /// start would play at full volume until the next sweep). Answers the clip's length.
    /// </summary>
    public float PlayHeld(AudioSource? source, AudioClip? clip, bool loop = false)
    {
        if (source == null || !_heldSources.TryGetValue(source, out float gain))
        {
            EngineLog.Error(NoClipMessage);
            return 0f;
        }
        if (clip == null)
        {
            EngineLog.Error(NoClipMessage);
            return 0f;
        }
        // As PlaySource with no fade, but without making a fade tween: nothing is allocated per start.
        Tween.KillAll(source, complete: true);
        source.Loop = loop;
        source.Clip = clip;
        source.Play();
        ApplySavedVolume(source);
        return clip.Length;
    }

    /// <summary>
    /// Sets a listed source to the saved sound volume (times its gain when held) and its mute flag at once, as the
    /// next sweep would: for a source that was just started or resumed at full volume.
    /// </summary>
    public void ApplySavedVolume(AudioSource? source)
    {
        if (!source.IsAlive() || !TryReadVolumes(out float sound, out _))
        {
            return;
        }
        float gain = GetSourceGain(source);
        source.Volume = sound * gain;
        bool mute = !(sound > float.Epsilon);
        if (source.Mute != mute)
        {
            source.Mute = mute;
        }
    }

    public bool IsHeld(AudioSource? source) => source != null && _heldSources.ContainsKey(source);

    private static float Gain(float gain) => float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;

    public virtual AudioSource? FindSource(string? audioClipName)
    {
        foreach (var source in _audioSourcesList)
        {
            if (source.IsAlive() && source.Clip is { } clip && string.Equals(clip.Name, audioClipName, StringComparison.Ordinal))
            {
                return source;
            }
        }
        return null;
    }

    public virtual AudioSource? FindSource(AudioClip? clip)
    {
        foreach (var source in _audioSourcesList)
        {
            if (source.IsAlive() && ReferenceEquals(source.Clip, clip))
            {
                return source;
            }
        }
        return null;
    }

    public virtual Tween SetVolumeSource(AudioSource? audioSource, float volume, float delayFade = 0f)
    {
        if (!audioSource.IsAlive())
        {
            EngineLog.Error(NoClipMessage);
            return default;
        }
        if (delayFade == 0f)
        {
            audioSource.Volume = volume;
        }
        // A pending pause, stop or removal of an earlier fade happens now, before the new fade.
        Tween.KillAll(audioSource, complete: true);
        var source = audioSource;
        return Tween.To(() => source.Volume, v => source.Volume = v, Math.Clamp(volume, 0f, 1f), delayFade, source);
    }

    public virtual float PlaySource(string? audioClipName, AudioSource? audioSource, float delayFade = 0f, float volume = 1f, bool loop = false)
    {
        var clip = GetClip(audioClipName);
        return clip == null ? 0f : PlaySource(clip, audioSource, delayFade, volume, loop);
    }

    public virtual float PlaySource(AudioClip? audioClip, AudioSource? audioSource, float delayFade = 0f, float volume = 1f, bool loop = false)
    {
        if (audioClip == null || !audioSource.IsAlive())
        {
            EngineLog.Error(NoClipMessage);
            return 0f;
        }
        audioSource.Loop = loop;
        audioSource.Clip = audioClip;
        audioSource.Stop();
        audioSource.Play();
        SetVolumeSource(audioSource, volume, delayFade);
        return audioClip.Length;
    }

    public virtual void PauseSource(AudioSource? audioSource, float delayFade = 0f)
    {
        if (audioSource.IsAlive())
        {
            _pausedSourcesList.Add(audioSource);
        }
        var source = audioSource;
        var fade = SetVolumeSource(audioSource, 0f, delayFade);
        fade.OnComplete(() => source?.Pause());
    }

    public virtual void UnPauseSource(AudioSource? audioSource, float delayFade = 0f, bool loop = false)
    {
        if (audioSource != null)
        {
            _pausedSourcesList.Remove(audioSource);
        }
        // The fade goes first: it completes a pause still fading out, which would otherwise pause the source again.
        SetVolumeSource(audioSource, 1f, delayFade);
        if (audioSource.IsAlive())
        {
            audioSource.UnPause();
        }
    }

    public virtual void StopSource(AudioSource? audioSource, float delayFade = 0f)
    {
        var source = audioSource;
        var fade = SetVolumeSource(audioSource, 0f, delayFade);
        fade.OnComplete(() => RemoveSource(source));
    }

    // ---- sounds ----

    public virtual float Play(AudioClip? audioClip, float delayFade = 0f, bool loop = false)
        => PlaySource(audioClip, CreateSource(_audioContainerGO), delayFade, 1f, loop);

    public virtual float Play(string? audioClipName, float delayFade = 0f, bool loop = false)
    {
        var clip = GetClip(audioClipName);
        return clip == null ? 0f : Play(clip, delayFade, loop);
    }

    public virtual void PlayOrUnPause(AudioClip? audioClip, float delayFade = 0f, bool loop = false)
    {
        if (IsSoundPaused(audioClip))
        {
            UnPause(audioClip, delayFade, loop);
        }
        else
        {
            Play(audioClip, delayFade, loop);
        }
    }

    public virtual void PlayOrUnPause(string? audioClipName, float delayFade = 0f, bool loop = false)
    {
        if (IsSoundPaused(audioClipName))
        {
            UnPause(audioClipName, delayFade, loop);
        }
        else
        {
            Play(audioClipName, delayFade, loop);
        }
    }

    public virtual void PlayIfNotPlaying(AudioClip? audioClip, float delayFade = 0f, bool loop = false)
    {
        if (!IsSoundPlaying(audioClip))
        {
            Play(audioClip, delayFade, loop);
        }
    }

    public virtual void PlayIfNotPlaying(string? audioClipName, float delayFade = 0f, bool loop = false)
    {
        if (!IsSoundPlaying(audioClipName))
        {
            Play(audioClipName, delayFade, loop);
        }
    }

    public virtual void Pause(float delayFade = 0f)
    {
        foreach (var source in TakeWalk())
        {
            if (_audioSourcesList.Contains(source))
            {
                PauseSource(source, delayFade);
            }
        }
    }

    public virtual bool Pause(AudioClip? audioClip, float delayFade = 0f) => Apply(FindSource(audioClip), s => PauseSource(s, delayFade));

    public virtual bool Pause(string? audioClipName, float delayFade = 0f) => Apply(FindSource(audioClipName), s => PauseSource(s, delayFade));

    public virtual void UnPause(float delayFade = 0f, bool loop = false)
    {
        foreach (var source in TakeWalk())
        {
            if (_audioSourcesList.Contains(source))
            {
                UnPauseSource(source, delayFade, loop);
            }
        }
    }

    public virtual bool UnPause(AudioClip? audioClip, float delayFade = 0f, bool loop = false)
        => Apply(FindSource(audioClip), s => UnPauseSource(s, delayFade, loop));

    public virtual bool UnPause(string? audioClipName, float delayFade = 0f, bool loop = false)
        => Apply(FindSource(audioClipName), s => UnPauseSource(s, delayFade, loop));

    public virtual void Stop(float delayFade = 0f)
    {
        foreach (var source in TakeWalk())
        {
            if (_audioSourcesList.Contains(source))
            {
                StopSource(source, delayFade);
            }
        }
    }

    public virtual bool Stop(AudioClip? audioClip, float delayFade = 0f) => Apply(FindSource(audioClip), s => StopSource(s, delayFade));

    public virtual bool Stop(string? audioClipName, float delayFade = 0f) => Apply(FindSource(audioClipName), s => StopSource(s, delayFade));

    public virtual bool IsSoundPlaying(AudioClip? audioClip) => FindSource(audioClip) is { } s && s.IsPlaying;

    public virtual bool IsSoundPlaying(string? audioClipName) => FindSource(audioClipName) is { } s && s.IsPlaying;

    public virtual bool IsSoundPlaying()
    {
        foreach (var source in _audioSourcesList)
        {
            if (source.IsAlive() && source.IsPlaying)
            {
                return true;
            }
        }
        return false;
    }

    public virtual bool IsSoundPaused(AudioClip? audioClip) => FindSource(audioClip) is { } s && _pausedSourcesList.Contains(s);

    public virtual bool IsSoundPaused(string? audioClipName) => FindSource(audioClipName) is { } s && _pausedSourcesList.Contains(s);

    public virtual void SetVolume(float volume, float delayFade = 0f)
    {
        foreach (var source in TakeWalk())
        {
            if (_audioSourcesList.Contains(source))
            {
                SetVolumeSource(source, volume, delayFade);
            }
        }
    }

    public virtual Tween SetVolume(AudioClip? audioClip, float volume, float delayFade = 0f) => SetVolumeSource(FindSource(audioClip), volume, delayFade);

    public virtual Tween SetVolume(string? audioClipName, float volume, float delayFade = 0f) => SetVolumeSource(FindSource(audioClipName), volume, delayFade);

    public virtual float GetSourceVolume(AudioClip? audioClip) => FindSource(audioClip)?.Volume ?? 0f;

    public virtual float GetSourceVolume(string? audioClipName) => FindSource(audioClipName)?.Volume ?? 0f;

    // ---- scene changes ----

    /// <summary>Stops every sound at once and forgets the sources; they are destroyed when their stops complete.</summary>
    public virtual void OnSceneLoadStartedHandler(SceneName sceneName)
    {
        Stop(0f);
        _audioSourcesList.Clear();
        _pausedSourcesList.Clear();
        _heldSources.Clear();
    }

    /// <summary>Gives the new scene a fresh sound container; the previous one goes with whatever it still carries.</summary>
    public virtual void OnSceneLoadEndedHandler(LoadSceneResult loadSceneResult, SceneName sceneName)
    {
        var previous = _audioContainerGO;
        CreateSoundContainer();
        if (previous.IsAlive())
        {
            Destroy(previous);
        }
    }

    // ---- every frame ----

    protected override void OnUpdate()
    {
        if (!_isInstance)
        {
            return;
        }
        if (_sceneManager == null)
        {
            WireSceneManager();
        }
        bool haveVolumes = TryReadVolumes(out float sound, out float music);
        if (haveVolumes)
        {
            _musicVolume = music;
            if (_musicSource.IsAlive())
            {
                bool muteMusic = !(music > float.Epsilon);
                if (_musicSource.Mute != muteMusic)
                {
                    _musicSource.Mute = muteMusic;
                }
            }
        }
        bool muteSound = !(sound > float.Epsilon);
        int i = 0;
        while (i < _audioSourcesList.Count)
        {
            var source = _audioSourcesList[i];
            bool held = _heldSources.TryGetValue(source, out float gain);
            if (!source.IsAlive() || (!held && source.Time == 0f && !source.IsPlaying && !_pausedSourcesList.Contains(source)))
            {
                // Finished, stopped or never started: the next source moves into this place.
                RemoveSourceAt(i);
                continue;
            }
            if (haveVolumes)
            {
                source.Volume = held ? sound * gain : sound;
                if (source.Mute != muteSound)
                {
                    source.Mute = muteSound;
                }
            }
            i++;
        }
    }

    // ---- helpers ----

    /// <summary>The clip filed under the name in <see cref="Clips"/>, or null (reported) when none is.</summary>
    private AudioClip? GetClip(string? audioClipName)
    {
        var clip = Clips.Find(audioClipName);
        if (clip == null)
        {
            EngineLog.Error($"No audio clip named '{audioClipName}' is known");
        }
        return clip;
    }

    private static bool Apply(AudioSource? source, Action<AudioSource> action)
    {
        if (source == null)
        {
            return false;
        }
        action(source);
        return true;
    }

    /// <summary>
    /// A copy of the source list to walk: completing a fade during the walk can take sources out of the list,
    /// and those are skipped.
    /// </summary>
    private AudioSource[] TakeWalk() => _audioSourcesList.ToArray();

    private DataContainer? Data()
    {
        var manager = DataManager.Instance;
        var data = manager.IsAlive() ? manager.DataContainer : null;
        if (data == null && !_reportedNoData)
        {
            _reportedNoData = true;
            EngineLog.Error("The audio controller finds no data manager; saved volumes are not applied");
        }
        return data;
    }

    private bool TryReadVolumes(out float sound, out float music)
    {
        var data = Data();
        if (data == null)
        {
            sound = 0f;
            music = 0f;
            return false;
        }
        sound = data.VolumeSound;
        music = data.VolumeMusic;
        return true;
    }
}
