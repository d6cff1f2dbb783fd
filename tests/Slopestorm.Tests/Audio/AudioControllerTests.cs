/*
 * Checks the audio controller through simulated frames: sounds, music, fades, pausing, clip names,
 * buttons and scene changes. Boot creates the data manager, stores the volumes and then creates
 * the controller; tests start clips, advance the host and inspect the controller's source lists.
 * Sound sources live on a separate container object, while music sources sit on the controller's
 * own object, so the two are counted separately. Some effects are immediate and others wait for
 * the next frame or the end of a fade, so where a test steps the host is part of what it checks.
 */
using AppCore;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;
using EngineTime = Engine.Loop.Time;

namespace Slopestorm.Tests.Audio;

public sealed class AudioControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(LogKind kind, string message)> _log = new();
    /// <summary>
    /// Effects last 0.5 seconds and songs 2 seconds; the run times in the tests are chosen against
    /// these lengths.
    /// </summary>
    private readonly AudioClip _beep = ClipSynth.Tone("Beep", 440f, 0.5f);
    private readonly AudioClip _boop = ClipSynth.Tone("Boop", 330f, 0.5f);
    private readonly AudioClip _songA = ClipSynth.Tone("SongA", 220f, 2f);
    private readonly AudioClip _songB = ClipSynth.Tone("SongB", 260f, 2f);

    public AudioControllerTests()
    {
        // Records kind and message in the reverse of the event's order; Errors filters this list.
        EngineLog.MessageReceived += (m, _, k) => _log.Add((k, m));
    }

    public void Dispose() => _host.Reset();

    private static DataContainer Data => DataManager.Instance!.DataContainer;

    /// <summary>
    /// The data manager and its volumes must come first, because the controller takes its music
    /// volume from them when it is created. Passing null leaves that volume unsaved, which differs
    /// from saving 0.
    /// </summary>
    private static AudioController Boot(float? sound = 1f, float? music = 1f)
    {
        new GameObject("DataManager").AddComponent<DataManager>();
        if (sound is { } s)
        {
            Data.VolumeSound = s;
        }
        if (music is { } m)
        {
            Data.VolumeMusic = m;
        }
        return new GameObject("AudioController").AddComponent<AudioController>();
    }

    /// <summary>
    /// Counts sources on the controller's own object, which covers music but not sounds; during a
    /// crossfade there are two.
    /// </summary>
    private int MusicSourceCount(AudioController audio) => audio.GameObject.GetComponents<AudioSource>().Length;

    private string[] Errors => _log.Where(e => e.kind == LogKind.Error).Select(e => e.message).ToArray();

    // ---- creation ----

    [Fact]
    public void Creation_sets_up_a_silent_looping_music_source_and_a_persistent_sound_container()
    {
        var audio = Boot(music: 0.6f);

        Assert.Same(audio, AudioController.Instance);
        var music = Assert.Single(audio.GameObject.GetComponents<AudioSource>());
        Assert.True(music.Loop);
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
        Assert.Equal(0.6f, music.Volume);
        Assert.Equal(0.6f, audio.GetMusicVolume());
        Assert.Equal(AudioController.SoundContainerName, audio.SoundContainer!.Name);
        Assert.True(audio.SoundContainer.Persistent);
        Assert.True(audio.GameObject.Persistent);
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object_and_does_nothing_else()
    {
        var first = Boot();
        var second = new GameObject("Second");
        second.AddComponent<AudioController>();
        // The step lets the destruction of the second object take effect before it is checked.
        _host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, AudioController.Instance);
        // One container by this name means that the rejected controller did not make its own.
        Assert.Single(GameObject.FindGameObjectsWithTag("Untagged"), o => o.Name == AudioController.SoundContainerName);
    }

    // ---- the per-frame sweep ----

    [Fact]
    public void The_sweep_removes_finished_and_never_started_sources_and_keeps_playing_and_paused_ones()
    {
        var audio = Boot();
        var container = audio.SoundContainer!;
        // Created but not played, so the first sweep has no reason to keep it.
        var neverStarted = audio.CreateSource(container)!;
        audio.Play(_beep);
        var finishing = audio.Sources[^1];
        audio.Play(_boop, 0f, loop: true);
        var looping = audio.Sources[^1];
        var paused = audio.CreateSource(container)!;
        // This source was never played either. Being listed as paused is what saves it from the
        // sweep, in contrast to neverStarted.
        audio.PauseSource(paused);

        _host.Step();
        Assert.True(neverStarted.IsDestroyed);
        Assert.Equal(new[] { finishing, looping, paused }, audio.Sources);

        // 0.7 seconds is past the end of the 0.5 second beep, while the looping clip carries on.
        _host.RunSeconds(0.7f);
        Assert.True(finishing.IsDestroyed);
        Assert.Equal(new[] { looping, paused }, audio.Sources);
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void The_sweep_drops_sources_destroyed_elsewhere_and_visits_the_one_moving_into_their_place()
    {
        var audio = Boot(sound: 0.5f);
        audio.Play(_beep);
        audio.Play(_boop);
        _host.Step();
        var survivor = audio.Sources[1];
        // Destroys the source without telling the controller, leaving a dead entry at index 0 of
        // its list.
        EngineObject.DestroyImmediate(audio.Sources[0]);
        Data.VolumeSound = 0.25f;

        _host.Step();

        Assert.Equal(new[] { survivor }, audio.Sources);
        // When entry 0 is removed the survivor slides from index 1 to 0. A sweep that moved on to
        // index 1 would skip it for this frame, and it would still have the volume 0.5.
        Assert.Equal(0.25f, survivor.Volume);
    }

    [Fact]
    public void Play_without_a_clip_reports_answers_zero_and_its_empty_source_is_gone_after_the_next_frame()
    {
        var audio = Boot();

        // The cast selects the clip overload over the one taking a name. The source is created
        // even though there is no clip, so it stays in the list until the sweep.
        Assert.Equal(0f, audio.Play((AudioClip?)null));
        Assert.Equal(new[] { "No clip received" }, Errors);
        var empty = Assert.Single(audio.Sources);

        _host.Step();
        Assert.Empty(audio.Sources);
        Assert.True(empty.IsDestroyed);
    }

    [Fact]
    public void Unsaved_volumes_read_as_zero_and_mute_everything_from_the_first_frame()
    {
        // With nulls nothing is saved; the volumes then read as 0, and the frame update turns that
        // into the mute flags.
        var audio = Boot(sound: null, music: null);
        audio.Play(_beep, 0f, loop: true);
        audio.PlayMusic(_songA);

        _host.Step();

        Assert.True(audio.Sources[0].Mute);
        Assert.True(audio.MusicSource!.Mute);
        Assert.Equal(0f, audio.GetMusicVolume());
    }

    [Fact]
    public void Saved_volumes_drive_the_sound_volume_and_both_mute_flags_while_the_music_keeps_its_faded_volume()
    {
        var audio = Boot(sound: 0f, music: 0f);
        audio.Play(_beep, 0f, loop: true);
        audio.SetMusicVolume(0.8f);
        audio.PlayMusic(_songA);
        // SetMusicVolume has just saved 0.8 as well. Putting the saved value back to 0 separates
        // it from the source's own volume, so the music is muted while its source stays at 0.8.
        Data.VolumeMusic = 0f;
        _host.Step();
        var sound = audio.Sources[0];
        Assert.True(sound.Mute);
        Assert.True(audio.MusicSource!.Mute);
        Assert.Equal(0.8f, audio.MusicSource.Volume);

        Data.VolumeSound = 0.3f;
        Data.VolumeMusic = 0.4f;
        _host.Step();

        Assert.False(sound.Mute);
        Assert.Equal(0.3f, sound.Volume);
        Assert.False(audio.MusicSource.Mute);
        // A saved 0.4 lifts the mute but is not copied to the music source, whereas the sound
        // source above does take its saved 0.3.
        Assert.Equal(0.8f, audio.MusicSource.Volume);
        Assert.Equal(0.4f, audio.GetMusicVolume());
    }

    [Fact]
    public void Set_music_volume_saves_the_value_and_fades_the_music_source()
    {
        var audio = Boot(music: 1f);
        audio.PlayMusic(_songA);

        var fade = audio.SetMusicVolume(0.25f, 0.5f);

        Assert.True(fade.IsActive);
        // The saved value changes at once, before the 0.5 second fade has moved the source there.
        // Code that wants the audible level must read GetMusicSourceVolume.
        Assert.Equal(0.25f, Data.VolumeMusic);
        Assert.Equal(0.25f, audio.GetMusicVolume());
        _host.RunSeconds(0.6f);
        Assert.Equal(0.25f, audio.GetMusicSourceVolume(), 3);
    }

    // ---- music ----

    [Fact]
    public void A_music_crossfade_leaves_exactly_one_music_source_after_its_fade()
    {
        var audio = Boot(music: 0.7f);
        audio.PlayMusic(_songA);
        _host.Step();
        var outgoing = audio.MusicSource!;

        audio.PlayMusic(_songB, 0.5f);
        // MusicSource already points to the new track when the fade starts, so the old one has to
        // be held in a local to be observed.
        var incoming = audio.MusicSource!;
        Assert.Equal(0f, incoming.Volume);
        _host.RunSeconds(0.25f);
        Assert.Equal(2, MusicSourceCount(audio));
        // Halfway through, both volumes must lie strictly between silence and 0.7; the wide ranges
        // avoid depending on the exact curve.
        Assert.InRange(incoming.Volume, 0.05f, 0.69f);
        Assert.InRange(outgoing.Volume, 0.01f, 0.69f);

        // Together with the first 0.25 seconds this makes 0.6, past the 0.5 second fade, when the
        // old source must be gone.
        _host.RunSeconds(0.35f);

        var only = Assert.Single(audio.GameObject.GetComponents<AudioSource>());
        Assert.Same(incoming, only);
        Assert.True(outgoing.IsDestroyed);
        Assert.Same(_songB, audio.GetMusicClip());
        Assert.True(audio.IsMusicPlaying(_songB));
        Assert.Equal(0.7f, only.Volume, 3);
    }

    [Fact]
    public void An_immediate_music_change_silences_the_old_track_and_destroys_it_at_the_next_tween_update()
    {
        var audio = Boot(music: 0.9f);
        audio.PlayMusic(_songA);
        var old = audio.MusicSource!;
        _host.Step();

        audio.PlayMusic(_songB, 0f);

        // With a zero fade the volumes change during the call, but the old source is destroyed in
        // the following step, so for a moment both exist.
        Assert.Equal(0f, old.Volume);
        Assert.Equal(0.9f, audio.MusicSource!.Volume);
        Assert.True(audio.IsMusicPlaying(_songB));
        _host.Step();
        Assert.True(old.IsDestroyed);
        Assert.Single(audio.GameObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void Play_music_if_not_playing_keeps_the_same_clip_and_crossfades_to_another()
    {
        var audio = Boot();
        audio.PlayMusic(_songA);
        var current = audio.MusicSource;

        audio.PlayMusicIfNotPlaying(_songA);
        // Identity of the source, not just of the clip, shows that the track was not restarted.
        Assert.Same(current, audio.MusicSource);

        audio.PlayMusicIfNotPlaying(_songB);
        Assert.NotSame(current, audio.MusicSource);
        Assert.Same(_songB, audio.GetMusicClip());
    }

    [Fact]
    public void Stopping_paused_music_keeps_it_reported_paused_until_it_is_resumed_or_replaced()
    {
        var audio = Boot();
        audio.PlayMusic(_songA);

        audio.PauseMusic();
        // Stopping does not clear the paused state. Callers that ask IsMusicPaused still get true
        // until UnPauseMusic or a new PlayMusic.
        audio.StopMusic();
        _host.Step();
        Assert.True(audio.IsMusicPaused());
        Assert.True(audio.IsMusicPaused(_songA));
        Assert.False(audio.IsMusicPaused(_songB));
        Assert.False(audio.IsMusicPlaying());

        audio.PlayMusic(_songB);
        Assert.False(audio.IsMusicPaused());
    }

    [Fact]
    public void Resuming_music_during_its_pause_fade_leaves_it_playing()
    {
        var audio = Boot(music: 1f);
        audio.PlayMusic(_songA);
        _host.Step();

        audio.PauseMusic(0.5f);
        _host.RunSeconds(0.2f);
        audio.UnPauseMusic(0.2f);
        // The total of 0.7 seconds goes past the moment when the 0.5 second pause fade would have
        // ended, so a leftover pause would show here as stopped music.
        _host.RunSeconds(0.5f);

        Assert.True(audio.IsMusicPlaying(_songA));
        Assert.False(audio.IsMusicPaused());
        Assert.Equal(1f, audio.GetMusicSourceVolume(), 3);
    }

    [Fact]
    public void Play_or_unpause_music_resumes_the_paused_track_and_starts_another()
    {
        var audio = Boot();
        audio.PlayMusic(_songA);
        audio.PauseMusic();
        _host.Step();
        var source = audio.MusicSource;

        audio.PlayOrUnPauseMusic(_songA);
        // Resuming reuses the paused source, while a different clip gets a new one.
        Assert.Same(source, audio.MusicSource);
        Assert.True(audio.IsMusicPlaying(_songA));

        audio.PlayOrUnPauseMusic(_songB);
        Assert.NotSame(source, audio.MusicSource);
    }

    // ---- sounds ----

    [Fact]
    public void Pausing_twice_and_resuming_once_leaves_the_sound_listed_as_paused()
    {
        // Two pauses followed by one resume leave one entry in PausedSources, so pauses and
        // resumes have to be paired for the sound to count as resumed.
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);

        audio.Pause(_beep);
        audio.Pause(_beep);
        audio.UnPause(_beep);

        Assert.True(audio.IsSoundPaused(_beep));
        Assert.Single(audio.PausedSources);
    }

    [Fact]
    public void A_paused_sound_is_kept_by_the_sweep_and_resumes_where_it_was()
    {
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);
        _host.RunSeconds(0.2f);
        audio.Pause();
        // Several sweeps pass over a source that is not playing; its paused entry keeps it in the
        // list.
        _host.Step(3);
        var source = Assert.Single(audio.Sources);
        Assert.False(source.IsPlaying);
        float position = source.Time;

        audio.UnPause();
        _host.Step();

        Assert.True(source.IsPlaying);
        // The clip was about 0.2 seconds into its 0.5, so one more frame cannot wrap round the
        // loop, and a later time means it continued rather than restarted.
        Assert.True(source.Time > position);
        Assert.False(audio.IsSoundPaused(_beep));
    }

    [Fact]
    public void Resuming_a_sound_during_its_pause_fade_leaves_it_playing()
    {
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);
        var source = audio.Sources[0];

        audio.PauseSource(source, 0.5f);
        _host.RunSeconds(0.2f);
        audio.UnPauseSource(source, 0.1f);
        // Runs on to 0.5 seconds from the pause, where the cancelled fade would have ended. Had it
        // still paused or stopped the source, one of the checks below would fail.
        _host.RunSeconds(0.3f);

        Assert.True(source.IsPlaying);
        Assert.Same(source, Assert.Single(audio.Sources));
    }

    [Fact]
    public void Stop_by_clip_stops_only_the_first_source_playing_it()
    {
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);
        audio.Play(_beep, 0f, loop: true);
        var first = audio.Sources[0];
        var second = audio.Sources[1];

        // The search goes through the list in order, so the source started first is stopped. It
        // fades for 0.2 seconds before it is destroyed, which is why 0.3 are run.
        Assert.True(audio.Stop(_beep, 0.2f));
        _host.RunSeconds(0.3f);

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsPlaying);
        Assert.Equal(new[] { second }, audio.Sources);
    }

    [Fact]
    public void Play_if_not_playing_starts_a_second_source_for_a_paused_clip_and_none_for_a_playing_one()
    {
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);

        audio.PlayIfNotPlaying(_beep);
        Assert.Single(audio.Sources);

        audio.Pause(_beep);
        _host.Step();
        // A paused clip does not count as playing, so this call adds a second source beside the
        // paused one instead of resuming it.
        audio.PlayIfNotPlaying(_beep);
        Assert.Equal(2, audio.Sources.Count);
    }

    [Fact]
    public void A_new_fade_completes_a_pending_stop_first()
    {
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);
        var source = audio.Sources[0];
        audio.StopSource(source, 1f);

        // Starting a fade on this source first completes the one under way, including its final
        // action. Here that is the stop, so the source leaves the list during this call although
        // its one second fade had barely begun.
        audio.SetVolumeSource(source, 0.5f, 1f);

        Assert.Empty(audio.Sources);
        // Leaving the list is immediate, but the source itself is destroyed in the next frame.
        _host.Step();
        Assert.True(source.IsDestroyed);
    }

    [Fact]
    public void A_volume_above_one_with_no_fade_is_written_at_once_and_held_at_one()
    {
        var audio = Boot();
        var source = audio.CreateSource(audio.SoundContainer)!;
        source.Volume = 0.2f;

        var fade = audio.SetVolumeSource(source, 3f);

        // The requested 3 is held at 1. The returned fade is still active even though the volume
        // has already been written.
        Assert.Equal(1f, source.Volume);
        Assert.True(fade.IsActive);
    }

    [Fact]
    public void Operations_on_clips_that_no_source_carries_answer_false_zero_or_report()
    {
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);

        Assert.False(audio.Pause(_boop));
        Assert.False(audio.UnPause(_boop));
        Assert.False(audio.Stop(_boop));
        Assert.False(audio.IsSoundPlaying(_boop));
        Assert.False(audio.IsSoundPaused(_boop));
        Assert.Equal(0f, audio.GetSourceVolume(_boop));
        // The queries and commands above answer quietly. SetVolume differs: it logs an error and
        // returns an inactive fade, so this check must come before it.
        Assert.Empty(Errors);
        Assert.False(audio.SetVolume(_boop, 0.5f).IsActive);
        Assert.Equal(new[] { "No clip received" }, Errors);
        Assert.True(audio.IsSoundPlaying());
    }

    [Fact]
    public void Remove_source_at_an_index_outside_the_list_throws_the_list_error()
    {
        var audio = Boot();

        // A fresh controller has no sound sources, so even index 0 is out of range, and the list's
        // exception reaches the caller.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.RemoveSourceAt(0));
    }

    // ---- clips by name ----

    [Fact]
    public void Name_variants_play_catalogue_clips_and_find_sources_by_clip_name()
    {
        var audio = Boot();

        // Play returns the length of the clip it started, or 0 when nothing started.
        float length = audio.Play(AudioClipNames.Click);

        Assert.True(length > 0f);
        Assert.True(audio.IsSoundPlaying(AudioClipNames.Click));
        // Clip names are matched with regard to case.
        Assert.False(audio.IsSoundPlaying("click"));
        Assert.True(audio.Stop(AudioClipNames.Click));

        audio.PlayMusic(AudioClipNames.Music);
        Assert.True(audio.IsMusicPlaying(AudioClipNames.Music));
        Assert.True(audio.MusicSource!.Loop);
        // The music is already playing, so nothing starts and the answer is 0.
        Assert.Equal(0f, audio.PlayMusicIfNotPlaying(AudioClipNames.Music));
    }

    [Theory]
    [InlineData("Click")]
    [InlineData("Booster")]
    [InlineData("Hit")]
    [InlineData("Win")]
    [InlineData("Lose")]
    [InlineData("Music")]
    public void The_default_catalogue_makes_each_named_clip(string name)
    {
        var clip = AudioClipCatalogue.CreateDefault().Find(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.True(clip.Length > 0f);
    }

    [Fact]
    public void An_unknown_clip_name_is_reported_and_starts_nothing()
    {
        var audio = Boot();

        Assert.Equal(0f, audio.Play("Nope"));

        // Unlike a null clip, an unknown name leaves no empty source behind.
        Assert.Empty(audio.Sources);
        Assert.Contains("No audio clip named 'Nope' is known", Errors);
    }

    [Fact]
    public void Registered_clips_are_found_under_their_own_name()
    {
        var audio = Boot();
        // The clip's own Name becomes the key, so "Beep" now works in Play and in FindSource,
        // which looks among the sources.
        audio.Clips.Register(_beep);

        audio.Play("Beep");

        Assert.Same(_beep, audio.Sources[0].Clip);
        Assert.Same(audio.Sources[0], audio.FindSource("Beep"));
    }

    // ---- buttons ----

    [Fact]
    public void A_clip_button_restarts_its_clip_as_a_new_one_shot()
    {
        var audio = Boot();
        var button = new GameObject("Button").AddComponent<AudioClipButton>();
        button.AudioClip = _beep;
        button.Click();
        _host.Step();
        var playing = audio.Sources[0];

        // The second click silences the running source at once and starts another at the end of
        // the list; the old source is destroyed in the next frame, so for that long the list holds
        // both.
        button.Click();

        Assert.Equal(0f, playing.Volume);
        var fresh = audio.Sources[^1];
        Assert.NotSame(playing, fresh);
        Assert.True(fresh.IsPlaying);
        Assert.False(fresh.Loop);
        _host.Step();
        Assert.True(playing.IsDestroyed);
        Assert.Equal(new[] { fresh }, audio.Sources);
    }

    [Fact]
    public void A_name_button_plays_the_catalogue_clip()
    {
        var audio = Boot();
        var button = new GameObject("Button").AddComponent<AudioNameButton>();
        button.AudioClipName = AudioClipNames.Hit;

        button.Click();

        Assert.True(audio.IsSoundPlaying(AudioClipNames.Hit));
    }

    // ---- scene changes ----

    [Fact]
    public void A_scene_change_stops_every_sound_and_swaps_the_sound_container()
    {
        // Registers an empty scene under the name that ChangeScene is given below.
        SceneLoader.Register(nameof(SceneName.Game), () => { });
        var sceneManager = new GameObject("SceneManager").AddComponent<SceneManager>();
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);
        // Pausing puts the source in both lists, so the check covers clearing each of them.
        audio.Pause(_beep);
        var sound = audio.Sources[0];
        var oldContainer = audio.SoundContainer!;

        // The lists are emptied and the container replaced during this call, while the old objects
        // go within the following frames. A reference to SoundContainer held across a scene change
        // is therefore stale.
        sceneManager.ChangeScene(SceneName.Game, false);

        Assert.Empty(audio.Sources);
        Assert.Empty(audio.PausedSources);
        Assert.NotSame(oldContainer, audio.SoundContainer);
        _host.Step(2);
        Assert.True(sound.IsDestroyed);
        Assert.True(oldContainer.IsDestroyed);
        Assert.True(audio.SoundContainer!.IsAlive());
        // New sounds must land on the replacement container, not on the destroyed one.
        audio.Play(_boop);
        Assert.Same(audio.SoundContainer, audio.Sources[0].GameObject);
    }

    [Fact]
    public void Fades_run_in_scaled_time_and_wait_while_the_game_is_frozen()
    {
        var audio = Boot();
        audio.Play(_beep, 0f, loop: true);
        var source = audio.Sources[0];
        EngineTime.TimeScale = 0f;

        audio.StopSource(source, 0.1f);
        // Half a second is five times the fade's length, yet at time scale 0 the fade makes no
        // progress and the source survives. Once the scale is back at 1, 0.2 seconds are enough to
        // finish it.
        _host.RunSeconds(0.5f);
        Assert.True(source.IsAlive());

        EngineTime.TimeScale = 1f;
        _host.RunSeconds(0.2f);
        Assert.True(source.IsDestroyed);
    }
}
