/*
 * Boots the game with chosen saved volumes and a recording audio back end, steps it frame by frame
 * and checks what reached the mix. A test usually takes the recording's length just before an
 * action as the event's time, steps the host so that the sound gets mixed, then asks for one
 * clip's peak or RMS in a window from that time. Clips are matched by name, so overlapping sounds
 * do not disturb each other's checks. Nothing is mixed until frames are stepped, so a query has to
 * follow a step. The last tests check the rumble's gain and the generated samples directly,
 * without a boot.
 */
using AppCore;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Storage;
using Engine.UI;
using Game;
using Slopestorm.Content.Audio;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Audio;

/// <summary>What a player hears in a race: the audio back end's mixed output recorded through scripted headless races.</summary>
public sealed class RaceSoundTests : EngineTest
{
    private const string SoundKey = "VolumeSound_d_float";
    private const string MusicKey = "VolumeMusic_d_float";

    /// <summary>
    /// xUnit builds a new instance for each test case, so a recording starts empty; within one
    /// test, a second boot goes on appending to the same one.
    /// </summary>
    private readonly MixCapture _mix = new();

    /// <summary>
    /// A null volume leaves its key unwritten, so the game meets a missing preference, while 0 is
    /// written as a real saved value. Preferences and back end must be set before the boot, or the
    /// start panel's music would be played with other volumes or not recorded.
    /// </summary>
    private GameController Boot(float? sound, float? music, int level = 0)
    {
        if (sound is { } s)
        {
            Prefs.SetFloat(SoundKey, s);
        }
        if (music is { } m)
        {
            Prefs.SetFloat(MusicKey, m);
        }
        AudioSystem.Backend = _mix;
        // The sounds are made on a worker thread; a player meets them ready a moment after the boot.
        GameSounds.Get(GameSounds.Click);
        RaceScript.BootToRace(() => Host.Step());
        if (level != 0)
        {
            RaceScript.SetLevelAndRestart(level);
        }
        Host.Step(2);
        return GameController.Instance!;
    }

    private static Button StartPanelButton()
        => GameObject.Find("Race HUD")!.GetComponentsInChildren<Button>(true).First(b => b.Name == "StartPanel");

    [Fact]
    public void Each_race_event_sounds_where_it_happens()
    {
        var gc = Boot(sound: 0.8f, music: 0f);
        Host.Step(30);

        // This is where the next block will begin, and Heard picks blocks by their start, so the
        // first frame after the click falls inside the window.
        float tap = _mix.Seconds;
        StartPanelButton().Click();
        Host.Step(20);
        Assert.Equal(GameState.Gameplay, gc.GameState);
        Assert.True(_mix.Heard(GameSounds.Click, tap, tap + 0.2f) > 0.05f, "no click when the start panel was clicked");
        Assert.True(_mix.Heard(GameSounds.RaceStart, tap, tap + 0.3f) > 0.1f, "no start cue when the race began");
        // Only a level above 0 is asked for, because the rumble's gain depends on a distance that
        // this test does not control.
        Assert.True(_mix.Heard(GameSounds.Rumble, tap, tap + 0.3f) > 0f, "no rumble in the race");

        Host.Step(40);
        float hit = _mix.Seconds;
        gc.BotControllerList[0].PushMe();
        Host.Step(20);
        Assert.True(_mix.Heard(GameSounds.Hit, hit, hit + 0.35f) > 0.1f, "no sound when the player knocked a bot over");

        var generator = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
        var booster = generator.SpawnChunks.SelectMany(c => c.GameObject.GetComponentsInChildren<SlowTimeBoost>()).First();
        float take = _mix.Seconds;
        booster.SlowTime(true, gc.PlayerController!.GameObject);
        Host.Step(20);
        Assert.True(_mix.Heard(GameSounds.Booster, take, take + 0.35f) > 0.1f, "no sound when the booster was taken");
        Host.Step(110);
        // LastStart gives -1 when the clip never started, so this also fails if the cue is
        // missing. The 130 frames stepped since the booster must cover the two seconds.
        Assert.True(_mix.LastStart(GameSounds.BoosterEnd) >= take + 1.9f, "the booster's end was not heard two seconds later");
        Assert.True(_mix.Heard(GameSounds.BoosterEnd, take + 1.9f, take + 2.3f) > 0.05f);

        float hurt = _mix.Seconds;
        gc.PlayerController.PushMe();
        Host.Step(20);
        Assert.True(_mix.Heard(GameSounds.Hit, hurt, hurt + 0.35f) > 0.1f, "no sound when the player was knocked over");
        Assert.Equal(GameState.Gameplay, gc.GameState);

        // Nothing but the sounds: the music is saved at 0.
        Assert.Equal(0f, _mix.Heard(GameSounds.RaceMusic));
        // With no times given the whole recording is searched, boot included. A clip playing at
        // volume 0 still leaves blocks, but their peak is 0.
        Assert.Equal(0f, _mix.Heard(GameSounds.MenuMusic));
    }

    [Fact]
    public void A_lost_race_rumbles_louder_as_the_avalanche_nears_and_ends_with_the_lose_sting()
    {
        var gc = Boot(sound: 0.8f, music: 0f);
        var outcome = RaceScript.Play(Host, RacePlayer.Idle, maxGameSeconds: 120f);
        Assert.True(outcome.Lost);
        float lost = _mix.LastStart(GameSounds.Lose);
        Assert.True(lost > 0f, "no lose sting");
        Assert.True(_mix.Heard(GameSounds.Lose, lost, lost + 0.5f) > 0.1f);

        float start = _mix.LastStart(GameSounds.Rumble);
        // ClipRms measures the rumble's own samples, so music or hits in the same window do not
        // count. The first half second after its start is left out.
        float far = _mix.ClipRms(GameSounds.Rumble, start + 0.5f, start + 2f);
        float near = _mix.ClipRms(GameSounds.Rumble, lost - 1.5f, lost);
        // The comparison is strict, so a rumble that was never heard fails too: 0 is not above 2 *
        // 0. With a far level of 0.02, the near level must exceed 0.04.
        Assert.True(near > 2f * far, $"rumble RMS near {near} is not clearly above far {far}");
        // The rumble ends with the race.
        Assert.Equal(0f, _mix.Heard(GameSounds.Rumble, lost + 0.1f));
        Assert.Equal(GameState.Lose, gc.GameState);
    }

    [Fact]
    public void A_won_race_ends_with_the_win_sting_and_the_panel_music_follows()
    {
        var gc = Boot(sound: 0.8f, music: 0.6f);
        // This has to come before the race is played: up to here the recording holds only the time
        // since the boot.
        Assert.True(_mix.Heard(GameSounds.MenuMusic) > 0.05f, "no music on the start panel");
        var outcome = RaceScript.Play(Host, RacePlayer.Steady);
        Assert.True(outcome.Won);
        float won = _mix.LastStart(GameSounds.Win);
        Assert.True(won > 0f && _mix.Heard(GameSounds.Win, won, won + 0.5f) > 0.1f, "no win sting");
        Assert.True(_mix.Heard(GameSounds.RaceMusic, won - 5f, won) > 0.05f, "no music during the race");
        // The recording must reach past one second after the sting, since an empty window would
        // read as 0 and fail the next check.
        Host.Step(180);
        Assert.True(_mix.Heard(GameSounds.MenuMusic, won + 1f) > 0.05f, "no music on the win panel");
    }

    [Fact]
    public void With_both_volumes_at_0_a_whole_race_is_silent()
    {
        var gc = Boot(sound: 0f, music: 0f);
        StartPanelButton().Click();
        Host.Step(30);
        gc.BotControllerList[0].PushMe();
        Host.Step(30);
        gc.GameState = GameState.Gameplay;
        var outcome = RaceScript.Play(Host, RacePlayer.Steady);
        Assert.True(outcome.Won || outcome.Lost);
        Host.Step(120);

        // Starts are noted whatever their volume, so these two prove that sounds were triggered
        // and that the silence below comes from the volumes, not from a race without events.
        Assert.Contains(_mix.Starts, s => s.Clip == GameSounds.Click);
        Assert.Contains(_mix.Starts, s => s.Clip == GameSounds.Hit);
        Assert.True(_mix.Seconds > 10f);
        Assert.Equal(0f, _mix.Peak());
    }

    [Fact]
    public void A_paused_game_is_silent_and_its_sounds_go_on_when_it_resumes()
    {
        var gc = Boot(sound: 0.8f, music: 0.6f);
        StartPanelButton().Click();
        Host.Step(120);
        // The window is the last second recorded, showing that there is something to silence
        // before the pause.
        Assert.True(_mix.Peak(_mix.Seconds - 1f) > 0.05f);

        // A booster taken just before the pause wears off (in real time) while the game is paused.
        var generator = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
        generator.SpawnChunks.SelectMany(c => c.GameObject.GetComponentsInChildren<SlowTimeBoost>()).First().SlowTime(true, gc.PlayerController!.GameObject);
        Host.Step(10);
        TimeManager.Instance!.IsPaused = true;
        // These frames let the pause reach the voices before the silent window begins; the check
        // below accepts nothing but exact zeros.
        Host.Step(2);
        float paused = _mix.Seconds;
        Host.Step(150);
        Assert.Equal(0f, _mix.Peak(paused));
        // A time scale back at 1 shows that the slow-down ended during the pause, although its cue
        // may not be heard until the game resumes.
        Assert.Equal(1f, gc.MoveToObjs[0].MoveTween.TimeScale);

        TimeManager.Instance!.IsPaused = false;
        float resumed = _mix.Seconds;
        Host.Step(30);
        Assert.True(_mix.Heard(GameSounds.RaceMusic, resumed) > 0.05f, "the race music did not come back");
        Assert.True(_mix.Heard(GameSounds.Rumble, resumed) > 0f, "the rumble did not come back");
        Assert.True(_mix.Heard(GameSounds.BoosterEnd, resumed) > 0.05f, "the booster's end was not heard after the pause");
        Assert.Equal(GameState.Gameplay, gc.GameState);
    }

    [Fact]
    public void The_first_launch_saves_audible_volumes_once_and_a_saved_0_is_kept()
    {
        // The test means something only if no music volume has been saved yet.
        Assert.False(Prefs.HasKey(MusicKey));
        Boot(sound: null, music: null);
        // The fallback of -1 tells a key that was never written from a saved 0.
        Assert.Equal(0.6f, Prefs.GetFloat(MusicKey, -1f));
        Assert.Equal(0.8f, Prefs.GetFloat(SoundKey, -1f));
        Assert.True(_mix.Heard(GameSounds.MenuMusic) > 0.05f, "a first launch is silent");

        // The player turns the music off; the next launch keeps it off and the sound as it was.
        DataManager.Instance!.DataContainer.VolumeMusic = 0f;
        DataManager.Instance!.DataContainer.VolumeSound = 0.3f;
        RestartProcessKeepingPrefs();
        // Nulls again, so the boot writes no volumes and the values read below are those that
        // outlived the restart.
        Boot(sound: null, music: null);
        Assert.Equal(0f, Prefs.GetFloat(MusicKey, -1f));
        Assert.Equal(0.3f, Prefs.GetFloat(SoundKey, -1f));
    }

    /// <summary>
    /// The rows take both ends of the range and a point beyond each, so the gain must hold its
    /// limit outside them.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(RaceSounds.NearDistance, 1f)]
    [InlineData(RaceSounds.FarDistance, RaceSounds.QuietestRumble)]
    [InlineData(100f, RaceSounds.QuietestRumble)]
    public void The_rumble_gain_runs_from_full_near_to_quiet_far(float distance, float gain)
    {
        Assert.Equal(gain, RaceSounds.RumbleGain(distance), 4);
        // Two distances compared strictly, so a gain that did not fall between them would fail.
        Assert.True(RaceSounds.RumbleGain(8f) > RaceSounds.RumbleGain(16f));
    }

    [Theory]
    [InlineData(GameSounds.MenuMusic)]
    [InlineData(GameSounds.RaceMusic)]
    [InlineData(GameSounds.Rumble)]
    public void A_loop_joins_its_end_to_its_start_without_a_jump_and_is_made_the_same_each_time(string name)
    {
        var clip = GameSounds.Get(name)!;
        // This builds the clips afresh, and the comparison goes sample by sample, so any
        // randomness in the making must be repeatable.
        var again = GameSounds.MakeAllNow()[name];
        Assert.Equal(clip.Samples, again.Samples);
        // When a loop wraps, the last sample is followed by the first. That step may be as large
        // as the largest one inside the clip: with an inner maximum of 0.02, a seam of 0.015
        // passes and 0.03 fails.
        float jump = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
        float typical = 0f;
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            typical = Math.Max(typical, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        }
        Assert.True(jump <= typical, $"the loop's seam jumps by {jump}, more than any step inside it ({typical})");
        Assert.True(clip.Length > 3f);
    }

    [Fact]
    public void Every_game_sound_is_made_audible_and_without_clipping()
    {
        foreach (var name in GameSounds.All)
        {
            var clip = GameSounds.Get(name);
            Assert.NotNull(clip);
            float peak = clip!.Samples.Max(MathF.Abs);
            // Both bounds are inclusive. The upper one keeps peaks below full scale, which is 1.
            Assert.InRange(peak, 0.3f, 0.95f);
        }
    }
}
