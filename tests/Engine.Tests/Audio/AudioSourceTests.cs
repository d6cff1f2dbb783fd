/*
 * Tests AudioSource by stepping a headless host frame by frame and checking what the source
 * reports and what its audio back end is told. The expected positions rest on a frame of 1/60 s.
 * Play starts a voice, host steps move it on, and pausing, stopping or leaving the scene acts on
 * that voice. Tests that look at the voices install their own back end in the static
 * AudioSystem.Backend: SilentAudioBackend for its voice count, or the nested RecordingBackend for
 * the order of calls.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(7);

    /// <summary>
    /// xUnit creates one instance per test case and disposes it afterwards, so the host is reset
    /// between cases. Tests here write the static Time.TimeScale and AudioSystem.Backend.
    /// </summary>
    public void Dispose() => _host.Reset();

    private static AudioClip Clip(float seconds, string name = "clip") => ClipSynth.Tone(name, 440f, seconds, frequency: 8000);

    private static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_silent_source_stops_playing_after_its_clips_length_in_real_time(float timeScale)
    {
        Time.TimeScale = timeScale;
        var source = NewSource(Clip(0.5f));
        source.Play();

        // 28 frames are 0.467 s, just short of the 0.5 s clip. The range must hold for a time
        // scale of 0 as well, so the source has to run on unscaled time.
        _host.Step(28);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.46f, 0.47f);

        // Three more frames make 31, or 0.517 s, which is past the end. A source that has ended
        // reports position 0, not the clip's length.
        _host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_wraps_and_keeps_playing()
    {
        var source = NewSource(Clip(0.5f), loop: true);
        source.Play();

        // 45 frames are 0.75 s; less one clip length of 0.5 s, that leaves 0.25 s.
        _host.Step(45);

        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.24f, 0.26f);

        // Clearing Loop has to reach the voice that is already playing. From 0.25 s, 16 frames
        // lead to 0.517 s, so this pass is the last.
        source.Loop = false;
        _host.Step(16);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_paused_source_holds_its_position_and_continues_after_unpause()
    {
        var source = NewSource(Clip(0.5f));
        source.Play();
        _host.Step(15);
        source.Pause();
        float held = source.Time;

        // 120 frames are four times the clip's length, so a clock that ran on during the pause
        // would change the position.
        _host.Step(120);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(held, source.Time);

        source.UnPause();
        // The 15 frames before the pause still count: 15 + 13 = 28 frames lie inside the clip, and
        // three more end it.
        _host.Step(13);
        Assert.True(source.IsPlaying);
        _host.Step(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_ends_playback_and_play_starts_again_from_the_beginning()
    {
        var source = NewSource(Clip(1f));
        source.Play();
        _host.Step(30);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Play();
        // Six frames are 0.1 s. Had Play gone on from the 0.5 s reached before Stop, the range
        // would not hold.
        _host.Step(6);
        Assert.InRange(source.Time, 0.09f, 0.11f);

        source.UnPause(); // not paused: no effect
        // Setting Time moves the running voice: 0.75 s plus six frames (0.1 s) gives 0.85 s.
        source.Time = 0.75f;
        _host.Step(6);
        Assert.InRange(source.Time, 0.84f, 0.86f);
    }

    [Fact]
    public void The_source_drives_its_voice_through_the_installed_back_end()
    {
        var backend = new RecordingBackend();
        AudioSystem.Backend = backend;
        var clip = Clip(1f, "jump");
        var source = NewSource(clip, loop: true);
        source.Volume = 0.6f;

        source.Play();
        // While muted the voice gets volume 0, so setting 2 just sends another 0. Unmuting then
        // sends the stored volume, limited to 1.
        source.Mute = true;
        source.Volume = 2f;
        source.Mute = false;
        source.Pause();
        source.UnPause();
        _host.Step(2);
        source.Stop();

        // No loop entry appears because Loop was set before Play and travels inside the play call.
        Assert.Equal(
            ["play jump 0.6 loop", "volume 0", "volume 0", "volume 1", "pause", "resume", "update", "update", "stop"],
            backend.Calls);
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("disable source")]
    public void A_source_that_leaves_the_scene_stops_its_voice(string how)
    {
        var backend = new SilentAudioBackend();
        AudioSystem.Backend = backend;
        // A looping clip cannot run out by itself, so a voice count of 0 must come from the way
        // the source left.
        var source = NewSource(Clip(5f), loop: true);
        source.Play();
        Assert.Equal(1, backend.VoiceCount);

        switch (how)
        {
            case "destroy component":
                EngineObject.Destroy(source);
                // Destroy is deferred, so a frame has to pass before the voice is stopped. The
                // other three ways are checked without a step and must stop it at once.
                _host.Step();
                break;
            case "destroy object":
                EngineObject.DestroyImmediate(source.GameObject);
                break;
            case "deactivate object":
                source.GameObject.SetActive(false);
                break;
            default:
                source.Enabled = false;
                break;
        }

        Assert.Equal(0, backend.VoiceCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_a_source_that_is_not_running_does_not_play()
    {
        var template = GameObject.CreateTemplate("Music");
        var t = template.AddComponent<AudioSource>();
        t.Clip = Clip(1f);
        t.PlayOnAwake = true;
        t.Play(); // a template never plays

        // The clone takes over Clip and PlayOnAwake and starts playing when it is enabled, without
        // a call to Play.
        var clone = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;

        Assert.False(t.IsPlaying);
        Assert.True(clone.IsPlaying);
        Assert.Same(t.Clip, clone.Clip);
    }

    [Fact]
    public void Replacing_the_back_end_forgets_voices_of_the_old_one()
    {
        var source = NewSource(Clip(5f));
        source.Play();
        var next = new SilentAudioBackend();
        AudioSystem.Backend = next;
        next.Play(Clip(5f), 1f, true); // may reuse the old voice's id

        Assert.False(source.IsPlaying);
        // Stop must not hand the remembered voice id to the new back end, where the same number
        // may belong to the voice just started. The count of 1 shows that this voice survived.
        source.Stop();
        Assert.Equal(1, next.VoiceCount);
    }

    [Fact]
    public void Changing_the_clip_ends_the_playback_of_the_old_one()
    {
        var source = NewSource(Clip(5f, "a"));
        source.Play();
        // Assigning another clip ends the voice but does not start the new clip, so a second Play
        // is needed.
        source.Clip = Clip(5f, "b");
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Logs commands as short text and forwards them to a SilentAudioBackend, so the source works
    /// with real voice ids and positions. StopAll and the queries are forwarded without a log
    /// entry.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend _inner = new();

        public List<string> Calls { get; } = new();

        public int Play(AudioClip clip, float volume, bool loop, float startTime = 0)
        {
            // Invariant formatting keeps 0.6 from turning into 0,6 under another culture, and the
            // format drops trailing zeros, so full volume reads as 1.
            Calls.Add(FormattableString.Invariant($"play {clip.Name} {volume:0.##}{(loop ? " loop" : "")}"));
            return _inner.Play(clip, volume, loop, startTime);
        }

        public void Pause(int voice)
        {
            Calls.Add("pause");
            _inner.Pause(voice);
        }

        public void Resume(int voice)
        {
            Calls.Add("resume");
            _inner.Resume(voice);
        }

        public void Stop(int voice)
        {
            Calls.Add("stop");
            _inner.Stop(voice);
        }

        public void SetVolume(int voice, float volume)
        {
            Calls.Add(FormattableString.Invariant($"volume {volume:0.##}"));
            _inner.SetVolume(voice, volume);
        }

        public void SetLoop(int voice, bool loop)
        {
            Calls.Add($"loop {loop}");
            _inner.SetLoop(voice, loop);
        }

        public float GetPosition(int voice) => _inner.GetPosition(voice);

        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

        public bool IsPaused(int voice) => _inner.IsPaused(voice);

        public void Update(float unscaledDeltaTime)
        {
            Calls.Add("update");
            _inner.Update(unscaledDeltaTime);
        }

        public void StopAll() => _inner.StopAll();
    }
}
