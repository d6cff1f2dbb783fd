namespace Engine.Audio;

/// <summary>
/// The voices of a back end and their clock, shared by every back end: ids, positions in real time, loops that wrap,
/// pauses that hold, volumes, and voices that end by themselves after their clip. A back end that makes sound keeps
/// its per-voice output in <typeparamref name="TOutput"/> and only streams what the table says is playing.
/// </summary>
/// <typeparam name="TOutput">What the back end keeps per voice to make its sound (nothing for a silent one).</typeparam>
public abstract class VoiceTable<TOutput> : IAudioBackend where TOutput : struct
{
    /// <summary>One playback of a clip.</summary>
    protected struct Voice
    {
        /// <summary>The voice's id, positive.</summary>
        public int Id;

        /// <summary>The clip being played.</summary>
        public AudioClip Clip;

        /// <summary>Seconds into the clip.</summary>
        public float Position;

        /// <summary>Volume 0..1.</summary>
        public float Volume;

        /// <summary>Wraps at the clip's end instead of ending.</summary>
        public bool Loop;

        /// <summary>Held where it is.</summary>
        public bool Paused;

        /// <summary>The back end's output for this voice.</summary>
        public TOutput Output;
    }

    private readonly List<Voice> _voices;
    private int _nextId = 1;

    /// <summary>Makes an empty table with room for <paramref name="capacity"/> voices.</summary>
    protected VoiceTable(int capacity) => _voices = new List<Voice>(capacity);

    /// <summary>Number of voices that exist (playing or paused).</summary>
    public int VoiceCount => _voices.Count;

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        if (clip == null)
        {
            return 0;
        }
        float start = float.IsFinite(startTime) ? Math.Clamp(startTime, 0f, clip.Length) : 0f;
        var v = new Voice { Clip = clip, Position = start, Volume = Clamp01(volume), Loop = loop };
        if (!Open(ref v))
        {
            return 0;
        }
        v.Id = _nextId++;
        if (_nextId <= 0)
        {
            _nextId = 1;
        }
        _voices.Add(v);
        return v.Id;
    }

    /// <inheritdoc/>
    public void Pause(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0 && !_voices[i].Paused)
        {
            var v = _voices[i];
            v.Paused = true;
            OnPausedChanged(ref v);
            _voices[i] = v;
        }
    }

    /// <inheritdoc/>
    public void Resume(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0 && _voices[i].Paused)
        {
            var v = _voices[i];
            v.Paused = false;
            OnPausedChanged(ref v);
            _voices[i] = v;
        }
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            End(i);
        }
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            var v = _voices[i];
            v.Volume = Clamp01(volume);
            OnVolumeChanged(ref v);
            _voices[i] = v;
        }
    }

    /// <inheritdoc/>
    public void SetLoop(int voice, bool loop)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            var v = _voices[i];
            v.Loop = loop;
            _voices[i] = v;
        }
    }

    /// <inheritdoc/>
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

    /// <inheritdoc/>
    public bool IsPlaying(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && !_voices[i].Paused;
    }

    /// <inheritdoc/>
    public bool IsPaused(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && _voices[i].Paused;
    }

    /// <summary>
    /// Advances every playing voice by real seconds (a frame time that is zero, negative or not a number advances
    /// nothing), ends those past their clip, then lets the back end stream what still plays.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
        if (float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f)
        {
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
                        End(i);
                        continue;
                    }
                    v.Position %= length;
                }
                _voices[i] = v;
            }
        }
        for (int i = 0; i < _voices.Count; i++)
        {
            if (!_voices[i].Paused)
            {
                var v = _voices[i];
                Stream(ref v);
                _voices[i] = v;
            }
        }
    }

    /// <inheritdoc/>
    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            End(i);
        }
    }

    /// <summary>Makes the output of a voice about to start; false when it cannot play (the voice is not made).</summary>
    protected abstract bool Open(ref Voice voice);

    /// <summary>The voice was paused or resumed.</summary>
    protected virtual void OnPausedChanged(ref Voice voice)
    {
    }

    /// <summary>The voice's volume changed.</summary>
    protected virtual void OnVolumeChanged(ref Voice voice)
    {
    }

    /// <summary>Feeds a playing voice's output once a frame, after the table advanced.</summary>
    protected virtual void Stream(ref Voice voice)
    {
    }

    /// <summary>The voice ended (stopped, finished, or every voice stopped); its id is already forgotten.</summary>
    protected virtual void Close(in Voice voice)
    {
    }

    private void End(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        Close(in v);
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
