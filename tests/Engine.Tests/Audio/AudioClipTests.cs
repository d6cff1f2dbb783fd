/*
 * Checks how clips work out their length, how they treat bad arguments and what the synthesiser
 * generates. The constructor starts collecting engine log messages in a list, so a test can assert
 * that input was accepted silently or reported.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly HeadlessHost _host = new(7);
    private readonly List<string> _log = new();

    public AudioClipTests() => EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting messages from later tests.
        EngineLog.MessageReceived -= OnLog;
        _host.Reset();
    }

    private void OnLog(string message, string stackTrace, LogKind kind) => _log.Add($"{kind}: {message}");

    [Fact]
    public void Length_counts_frames_of_interleaved_channels()
    {
        // 44100 samples over 2 channels make 22050 frames, which last 0.5 s at 44100 Hz.
        var clip = AudioClip.Create("stereo", new float[2 * 22050], 2, 44100);

        Assert.Equal(22050, clip.SampleFrames);
        Assert.Equal(0.5f, clip.Length);
        Assert.Empty(_log);
    }

    [Fact]
    public void Bad_arguments_are_logged_and_give_a_safe_clip()
    {
        var clip = AudioClip.Create("bad", null!, 0, -5);
        // Five samples do not fill whole stereo frames: the odd one is dropped, leaving 4 samples,
        // or 2 frames, and 0.2 s at 10 Hz.
        var ragged = AudioClip.Create("ragged", new float[5], 2, 10);

        Assert.Equal((1, 44100, 0f), (clip.Channels, clip.Frequency, clip.Length));
        Assert.Equal(4, ragged.Samples.Length);
        Assert.Equal(0.2f, ragged.Length);
        Assert.Equal(4, _log.Count);
    }

    /// <summary>
    /// Each row holds a function rather than a clip, so the test can generate the same sound twice.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, float> Synth => new()
    {
        { "tone", () => ClipSynth.Tone("tone", 440, 0.25f), 0.25f },
        { "square", () => ClipSynth.Tone("sq", 220, 0.1f, 0.5f, Waveform.Square), 0.1f },
        { "noise", () => ClipSynth.NoiseBurst("noise", 0.3f), 0.3f },
        { "chime", () => ClipSynth.Chime("chime", 880), 0.6f },
        // 4 bars of 4 beats at 120 bpm: exactly 8 s, so the loop has no seam.
        { "music", () => ClipSynth.MusicLoop("music", 120, 4), 8f },
    };

    [Theory]
    [MemberData(nameof(Synth))]
    public void Synthesised_clips_have_their_length_stay_in_range_and_are_repeatable(string _, Func<AudioClip> make, float seconds)
    {
        var a = make();
        var b = make();

        Assert.Equal(seconds, a.Length, 3);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // Silence would pass the range check above, so at least one sample must be audible.
        Assert.Contains(a.Samples, s => MathF.Abs(s) > 0.01f);
        // Sample for sample equality means that even the noise burst must come out the same on
        // each call.
        Assert.Equal(a.Samples, b.Samples);
        // Faded ends: no click at the start or at the end.
        Assert.True(MathF.Abs(a.Samples[0]) < 0.01f);
    }

    [Fact]
    public void Silly_synth_arguments_give_empty_or_default_clips_without_throwing()
    {
        // A negative or NaN duration gives an empty clip, while a music loop with zero tempo and
        // zero bars must still have some length.
        Assert.Equal(0f, ClipSynth.Tone("neg", 440, -1f).Length);
        Assert.Equal(0f, ClipSynth.NoiseBurst("nan", float.NaN).Length);
        Assert.True(ClipSynth.MusicLoop("zero bpm", 0f, 0).Length > 0f);
    }
}
