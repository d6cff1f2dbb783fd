/*
 * Times the making of all the game's clips, or writes them to disk with their loudness. Run and
 * Write both get the clips from GameSounds.MakeAllNow; Run keeps only the time, while Write passes
 * each clip to WriteWav and prints its length and levels.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Slopestorm.Content.Audio;

namespace Slopestorm.Bench;

/// <summary>The game's sounds: how long making them takes, and a tool that writes them out as WAV files.</summary>
public static class SoundBench
{
    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        // An unmeasured first pass, so that one-time costs such as compiling stay out of the
        // timings.
        GameSounds.MakeAllNow();
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            GameSounds.MakeAllNow();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // The middle of three sorted times, so one slow or fast pass does not move the figure.
        yield return ("sound_synthesis_ms", times[1], "ms");
    }

    /// <summary>Writes every clip as a 16-bit WAV file into the folder, with its peak and RMS level.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, clip) in GameSounds.MakeAllNow())
        {
            var path = Path.Combine(folder, name + ".wav");
            WriteWav(path, clip);
            float peak = 0f;
            double sum = 0;
            foreach (var s in clip.Samples)
            {
                peak = Math.Max(peak, Math.Abs(s));
                // Summed in double, because a float total would lose small squares over a long
                // clip.
                sum += s * (double)s;
            }
            // An empty clip reports 0 instead of dividing by zero.
            float rms = clip.Samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / clip.Samples.Length);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {clip.Length:0.00} s, peak {peak:0.000}, RMS {rms:0.000}"));
        }
    }

    private static void WriteWav(string path, AudioClip clip)
    {
        // Writes the 44-byte PCM header, then the samples. For 44100 mono samples the data takes
        // 88200 bytes and the RIFF size is 88236, the file length less its first 8 bytes.
        using var w = new BinaryWriter(File.Create(path));
        int bytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in clip.Samples)
        {
            // Samples beyond ±1 are clamped: 1.5 gives 49151, which would wrap to a negative value
            // in a short, and becomes 32767.
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
    }
}
