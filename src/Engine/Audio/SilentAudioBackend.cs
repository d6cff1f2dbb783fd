namespace Engine.Audio;

/// <summary>
/// Plays nothing but keeps every voice's position in real time, so sounds end after their clip's length, loops wrap
/// and paused voices hold. Used in tests and when no sound device exists.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public float Position;
        public float Volume;
        public bool Loop;
        public bool Paused;
    }

    private readonly List<Voice> _voices = new(16);
    private int _nextId = 1;

    /// <summary>Number of voices that exist (playing or paused).</summary>
    public int VoiceCount => _voices.Count;

    public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        if (clip == null)
        {
            return 0;
        }
        int id = _nextId++;
        if (_nextId <= 0)
        {
            _nextId = 1;
        }
        float start = float.IsFinite(startTime) ? Math.Clamp(startTime, 0f, clip.Length) : 0f;
        _voices.Add(new Voice { Id = id, Clip = clip, Position = start, Volume = Clamp01(volume), Loop = loop });
        return id;
    }

    public void Pause(int voice) => Modify(voice, static (ref Voice v, float _) => v.Paused = true, 0f);

    public void Resume(int voice) => Modify(voice, static (ref Voice v, float _) => v.Paused = false, 0f);

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            _voices.RemoveAt(i);
        }
    }

    public void SetVolume(int voice, float volume) => Modify(voice, static (ref Voice v, float x) => v.Volume = x, Clamp01(volume));

    public void SetLoop(int voice, bool loop) => Modify(voice, static (ref Voice v, float x) => v.Loop = x != 0f, loop ? 1f : 0f);

    public float GetPosition(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 ? _voices[i].Position : 0f;
    }

    /// <summary>The voice's volume (0 for unknown voices).</summary>
    public float GetVolume(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 ? _voices[i].Volume : 0f;
    }

    public bool IsPlaying(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && !_voices[i].Paused;
    }

    public bool IsPaused(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && _voices[i].Paused;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime <= 0f)
        {
            return;
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused)
            {
                continue;
            }
            float length = v.Clip.Length;
            v.Position += unscaledDeltaTime;
            if (v.Position >= length)
            {
                if (!v.Loop || length <= 0f)
                {
                    _voices.RemoveAt(i);
                    continue;
                }
                v.Position %= length;
            }
            _voices[i] = v;
        }
    }

    public void StopAll() => _voices.Clear();

    private delegate void VoiceChange(ref Voice v, float value);

    private void Modify(int voice, VoiceChange change, float value)
    {
        int i = IndexOf(voice);
        if (i < 0)
        {
            return;
        }
        var v = _voices[i];
        change(ref v, value);
        _voices[i] = v;
    }

    private int IndexOf(int voice)
    {
        if (voice <= 0)
        {
            return -1;
        }
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice)
            {
                return i;
            }
        }
        return -1;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
