using Engine.Audio;

namespace Slopestorm.Tests.Audio;

/// <summary>
/// An audio back end that really mixes: every voice's samples times its volume are summed into one mono recording,
/// advancing by the real frame time the engine reports, as a sound card would play them. Voice bookkeeping follows
/// the silent back end (positions in real time, loops wrap, paused voices hold). Each start is noted with its clip.
/// </summary>
internal sealed class MixCapture : IAudioBackend
{
    public const int Rate = 44100;

    /// <summary>How long (10 ms) a volume change takes to be heard.</summary>
    public const int LatencyFrames = Rate / 100;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public double Frame;
        public float Volume;
        public float Loudest;
        public bool Loop;
        public bool Paused;
    }

    private readonly List<Voice> _voices = new();
    private readonly List<float> _mix = new();
    private double _owed;
    private int _nextId = 1;

    /// <summary>What each voice added to one update's block: its clip, where the block starts, its peak and energy.</summary>
    public List<(string Clip, int At, int Count, float Peak, double Energy)> Blocks { get; } = new();

    /// <summary>Clip starts in order: the clip's name and the recording's sample index where it starts.</summary>
    public List<(string Clip, int At)> Starts { get; } = new();

    /// <summary>Samples recorded so far.</summary>
    public int Length => _mix.Count;

    public float Seconds => _mix.Count / (float)Rate;

    public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        if (clip == null)
        {
            return 0;
        }
        var v = new Voice { Id = _nextId++, Clip = clip, Frame = Math.Clamp(startTime, 0f, clip.Length) * clip.Frequency, Volume = Clamp01(volume), Loop = loop };
        v.Loudest = v.Volume;
        _voices.Add(v);
        Starts.Add((clip.Name, _mix.Count));
        return v.Id;
    }

    public void Pause(int voice) => Find(voice)?.Let(v => v.Paused = true);

    public void Resume(int voice) => Find(voice)?.Let(v => v.Paused = false);

    public void Stop(int voice) => _voices.RemoveAll(v => v.Id == voice);

    public void SetVolume(int voice, float volume) => Find(voice)?.Let(v =>
    {
        v.Volume = Clamp01(volume);
        v.Loudest = Math.Max(v.Loudest, v.Volume);
    });

    public void SetLoop(int voice, bool loop) => Find(voice)?.Let(v => v.Loop = loop);

    public float GetPosition(int voice) => Find(voice) is { } v ? (float)(v.Frame / v.Clip.Frequency) : 0f;

    public bool IsPlaying(int voice) => Find(voice) is { Paused: false };

    public bool IsPaused(int voice) => Find(voice) is { Paused: true };

    public void Update(float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0f))
        {
            return;
        }
        _owed += unscaledDeltaTime * Rate;
        int frames = (int)_owed;
        _owed -= frames;
        int start = _mix.Count;
        for (int i = 0; i < frames; i++)
        {
            _mix.Add(0f);
        }
        for (int k = _voices.Count - 1; k >= 0; k--)
        {
            var v = _voices[k];
            if (v.Paused)
            {
                continue;
            }
            var clip = v.Clip;
            int length = clip.SampleFrames;
            double step = (double)clip.Frequency / Rate;
            bool ended = false;
            float blockPeak = 0f;
            double energy = 0;
            int mixed = 0;
            for (int i = 0; i < frames; i++)
            {
                int f = (int)v.Frame;
                if (f >= length)
                {
                    if (!v.Loop || length == 0)
                    {
                        ended = true;
                        break;
                    }
                    v.Frame -= length;
                    f = (int)v.Frame;
                }
                float s = 0f;
                for (int c = 0; c < clip.Channels; c++)
                {
                    s += clip.Samples[f * clip.Channels + c];
                }
                // A sound card plays what was queued while the voice was at its loudest in the frame (a start at full
                // volume, turned down a moment later) for a few milliseconds before the later volume is heard.
                float x = s / clip.Channels * (i < LatencyFrames ? v.Loudest : v.Volume);
                _mix[start + i] += x;
                blockPeak = Math.Max(blockPeak, Math.Abs(x));
                energy += x * (double)x;
                mixed++;
                v.Frame += step;
            }
            v.Loudest = v.Volume;
            if (mixed > 0)
            {
                Blocks.Add((clip.Name, start, mixed, blockPeak, energy));
            }
            if (ended || (!v.Loop && v.Frame >= length))
            {
                _voices.RemoveAt(k);
            }
        }
    }

    public void StopAll() => _voices.Clear();

    /// <summary>The loudest absolute sample between two times (seconds of the recording).</summary>
    public float Peak(float from = 0f, float to = float.MaxValue)
    {
        var (a, b) = Range(from, to);
        float peak = 0f;
        for (int i = a; i < b; i++)
        {
            peak = Math.Max(peak, Math.Abs(_mix[i]));
        }
        return peak;
    }

    /// <summary>The root-mean-square level between two times.</summary>
    public float Rms(float from = 0f, float to = float.MaxValue)
    {
        var (a, b) = Range(from, to);
        if (b <= a)
        {
            return 0f;
        }
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += _mix[i] * (double)_mix[i];
        }
        return (float)Math.Sqrt(sum / (b - a));
    }

    /// <summary>Where (seconds) the clip last started, or -1.</summary>
    public float LastStart(string clip)
    {
        for (int i = Starts.Count - 1; i >= 0; i--)
        {
            if (Starts[i].Clip == clip)
            {
                return Starts[i].At / (float)Rate;
            }
        }
        return -1f;
    }

    /// <summary>The loudest sample that one clip added between two times (0 when it was silent or absent).</summary>
    public float Heard(string clip, float from = 0f, float to = float.MaxValue)
    {
        var (a, b) = Range(from, to);
        float peak = 0f;
        foreach (var block in Blocks)
        {
            if (block.Clip == clip && block.At >= a && block.At < b)
            {
                peak = Math.Max(peak, block.Peak);
            }
        }
        return peak;
    }

    /// <summary>One clip's own RMS level between two times (over the samples it played there).</summary>
    public float ClipRms(string clip, float from, float to)
    {
        var (a, b) = Range(from, to);
        double energy = 0;
        int count = 0;
        foreach (var block in Blocks)
        {
            if (block.Clip == clip && block.At >= a && block.At < b)
            {
                energy += block.Energy;
                count += block.Count;
            }
        }
        return count == 0 ? 0f : (float)Math.Sqrt(energy / count);
    }

    public int StartCount(string clip) => Starts.Count(s => s.Clip == clip);

    private (int, int) Range(float from, float to)
    {
        int a = Math.Clamp((int)(from * Rate), 0, _mix.Count);
        int b = Math.Clamp(to >= float.MaxValue / 2 ? _mix.Count : (int)(to * Rate), a, _mix.Count);
        return (a, b);
    }

    private Voice? Find(int id) => _voices.Find(v => v.Id == id);

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

internal static class VoiceExtensions
{
    public static void Let<T>(this T value, Action<T> action) => action(value);
}
