using Engine.Audio;
using Engine.Logging;

namespace AppCore;

/// <summary>The names of the clips that every audio controller knows from the start.</summary>
public static class AudioClipNames
{
    public const string Click = "Click";
    public const string Booster = "Booster";
    public const string Hit = "Hit";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Music = "Music";
}

/// <summary>
/// Clips by name, for the operations that name a clip. A clip is filed under its own name, so a source found by
/// name plays the clip registered under it. Clips can be registered as made or as a recipe that runs on first use.
/// </summary>
public sealed class AudioClipCatalogue
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<AudioClip>> _recipes = new(StringComparer.Ordinal);

    /// <summary>A catalogue holding the game's procedural sounds and its looping music track.</summary>
    public static AudioClipCatalogue CreateDefault()
    {
        var catalogue = new AudioClipCatalogue();
        catalogue.Register(AudioClipNames.Click, () => ClipSynth.Tone(AudioClipNames.Click, 1200f, 0.05f, 0.4f, Waveform.Triangle));
        catalogue.Register(AudioClipNames.Booster, () => ClipSynth.Chime(AudioClipNames.Booster, 880f, 0.5f, 0.45f));
        catalogue.Register(AudioClipNames.Hit, () => ClipSynth.NoiseBurst(AudioClipNames.Hit, 0.18f, 0.6f, seed: 7));
        catalogue.Register(AudioClipNames.Win, () => ClipSynth.Chime(AudioClipNames.Win, 523.25f, 1.2f, 0.5f));
        catalogue.Register(AudioClipNames.Lose, () => ClipSynth.Tone(AudioClipNames.Lose, 146.83f, 0.7f, 0.45f, Waveform.Saw));
        catalogue.Register(AudioClipNames.Music, () => ClipSynth.MusicLoop(AudioClipNames.Music));
        return catalogue;
    }

    /// <summary>Every registered name, made or not yet made.</summary>
    public IEnumerable<string> Names => _clips.Keys.Concat(_recipes.Keys).Distinct(StringComparer.Ordinal);

    public bool Contains(string? name) => name != null && (_clips.ContainsKey(name) || _recipes.ContainsKey(name));

    /// <summary>Files a clip under its name, replacing what was filed there.</summary>
    public void Register(AudioClip? clip)
    {
        if (clip == null)
        {
            EngineLog.Error("No clip given to register in the audio catalogue");
            return;
        }
        _recipes.Remove(clip.Name);
        _clips[clip.Name] = clip;
    }

    /// <summary>Files a recipe under a name; the clip is made on first use and must carry that name.</summary>
    public void Register(string? name, Func<AudioClip>? recipe)
    {
        if (string.IsNullOrEmpty(name) || recipe == null)
        {
            EngineLog.Error("An audio catalogue entry needs a name and a recipe");
            return;
        }
        _clips.Remove(name);
        _recipes[name] = recipe;
    }

    /// <summary>The clip filed under the name, made now if it was filed as a recipe; null when unknown.</summary>
    public AudioClip? Find(string? name)
    {
        if (name == null)
        {
            return null;
        }
        if (_clips.TryGetValue(name, out var clip))
        {
            return clip;
        }
        if (!_recipes.TryGetValue(name, out var recipe))
        {
            return null;
        }
        _recipes.Remove(name);
        try
        {
            clip = recipe();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"The audio clip '{name}' could not be made: {ex.Message}");
            return null;
        }
        if (clip == null || clip.Name != name)
        {
            EngineLog.Error($"The recipe for the audio clip '{name}' made {(clip == null ? "nothing" : $"a clip named '{clip.Name}'")}");
            return null;
        }
        _clips[name] = clip;
        return clip;
    }
}
