using AppCore;
using Engine.Audio;
using Engine.Logging;

namespace Slopestorm.Content.Audio;

/// <summary>
/// The game's sounds and music, made in code. They are synthesised once per process on a worker thread started
/// with the first race scene (about a quarter of a second of work) and filed in the audio controller's catalogue
/// under their names, so everything plays through the controller and its saved volumes.
/// </summary>
public static class GameSounds
{
    public const string Click = AudioClipNames.Click;
    public const string Hit = AudioClipNames.Hit;
    public const string Booster = AudioClipNames.Booster;
    public const string BoosterEnd = "BoosterEnd";
    public const string RaceStart = "RaceStart";
    public const string Win = AudioClipNames.Win;
    public const string Lose = AudioClipNames.Lose;
    public const string Rumble = "Rumble";
    public const string Sample = "Sample";

    /// <summary>The calm loop of the panels and menus.</summary>
    public const string MenuMusic = AudioClipNames.Music;

    /// <summary>The driving loop of a race under way.</summary>
    public const string RaceMusic = "RaceMusic";

    public static readonly string[] All = [Click, Hit, Booster, BoosterEnd, RaceStart, Win, Lose, Rumble, Sample, MenuMusic, RaceMusic];

    private static readonly object s_lock = new();
    private static Task<Dictionary<string, AudioClip>>? s_made;

    /// <summary>Starts making the clips in the background (once per process).</summary>
    public static void Prepare()
    {
        lock (s_lock)
        {
            s_made ??= Task.Run(MakeAll);
        }
    }

    /// <summary>True once every clip is made (the race scene starts its sounds then, without waiting).</summary>
    public static bool IsReady => s_made is { IsCompleted: true };

    /// <summary>A clip by name, waiting for the synthesis if it is still running; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        Prepare();
        Dictionary<string, AudioClip> clips;
        try
        {
            clips = s_made!.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"The game's sounds could not be made: {ex.Message}");
            return null;
        }
        return clips.TryGetValue(name, out var clip) ? clip : null;
    }

    /// <summary>Files every game sound in the controller's catalogue (they replace the plain built-in tones).</summary>
    public static void RegisterWith(AudioClipCatalogue catalogue)
    {
        Prepare();
        foreach (var name in All)
        {
            string key = name;
            catalogue.Register(key, () => Get(key)!);
        }
    }

    /// <summary>Makes every clip afresh (the benchmark times it; tools write the clips out to listen to).</summary>
    public static IReadOnlyDictionary<string, AudioClip> MakeAllNow() => MakeAll();

    private static Dictionary<string, AudioClip> MakeAll()
    {
        var recipes = new (string Name, Func<float[]> Make)[]
        {
            (MenuMusic, Music.Menu), (RaceMusic, Music.Race), (Rumble, MakeRumble), (Win, MakeWin), (Lose, MakeLose),
            (RaceStart, MakeRaceStart), (Booster, MakeBooster), (BoosterEnd, MakeBoosterEnd), (Hit, MakeHit),
            (Click, MakeClick), (Sample, MakeSample),
        };
        // The clips are independent: made side by side, the longest (the music) first.
        var made = new AudioClip[recipes.Length];
        Parallel.For(0, recipes.Length, i => made[i] = AudioClip.Create(recipes[i].Name, recipes[i].Make(), 1, SoundBuffer.Rate));
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in made)
        {
            clips[clip.Name] = clip;
        }
        return clips;
    }

    private static float[] MakeClick()
    {
        var b = new SoundBuffer(0.12f);
        Voices.Bell(b, 0f, 1568f, 0.02f, 0.5f, ratio: 3.5f, brightness: 1.2f);
        Voices.Hat(b, 0f, 0.35f, seed: 3, decay: 120f);
        return b.Master(0.55f);
    }

    private static float[] MakeSample()
    {
        var b = new SoundBuffer(0.45f);
        Voices.Bell(b, 0f, Env.Hz(84), 0.05f, 0.6f, ratio: 2f, brightness: 1.5f);
        Voices.Bell(b, 0.06f, Env.Hz(91), 0.05f, 0.3f, ratio: 2f, brightness: 1f);
        return b.Master(0.6f);
    }

    // A body thump, a crunch of snow and a short puff: a runner knocked over.
    private static float[] MakeHit()
    {
        var b = new SoundBuffer(0.5f);
        for (int i = 0; i < (int)(0.25f * SoundBuffer.Rate); i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            float hz = 40f + 90f * MathF.Exp(-t * 25f);
            b.Add(i, MathF.Sin(2f * MathF.PI * hz * t) * Env.Perc(t, 0.002f, 14f));
        }
        var noise = new Noise(11);
        var filter = new Svf();
        for (int i = 0; i < (int)(0.3f * SoundBuffer.Rate); i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            filter.Run(noise.Next(), 900f - 500f * t, 0.9f);
            b.Add(i, filter.Band * 1.6f * Env.Perc(t, 0.001f, 16f));
        }
        Voices.Sweep(b, 0.03f, 0.4f, 2500f, 500f, 0.5f, seed: 12, q: 1.2f);
        return b.Master(0.85f, drive: 1.6f);
    }

    // A rising swish and two sparkles: everyone else slows down.
    private static float[] MakeBooster()
    {
        var b = new SoundBuffer(0.95f);
        Voices.Glide(b, 0f, 0.4f, 330f, 1320f, 0.35f, brightness: 3000f);
        Voices.Sweep(b, 0f, 0.45f, 600f, 5000f, 0.45f, seed: 21, q: 0.6f);
        Voices.Bell(b, 0.22f, Env.Hz(88), 0.1f, 0.35f);
        Voices.Bell(b, 0.32f, Env.Hz(95), 0.2f, 0.3f);
        return b.Master(0.8f);
    }

    // The slow-down wears off: a falling glide, softer than the take.
    private static float[] MakeBoosterEnd()
    {
        var b = new SoundBuffer(0.6f);
        Voices.Glide(b, 0f, 0.38f, 990f, 330f, 0.3f, brightness: 1800f);
        Voices.Bell(b, 0.05f, Env.Hz(76), 0.1f, 0.2f, ratio: 1.5f, brightness: 1f);
        return b.Master(0.55f);
    }

    // Ready, set, go: two short calls and a bright chord with a whoosh.
    private static float[] MakeRaceStart()
    {
        var b = new SoundBuffer(1.3f);
        Voices.Bell(b, 0f, Env.Hz(81), 0.08f, 0.5f, ratio: 1f, brightness: 1.5f);
        Voices.Bell(b, 0.22f, Env.Hz(81), 0.08f, 0.5f, ratio: 1f, brightness: 1.5f);
        foreach (int note in (ReadOnlySpan<int>)[81, 85, 88, 93])
        {
            Voices.Bell(b, 0.44f, Env.Hz(note), 0.4f, 0.3f);
        }
        Voices.Lead(b, 0.44f, Env.Hz(69), 0.35f, 0.25f);
        Voices.Sweep(b, 0.3f, 0.6f, 400f, 6000f, 0.3f, seed: 31, q: 0.5f);
        return b.Master(0.85f);
    }

    // A short fanfare ending on a ringing major chord.
    private static float[] MakeWin()
    {
        var b = new SoundBuffer(2.2f);
        ReadOnlySpan<int> run = [72, 76, 79];
        for (int i = 0; i < run.Length; i++)
        {
            Voices.Lead(b, i * 0.13f, Env.Hz(run[i]), 0.1f, 0.35f);
            Voices.Bell(b, i * 0.13f, Env.Hz(run[i] + 12), 0.1f, 0.2f);
        }
        foreach (int note in (ReadOnlySpan<int>)[72, 76, 79, 84])
        {
            Voices.Bell(b, 0.42f, Env.Hz(note), 1.1f, 0.22f);
        }
        Voices.Lead(b, 0.42f, Env.Hz(84), 0.9f, 0.35f);
        Voices.Bass(b, 0.42f, Env.Hz(48), 0.9f, 0.4f);
        Voices.Sweep(b, 0.4f, 1.2f, 3000f, 9000f, 0.05f, seed: 41, q: 0.4f);
        return b.Master(0.85f);
    }

    // A falling, sagging phrase over a low drone.
    private static float[] MakeLose()
    {
        var b = new SoundBuffer(2.2f);
        ReadOnlySpan<int> run = [67, 66, 65];
        for (int i = 0; i < run.Length; i++)
        {
            Voices.Lead(b, i * 0.32f, Env.Hz(run[i]), 0.26f, 0.4f);
        }
        Voices.Glide(b, 0.96f, 1.1f, Env.Hz(64), Env.Hz(58), 0.35f, brightness: 1200f);
        Voices.Bass(b, 0f, Env.Hz(40), 1.9f, 0.35f);
        Voices.Sweep(b, 0.9f, 1.2f, 1200f, 200f, 0.12f, seed: 51, q: 1f);
        return b.Master(0.8f);
    }

    // Four seconds of deep, rolling noise with slow swells and low thumps; its ends cross-fade, so it loops smoothly.
    private static float[] MakeRumble()
    {
        const float loop = 4f;
        const float overlap = 0.5f;
        int total = (int)((loop + overlap) * SoundBuffer.Rate);
        int loopFrames = (int)(loop * SoundBuffer.Rate);
        var raw = new float[total];
        var noise = new Noise(61);
        var low = new Svf();
        var mid = new Svf();
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / SoundBuffer.Rate;
            float n = noise.Next();
            float swell = 0.65f + 0.25f * MathF.Sin(2f * MathF.PI * 0.5f * t) + 0.1f * MathF.Sin(2f * MathF.PI * 1.25f * t + 1f);
            float x = low.Run(n, 110f, 0.5f) * 2.2f + mid.Run(n, 320f, 0.9f) * 0.35f;
            raw[i] = x * swell;
        }
        var b = new SoundBuffer(loop);
        int fade = total - loopFrames;
        for (int i = 0; i < loopFrames; i++)
        {
            float x = raw[i];
            if (i < fade)
            {
                float w = (float)i / fade;
                x = raw[i] * w + raw[loopFrames + i] * (1f - w);
            }
            b.Samples[i] = x;
        }
        var thumps = new SoundBuffer(loop, wrap: true);
        ReadOnlySpan<float> at = [0.3f, 1.45f, 2.2f, 3.35f];
        foreach (float start in at)
        {
            Voices.Kick(thumps, start, 0.35f);
        }
        for (int i = 0; i < loopFrames; i++)
        {
            b.Samples[i] += thumps.Samples[i];
        }
        return b.Master(0.9f, drive: 1.4f);
    }

    /// <summary>The two music loops: a chord progression with bass, drums, chords and a melody over them.</summary>
    private static class Music
    {
        private readonly record struct Note(float Beat, int Midi, float Beats);

        // A minor: Am - F - C - G, a bar each, then again with the melody varied.
        private static readonly int[] RaceRoots = [45, 41, 48, 43];
        private static readonly int[][] RaceChords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];

        private static readonly Note[] RaceTheme =
        [
            new(0, 76, 1), new(1, 72, 0.5f), new(1.5f, 74, 0.5f), new(2, 76, 1), new(3, 69, 1),
            new(4, 77, 1.5f), new(5.5f, 76, 0.5f), new(6, 72, 1), new(7, 69, 1),
            new(8, 67, 1), new(9, 72, 1), new(10, 76, 1.5f), new(11.5f, 74, 0.5f),
            new(12, 74, 1), new(13, 71, 1), new(14, 67, 2),
            new(16, 76, 1), new(17, 72, 0.5f), new(17.5f, 74, 0.5f), new(18, 76, 1), new(19, 81, 1),
            new(20, 79, 1), new(21, 77, 0.5f), new(21.5f, 76, 0.5f), new(22, 72, 1), new(23, 69, 1),
            new(24, 67, 1), new(25, 72, 1), new(26, 76, 1), new(27, 79, 1),
            new(28, 78, 0.5f), new(28.5f, 79, 0.5f), new(29, 74, 1), new(30, 71, 1), new(31, 76, 1),
        ];

        // C major: C - Am - F - G, gentle.
        private static readonly int[] MenuRoots = [48, 45, 41, 43];
        private static readonly int[][] MenuChords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [55, 59, 62]];

        private static readonly Note[] MenuTheme =
        [
            new(16, 76, 1.5f), new(17.5f, 74, 0.5f), new(18, 72, 2),
            new(20, 72, 1), new(21, 71, 1), new(22, 69, 2),
            new(24, 69, 1), new(25, 72, 1), new(26, 77, 1.5f), new(27.5f, 76, 0.5f),
            new(28, 74, 1), new(29, 71, 1), new(30, 67, 2),
        ];

        public static float[] Race()
        {
            const float bpm = 132f;
            const int bars = 8;
            float beat = 60f / bpm;
            var b = Layers(bars * 4 * beat, bars + 1, (b, bar) =>
            {
                if (bar == bars)
                {
                    foreach (var n in RaceTheme)
                    {
                        Voices.Lead(b, n.Beat * beat, Env.Hz(n.Midi), n.Beats * beat * 0.9f, 0.3f);
                    }
                    return;
                }
                float t0 = bar * 4 * beat;
                int chord = bar % 4;
                int root = RaceRoots[chord];
                // Driving eighths, the octave on the off-beats.
                for (int e = 0; e < 8; e++)
                {
                    int note = root + (e % 2 == 1 ? 12 : 0);
                    Voices.Bass(b, t0 + e * beat / 2, Env.Hz(note), beat / 2 * 0.8f, e % 2 == 0 ? 0.42f : 0.3f);
                }
                Voices.Pad(b, t0, RaceChords[chord], 4 * beat, 0.22f);
                for (int q = 0; q < 4; q++)
                {
                    Voices.Kick(b, t0 + q * beat, 0.6f);
                    if (q % 2 == 1)
                    {
                        Voices.Snare(b, t0 + q * beat, 0.28f, seed: 100 + bar * 4 + q);
                    }
                }
                for (int e = 0; e < 8; e++)
                {
                    Voices.Hat(b, t0 + e * beat / 2, e % 2 == 1 ? 0.09f : 0.05f, seed: 300 + bar * 8 + e);
                }
            });
            return b.Master(0.7f, drive: 1.3f);
        }

        public static float[] Menu()
        {
            const float bpm = 96f;
            const int bars = 8;
            float beat = 60f / bpm;
            var b = Layers(bars * 4 * beat, bars + 1, (b, bar) =>
            {
                if (bar == bars)
                {
                    foreach (var n in MenuTheme)
                    {
                        Voices.Lead(b, n.Beat * beat, Env.Hz(n.Midi), n.Beats * beat * 0.9f, 0.22f);
                    }
                    return;
                }
                float t0 = bar * 4 * beat;
                int chord = bar % 4;
                int root = MenuRoots[chord];
                ReadOnlySpan<int> pattern = [0, 7, 12, 7];
                for (int q = 0; q < 4; q++)
                {
                    Voices.Bass(b, t0 + q * beat, Env.Hz(root + pattern[q]), beat * 0.85f, 0.35f);
                }
                var tones = MenuChords[chord];
                // A piano-like arpeggio up and down the chord.
                ReadOnlySpan<int> arp = [0, 1, 2, 1, 0, 1, 2, 1];
                for (int e = 0; e < 8; e++)
                {
                    Voices.Bell(b, t0 + e * beat / 2, Env.Hz(tones[arp[e]] + 12), beat * 0.4f, 0.16f, ratio: 1f, brightness: 1.2f);
                }
                Voices.Pad(b, t0, tones, 4 * beat, 0.16f);
                Voices.Kick(b, t0, 0.35f);
                Voices.Kick(b, t0 + 2.5f * beat, 0.25f);
                for (int q = 0; q < 4; q++)
                {
                    Voices.Hat(b, t0 + (q + 0.5f) * beat, 0.05f, seed: 500 + bar * 4 + q);
                }
            });
            return b.Master(0.6f, drive: 1.1f);
        }

        // Renders the parts of a loop side by side, each into a buffer of its own, then adds them up in order, so
        // the result does not depend on which thread finished first.
        private static SoundBuffer Layers(float seconds, int parts, Action<SoundBuffer, int> render)
        {
            var layers = new SoundBuffer[parts];
            Parallel.For(0, parts, i =>
            {
                layers[i] = new SoundBuffer(seconds, wrap: true);
                render(layers[i], i);
            });
            var sum = new SoundBuffer(seconds, wrap: true);
            foreach (var layer in layers)
            {
                for (int i = 0; i < sum.Length; i++)
                {
                    sum.Samples[i] += layer.Samples[i];
                }
            }
            return sum;
        }
    }
}
