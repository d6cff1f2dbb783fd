using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays voices through Raylib's audio device: each voice is an audio stream fed from its clip's samples on the
/// main thread, so loops are seamless and start times exact. Voices, their clock and their ends come from the shared
/// <see cref="VoiceTable{TOutput}"/>; this back end only streams what the table says is playing. Streams are pooled
/// per sample rate and channel count.
/// </summary>
public sealed unsafe class RaylibAudioBackend : VoiceTable<RaylibAudioBackend.StreamFeed>, IDisposable
{
    /// <summary>Frames per stream buffer (two buffers per stream): about 46 ms at 44.1 kHz.</summary>
    public const int ChunkFrames = 2048;

    /// <summary>A voice's stream and the next sample frame to feed it.</summary>
    public struct StreamFeed
    {
        internal AudioStream Stream;
        internal int FeedFrame;
    }

    private readonly Dictionary<(int Rate, int Channels), Stack<AudioStream>> _pool = new();
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private bool _disposed;

    internal RaylibAudioBackend() : base(32)
    {
        RL.SetAudioStreamBufferSizeDefault(ChunkFrames);
    }

    /// <inheritdoc/>
    protected override bool Open(ref Voice voice)
    {
        var clip = voice.Clip;
        if (_disposed || clip.SampleFrames == 0 || clip.Channels > 2)
        {
            return false;
        }
        var stream = Rent(clip.Frequency, clip.Channels);
        if (stream.Buffer == IntPtr.Zero)
        {
            return false;
        }
        voice.Output.Stream = stream;
        voice.Output.FeedFrame = Math.Min((int)(voice.Position * clip.Frequency), clip.SampleFrames);
        Feed(ref voice);
        RL.SetAudioStreamVolume(stream, voice.Volume);
        RL.PlayAudioStream(stream);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnPausedChanged(ref Voice voice)
    {
        if (voice.Paused)
        {
            RL.PauseAudioStream(voice.Output.Stream);
        }
        else
        {
            RL.ResumeAudioStream(voice.Output.Stream);
        }
    }

    /// <inheritdoc/>
    protected override void OnVolumeChanged(ref Voice voice) => RL.SetAudioStreamVolume(voice.Output.Stream, voice.Volume);

    /// <summary>Refills the stream buffers that have played out.</summary>
    protected override void Stream(ref Voice voice) => Feed(ref voice);

    /// <inheritdoc/>
    protected override void Close(in Voice voice)
    {
        RL.StopAudioStream(voice.Output.Stream);
        Return(voice.Clip.Frequency, voice.Clip.Channels, voice.Output.Stream);
    }

    private void Feed(ref Voice v)
    {
        var clip = v.Clip;
        var samples = clip.Samples;
        int channels = clip.Channels;
        int frames = clip.SampleFrames;
        ref var feed = ref v.Output;
        int guard = 0;
        while (RL.IsAudioStreamProcessed(feed.Stream) && guard++ < 2)
        {
            for (int f = 0; f < ChunkFrames; f++)
            {
                if (feed.FeedFrame >= frames)
                {
                    if (v.Loop)
                    {
                        feed.FeedFrame = 0;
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
                int src = feed.FeedFrame * channels;
                for (int c = 0; c < channels; c++)
                {
                    _chunk[f * channels + c] = samples[src + c];
                }
                feed.FeedFrame++;
            }
            fixed (float* p = _chunk)
            {
                RL.UpdateAudioStream(feed.Stream, p, ChunkFrames);
            }
        }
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

    /// <summary>Ends every voice and unloads the pooled streams.</summary>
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
