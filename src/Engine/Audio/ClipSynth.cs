namespace Engine.Audio;

/// <summary>Wave shapes for <see cref="ClipSynth.Tone"/>.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine = 0,

    /// <summary>A hollow, buzzing tone.</summary>
    Square = 1,

    /// <summary>A soft tone between sine and square.</summary>
    Triangle = 2,

    /// <summary>A bright, brassy tone.</summary>
    Saw = 3,
}

/// <summary>
/// Builds small procedural clips (mono, float samples) so the game has sounds without sample files. Every clip is
/// deterministic: the same arguments give the same samples. Short fades at both ends keep clips free of clicks.
/// </summary>
public static class ClipSynth
{
    /// <summary>Sample rate of made clips, in samples a second.</summary>
    public const int DefaultFrequency = 44100;
    private const float EdgeFade = 0.005f;

    /// <summary>A steady tone of <paramref name="hertz"/> for <paramref name="seconds"/>.</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float volume = 0.5f, Waveform wave = Waveform.Sine,
        int frequency = DefaultFrequency)
    {
        int frames = Frames(seconds, frequency);
        var samples = new float[frames];
        float amp = Amp(volume);
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / frequency;
            samples[i] = amp * Wave(wave, hertz * t) * Edge(i, frames, frequency);
        }
        return AudioClip.Create(name, samples, 1, frequency);
    }

    /// <summary>A burst of white noise that decays to silence (a whoosh or a hit); <paramref name="seed"/> picks the noise.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float volume = 0.5f, int seed = 1, int frequency = DefaultFrequency)
    {
        int frames = Frames(seconds, frequency);
        var samples = new float[frames];
        float amp = Amp(volume);
        uint state = (uint)seed * 2654435761u + 1u;
        float low = 0f;
        for (int i = 0; i < frames; i++)
        {
            // xorshift: deterministic and independent of the game's random generator.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            low += (white - low) * 0.35f;
            float decay = 1f - (float)i / Math.Max(1, frames);
            samples[i] = amp * low * decay * decay * Edge(i, frames, frequency);
        }
        return AudioClip.Create(name, samples, 1, frequency);
    }

    /// <summary>A bell-like chime: a few partials above <paramref name="hertz"/> that ring out.</summary>
    public static AudioClip Chime(string name, float hertz, float seconds = 0.6f, float volume = 0.5f, int frequency = DefaultFrequency)
    {
        int frames = Frames(seconds, frequency);
        var samples = new float[frames];
        float amp = Amp(volume);
        ReadOnlySpan<float> ratios = [1f, 2.01f, 3.02f, 4.2f];
        ReadOnlySpan<float> gains = [0.6f, 0.25f, 0.1f, 0.05f];
        float len = Math.Max(seconds, 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / frequency;
            float s = 0f;
            for (int p = 0; p < ratios.Length; p++)
            {
                s += gains[p] * MathF.Sin(2f * MathF.PI * hertz * ratios[p] * t) * MathF.Exp(-t * (4f + 3f * p) / len);
            }
            samples[i] = amp * s * Edge(i, frames, frequency);
        }
        return AudioClip.Create(name, samples, 1, frequency);
    }

    /// <summary>
    /// A short music loop: a four-chord progression with bass, arpeggio and a soft beat, <paramref name="bars"/> bars
    /// of four beats at <paramref name="bpm"/>. Its length is a whole number of beats, so it loops without a seam.
    /// </summary>
    public static AudioClip MusicLoop(string name, float bpm = 110f, int bars = 4, float volume = 0.35f, int frequency = DefaultFrequency)
    {
        if (!float.IsFinite(bpm) || bpm < 20f)
        {
            bpm = 110f;
        }
        bars = Math.Clamp(bars, 1, 64);
        float beat = 60f / bpm;
        int beatFrames = Math.Max(1, (int)MathF.Round(beat * frequency));
        int frames = beatFrames * 4 * bars;
        var samples = new float[frames];
        float amp = Amp(volume);
        // I - V - vi - IV in C, as semitones above A3 (220 Hz).
        ReadOnlySpan<int> roots = [3, 10, 12, 8];
        ReadOnlySpan<int> minor = [0, 0, 1, 0];
        int eighth = Math.Max(1, beatFrames / 2);
        for (int i = 0; i < frames; i++)
        {
            int bar = i / (beatFrames * 4);
            int chord = bar % roots.Length;
            int root = roots[chord];
            int third = minor[chord] == 1 ? 3 : 4;
            float t = (float)i / frequency;

            int inBeat = i % beatFrames;
            float beatT = (float)inBeat / frequency;
            float bass = 0.35f * Wave(Waveform.Triangle, Note(root - 12) * t) * MathF.Exp(-beatT * 3f) * Attack(beatT);

            int step = i / eighth;
            int inStep = i % eighth;
            int tone = (step % 4) switch
            {
                0 => root,
                1 => root + third,
                2 => root + 7,
                _ => root + 12,
            };
            float stepT = (float)inStep / frequency;
            float arp = 0.22f * MathF.Sin(2f * MathF.PI * Note(tone + 12) * t) * MathF.Exp(-stepT * 9f) * Attack(stepT);

            float kick = (i / beatFrames) % 2 == 0 ? 0.3f * MathF.Sin(2f * MathF.PI * (60f + 90f * MathF.Exp(-beatT * 30f)) * beatT) * MathF.Exp(-beatT * 12f) : 0f;

            samples[i] = amp * (bass + arp + kick);
        }
        return AudioClip.Create(name, samples, 1, frequency);
    }

    // Notes rise over a few milliseconds so they start without a click.
    private static float Attack(float secondsIntoNote) => Math.Min(1f, secondsIntoNote / EdgeFade);

    private static float Note(int semitonesAboveA3) => 220f * MathF.Pow(2f, semitonesAboveA3 / 12f);

    private static int Frames(float seconds, int frequency)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            seconds = 0f;
        }
        return (int)MathF.Round(Math.Min(seconds, 600f) * Math.Max(1, frequency));
    }

    private static float Amp(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    private static float Wave(Waveform wave, float cycles)
    {
        float phase = cycles - MathF.Floor(cycles);
        return wave switch
        {
            Waveform.Square => phase < 0.5f ? 1f : -1f,
            Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
            Waveform.Saw => 2f * phase - 1f,
            _ => MathF.Sin(2f * MathF.PI * phase),
        };
    }

    private static float Edge(int i, int frames, int frequency)
    {
        float fade = EdgeFade * frequency;
        if (fade < 1f)
        {
            return 1f;
        }
        float a = Math.Min(1f, i / fade);
        float b = Math.Min(1f, (frames - 1 - i) / fade);
        return Math.Max(0f, Math.Min(a, b));
    }
}
