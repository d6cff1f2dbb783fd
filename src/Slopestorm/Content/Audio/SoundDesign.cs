namespace Slopestorm.Content.Audio;

/// <summary>
/// Small synthesis kit for the game's sounds: oscillators, noise, envelopes and filters writing into a mono float
/// buffer. A buffer can wrap (a music loop), so notes that ring past its end continue at its start and the loop
/// has no seam. Everything is deterministic: the same calls give the same samples.
/// </summary>
internal sealed class SoundBuffer
{
    public const int Rate = 44100;

    public SoundBuffer(float seconds, bool wrap = false)
    {
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];
        Wrap = wrap;
    }

    public float[] Samples { get; }

    public bool Wrap { get; }

    public int Length => Samples.Length;

    /// <summary>Adds one sample at a frame index; past the end it wraps (loops) or is dropped.</summary>
    public void Add(int index, float value)
    {
        if (Wrap)
        {
            index %= Samples.Length;
            if (index < 0)
            {
                index += Samples.Length;
            }
        }
        else if ((uint)index >= (uint)Samples.Length)
        {
            return;
        }
        Samples[index] += value;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, through a gentle saturation.</summary>
    public float[] Master(float peak, float drive = 1.2f)
    {
        float max = 0f;
        for (int i = 0; i < Samples.Length; i++)
        {
            max = Math.Max(max, MathF.Abs(Samples[i]));
        }
        if (max <= 0f)
        {
            return Samples;
        }
        float pre = drive / max;
        float post = peak / MathF.Tanh(drive);
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] = MathF.Tanh(Samples[i] * pre) * post;
        }
        return Samples;
    }
}

/// <summary>Envelopes and note helpers.</summary>
internal static class Env
{
    /// <summary>Attack, decay to sustain, release after <paramref name="hold"/> seconds; 0 once fully released.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float hold, float release)
    {
        if (t < 0f)
        {
            return 0f;
        }
        float level;
        if (t < attack)
        {
            level = t / attack;
        }
        else if (t < attack + decay)
        {
            level = 1f - (1f - sustain) * ((t - attack) / decay);
        }
        else
        {
            level = sustain;
        }
        if (t > hold)
        {
            float r = (t - hold) / Math.Max(release, 1e-4f);
            level = r >= 1f ? 0f : Math.Min(level, sustain) * (1f - r) * (1f - r);
        }
        return level;
    }

    /// <summary>A quick rise then an exponential fall: plucks and hits.</summary>
    public static float Perc(float t, float attack, float decayRate)
        => t < 0f ? 0f : (t < attack ? t / attack : MathF.Exp(-(t - attack) * decayRate));

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}

/// <summary>Deterministic white noise (xorshift), independent of the game's random generator.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(int seed) => _state = (uint)seed * 2654435761u + 0x9E3779B9u;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>A resonant state-variable filter (low, band and high pass from one state).</summary>
internal struct Svf
{
    private float _low;
    private float _band;

    public float Low => _low;

    public float Band => _band;

    public float High { get; private set; }

    /// <summary>Runs one sample at cutoff <paramref name="hz"/> with damping <paramref name="q"/> (0.1 sharp .. 2 soft).</summary>
    public float Run(float x, float hz, float q)
    {
        float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(hz, 10f, SoundBuffer.Rate / 6f) / SoundBuffer.Rate);
        _low += f * _band;
        High = x - _low - q * _band;
        _band += f * High;
        return _low;
    }
}

/// <summary>The instruments: each writes one note into a buffer at a start time.</summary>
internal static class Voices
{
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>A plucked bass: a saw and a sub sine through a low-pass whose cutoff falls with the note.</summary>
    public static void Bass(SoundBuffer b, float start, float hz, float length, float gain)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)((length + 0.12f) * SoundBuffer.Rate);
        var filter = new Svf();
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            phase += hz / SoundBuffer.Rate;
            phase -= MathF.Floor(phase);
            float saw = 2f * phase - 1f;
            float sub = MathF.Sin(TwoPi * phase);
            float cutoff = 180f + 1400f * MathF.Exp(-t * 14f);
            float x = filter.Run(saw * 0.6f, cutoff, 0.7f) + sub * 0.55f;
            b.Add(s0 + i, x * gain * Env.Adsr(t, 0.004f, 0.12f, 0.65f, length, 0.08f));
        }
    }

    /// <summary>A soft lead: two detuned pulses, a gentle low-pass and a vibrato that comes in as the note holds.</summary>
    public static void Lead(SoundBuffer b, float start, float hz, float length, float gain)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)((length + 0.25f) * SoundBuffer.Rate);
        var filter = new Svf();
        float p1 = 0f, p2 = 0.3f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            float vib = 1f + 0.006f * MathF.Sin(TwoPi * 5.2f * t) * Math.Clamp((t - 0.12f) * 4f, 0f, 1f);
            p1 += hz * vib / SoundBuffer.Rate;
            p2 += hz * 1.004f * vib / SoundBuffer.Rate;
            p1 -= MathF.Floor(p1);
            p2 -= MathF.Floor(p2);
            float pulse = (p1 < 0.32f ? 1f : -1f) * 0.5f + (p2 < 0.5f ? 1f : -1f) * 0.35f;
            float x = filter.Run(pulse, 1800f + 1200f * MathF.Exp(-t * 6f), 0.9f);
            b.Add(s0 + i, x * gain * Env.Adsr(t, 0.012f, 0.15f, 0.7f, length, 0.2f));
        }
    }

    /// <summary>A bell or electric piano: a sine whose FM brightness fades as it rings.</summary>
    public static void Bell(SoundBuffer b, float start, float hz, float length, float gain, float ratio = 2f, float brightness = 2.5f)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)((length + 0.6f) * SoundBuffer.Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            float index = brightness * MathF.Exp(-t * 5f);
            float mod = MathF.Sin(TwoPi * hz * ratio * t) * index;
            float x = MathF.Sin(TwoPi * hz * t + mod);
            b.Add(s0 + i, x * gain * Env.Perc(t, 0.003f, 3.2f) * Env.Adsr(t, 0.001f, 0f, 1f, length + 0.2f, 0.4f));
        }
    }

    /// <summary>A warm pad chord: detuned saws per note, slow attack, a dark low-pass.</summary>
    public static void Pad(SoundBuffer b, float start, ReadOnlySpan<int> notes, float length, float gain)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)((length + 0.5f) * SoundBuffer.Rate);
        Span<float> phases = stackalloc float[notes.Length * 3];
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            float x = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float hz = Env.Hz(notes[k]);
                for (int d = 0; d < 3; d++)
                {
                    ref float p = ref phases[k * 3 + d];
                    p += hz * (1f + (d - 1) * 0.005f) / SoundBuffer.Rate;
                    p -= MathF.Floor(p);
                    x += 2f * p - 1f;
                }
            }
            x = filter.Run(x / (notes.Length * 3), 700f + 250f * MathF.Sin(TwoPi * 0.25f * t), 1.1f);
            b.Add(s0 + i, x * gain * Env.Adsr(t, 0.35f, 0.3f, 0.8f, length, 0.45f));
        }
    }

    /// <summary>A kick: a sine that drops from a punchy pitch to a low one, with a short click on top.</summary>
    public static void Kick(SoundBuffer b, float start, float gain)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)(0.35f * SoundBuffer.Rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            phase += (48f + 110f * MathF.Exp(-t * 35f)) / SoundBuffer.Rate;
            float x = MathF.Sin(TwoPi * phase) * Env.Perc(t, 0.002f, 9f) + 0.15f * MathF.Exp(-t * 400f);
            b.Add(s0 + i, x * gain);
        }
    }

    /// <summary>A snare: a band of noise and a short body tone.</summary>
    public static void Snare(SoundBuffer b, float start, float gain, int seed)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)(0.22f * SoundBuffer.Rate);
        var noise = new Noise(seed);
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            filter.Run(noise.Next(), 2400f, 0.8f);
            float x = filter.Band * 1.4f * Env.Perc(t, 0.001f, 22f) + MathF.Sin(TwoPi * 190f * t) * 0.5f * Env.Perc(t, 0.001f, 35f);
            b.Add(s0 + i, x * gain);
        }
    }

    /// <summary>A closed hi-hat: high-passed noise, very short.</summary>
    public static void Hat(SoundBuffer b, float start, float gain, int seed, float decay = 55f)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)(0.09f * SoundBuffer.Rate);
        var noise = new Noise(seed);
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            filter.Run(noise.Next(), 7000f, 0.6f);
            b.Add(s0 + i, filter.High * gain * Env.Perc(t, 0.001f, decay));
        }
    }

    /// <summary>Filtered noise whose band sweeps from one frequency to another: whooshes and swishes.</summary>
    public static void Sweep(SoundBuffer b, float start, float length, float fromHz, float toHz, float gain, int seed, float q = 0.5f)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)(length * SoundBuffer.Rate);
        var noise = new Noise(seed);
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float hz = fromHz * MathF.Pow(toHz / fromHz, u);
            filter.Run(noise.Next(), hz, q);
            float env = MathF.Sin(MathF.PI * MathF.Sqrt(u));
            b.Add(s0 + i, filter.Band * gain * env);
        }
    }

    /// <summary>A tone that glides between two pitches (a saw through a low-pass), for risers and falls.</summary>
    public static void Glide(SoundBuffer b, float start, float length, float fromHz, float toHz, float gain, float brightness = 2500f)
    {
        int s0 = (int)(start * SoundBuffer.Rate);
        int n = (int)(length * SoundBuffer.Rate);
        var filter = new Svf();
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float t = (float)i / SoundBuffer.Rate;
            float hz = fromHz * MathF.Pow(toHz / fromHz, u);
            phase += hz / SoundBuffer.Rate;
            phase -= MathF.Floor(phase);
            float x = filter.Run(2f * phase - 1f, brightness, 0.8f);
            b.Add(s0 + i, x * gain * Env.Adsr(t, 0.02f, 0.05f, 0.9f, length - 0.12f, 0.12f));
        }
    }
}
