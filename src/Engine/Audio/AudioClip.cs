using System.Globalization;
using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// Sound data: 32-bit float samples in -1..1, interleaved by channel. Immutable after creation; the sample array is
/// owned by the clip and must not be changed by callers.
/// </summary>
[SharedAsset]
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = samples.Length / channels;
        Length = (float)SampleFrames / frequency;
    }

    /// <summary>The clip's name, as given when it was made.</summary>
    public string Name { get; }

    /// <summary>Interleaved samples: frame i, channel c is at i * Channels + c.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per frame: 1 for mono, 2 for stereo (interleaved).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int SampleFrames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>
    /// Makes a clip. Bad arguments are reported in the log and give a safe clip: channels below 1 become 1, a
    /// frequency below 1 becomes 44100, a missing sample array becomes empty, and a trailing partial frame is dropped.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        name ??= "";
        if (channels < 1)
        {
            EngineLog.Error($"Audio clip \"{name}\": {channels} channels is not valid; using 1");
            channels = 1;
        }
        if (frequency < 1)
        {
            EngineLog.Error($"Audio clip \"{name}\": frequency {frequency} is not valid; using 44100");
            frequency = 44100;
        }
        if (samples == null)
        {
            EngineLog.Error($"Audio clip \"{name}\" has no samples; it is silent and empty");
            samples = Array.Empty<float>();
        }
        int whole = samples.Length - samples.Length % channels;
        if (whole != samples.Length)
        {
            EngineLog.Warning($"Audio clip \"{name}\": {samples.Length} samples do not fill whole frames of {channels} channels; the rest is dropped");
            Array.Resize(ref samples, whole);
        }
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)");
}
