using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays voices through Raylib's audio device: each voice is an audio stream fed from its clip's samples on the
/// main thread, so loops are seamless and start times exact. Positions follow real time, like the silent back end.
/// Streams are pooled per sample rate and channel count.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer (two buffers per stream): about 46 ms at 44.1 kHz.</summary>
    public const int ChunkFrames = 2048;

    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public AudioStream Stream;
        public float Position;
        public int FeedFrame;
        public float Volume;
        public bool Loop;
        public bool Paused;
    }

    private readonly List<Voice> _voices = new(32);
    private readonly Dictionary<(int Rate, int Channels), Stack<AudioStream>> _pool = new();
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private int _nextId = 1;
    private bool _disposed;

    internal RaylibAudioBackend()
    {
        RL.SetAudioStreamBufferSizeDefault(ChunkFrames);
    }

    public int VoiceCount => _voices.Count;

    public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        if (clip == null || _disposed || clip.SampleFrames == 0 || clip.Channels > 2)
        {
            return 0;
        }
        var stream = Rent(clip.Frequency, clip.Channels);
        if (stream.Buffer == IntPtr.Zero)
        {
            return 0;
        }
        int id = _nextId++;
        if (_nextId <= 0)
        {
            _nextId = 1;
        }
        float start = float.IsFinite(startTime) ? Math.Clamp(startTime, 0f, clip.Length) : 0f;
        var v = new Voice
        {
            Id = id,
            Clip = clip,
            Stream = stream,
            Position = start,
            FeedFrame = Math.Min((int)(start * clip.Frequency), clip.SampleFrames),
            Volume = Clamp01(volume),
            Loop = loop,
        };
        Feed(ref v);
        RL.SetAudioStreamVolume(stream, v.Volume);
        RL.PlayAudioStream(stream);
        _voices.Add(v);
        return id;
    }

    public void Pause(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0 && !_voices[i].Paused)
        {
            var v = _voices[i];
            v.Paused = true;
            RL.PauseAudioStream(v.Stream);
            _voices[i] = v;
        }
    }

    public void Resume(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0 && _voices[i].Paused)
        {
            var v = _voices[i];
            v.Paused = false;
            RL.ResumeAudioStream(v.Stream);
            _voices[i] = v;
        }
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            End(i);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            var v = _voices[i];
            v.Volume = Clamp01(volume);
            RL.SetAudioStreamVolume(v.Stream, v.Volume);
            _voices[i] = v;
        }
    }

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

    public float GetPosition(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 ? _voices[i].Position : 0f;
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
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused)
            {
                continue;
            }
            float length = v.Clip.Length;
            v.Position += dt;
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
        Pump();
    }

    /// <summary>Refills the stream buffers that have played out; the host calls it every frame.</summary>
    public void Pump()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Paused)
            {
                Feed(ref v);
                _voices[i] = v;
            }
        }
    }

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            End(i);
        }
    }

    private void Feed(ref Voice v)
    {
        var clip = v.Clip;
        var samples = clip.Samples;
        int channels = clip.Channels;
        int frames = clip.SampleFrames;
        int guard = 0;
        while (RL.IsAudioStreamProcessed(v.Stream) && guard++ < 2)
        {
            for (int f = 0; f < ChunkFrames; f++)
            {
                if (v.FeedFrame >= frames)
                {
                    if (v.Loop)
                    {
                        v.FeedFrame = 0;
                    }
                    else
                    {
                        for (int c = 0; c < channels; c++)
                        {
                            _chunk[f * channels + c] = 0f;
                        }
                        continue;
                    }
                }
                int src = v.FeedFrame * channels;
                for (int c = 0; c < channels; c++)
                {
                    _chunk[f * channels + c] = samples[src + c];
                }
                v.FeedFrame++;
            }
            fixed (float* p = _chunk)
            {
                RL.UpdateAudioStream(v.Stream, p, ChunkFrames);
            }
        }
    }

    private void End(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        RL.StopAudioStream(v.Stream);
        Return(v.Clip.Frequency, v.Clip.Channels, v.Stream);
    }

    private AudioStream Rent(int rate, int channels)
    {
        if (_pool.TryGetValue((rate, channels), out var stack) && stack.Count > 0)
        {
            return stack.Pop();
        }
        var stream = RL.LoadAudioStream((uint)rate, 32, (uint)channels);
        return RL.IsAudioStreamValid(stream) ? stream : default;
    }

    private void Return(int rate, int channels, AudioStream stream)
    {
        if (!_pool.TryGetValue((rate, channels), out var stack))
        {
            stack = new Stack<AudioStream>(4);
            _pool[(rate, channels)] = stack;
        }
        stack.Push(stream);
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

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        StopAll();
        foreach (var stack in _pool.Values)
        {
            while (stack.Count > 0)
            {
                RL.UnloadAudioStream(stack.Pop());
            }
        }
        _pool.Clear();
        _disposed = true;
    }
}
