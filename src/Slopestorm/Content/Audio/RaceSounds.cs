using AppCore;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Game;

namespace Slopestorm.Content.Audio;

/// <summary>
/// The race's sound: watches the race and plays its events through the audio controller (so the saved volumes
/// apply): the start cue, knock-downs, boosters taken and wearing off, the avalanche's rumble (louder the nearer
/// it is to the player), the win and lose stings, and the music of the panels and of the race. Event sounds play on
/// sources made once with the scene and held by the controller, so a race allocates nothing for them. Every sound
/// pauses while the game is paused.
/// </summary>
public sealed class RaceSounds : Behaviour
{
    /// <summary>Distance (avalanche height over the player) at and below which the rumble is at full loudness.</summary>
    public const float NearDistance = 2f;

    /// <summary>Distance at and beyond which the rumble stays at its quietest.</summary>
    public const float FarDistance = 12f;

    public const float QuietestRumble = 0.08f;

    private const int MaxBots = 8;
    private const float MusicFade = 0.4f;

    private AudioController? _audio;
    private AudioSource? _cue;
    private AudioSource? _hitA;
    private AudioSource? _hitB;
    private AudioSource? _booster;
    private AudioSource? _sting;
    private AudioSource? _rumble;
    private AudioSource? _clickA;
    private AudioSource? _clickB;
    private AudioSource? _sample;
    private bool _nextClickB;
    private AudioClip? _clickClip, _sampleClip;
    private AudioClip? _hitClip, _boosterClip, _boosterEndClip, _startClip, _winClip, _loseClip, _rumbleClip, _menuMusic, _raceMusic;
    private bool _nextHitB;

    private GameController? _game;
    private ITimeManager? _time;
    private GameState _lastState = (GameState)(-1);
    private bool _playerDown;
    private readonly bool[] _botDown = new bool[MaxBots];
    private float _descentScale = 1f;
    private float _menuMusicAt = -1f;
    private readonly Action _onPlay;
    private readonly Action<bool> _onPause;

    public RaceSounds()
    {
        _onPlay = OnGamePlay;
        _onPause = OnPause;
    }

    /// <summary>The rumble's gain for the avalanche standing <paramref name="distance"/> units above the player.</summary>
    public static float RumbleGain(float distance)
    {
        float k = Math.Clamp((FarDistance - distance) / (FarDistance - NearDistance), 0f, 1f);
        return QuietestRumble + (1f - QuietestRumble) * k * k * k;
    }

    /// <summary>The race scene's sounds, while it runs.</summary>
    public static RaceSounds? Instance { get; private set; }

    /// <summary>
    /// A button's click on a held source, so it starts at the saved volume (a fresh source would sound at full
    /// volume until the controller's next sweep); answers false when it could not be played here.
    /// </summary>
    public bool PlayClick()
    {
        if (!TakeClips())
        {
            return false;
        }
        var source = _nextClickB ? _clickB : _clickA;
        _nextClickB = !_nextClickB;
        return Play(source, _clickClip) > 0f;
    }

    /// <summary>The settings page's sample of the sound volume.</summary>
    public bool PlaySample() => TakeClips() && Play(_sample, _sampleClip) > 0f;

    /// <summary>The rumble loop's source (for tests), or null before the race scene started.</summary>
    public AudioSource? RumbleSource => _rumble;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnStart()
    {
        _audio = AudioController.Instance as AudioController;
        if (!_audio.IsAlive())
        {
            return;
        }
        GameSounds.RegisterWith(_audio.Clips);
        Subscribe();
        TakeClips();
    }

    // The clips are made on a worker thread from the boot on; until they are there, the race is silent.
    private bool TakeClips()
    {
        if (_cue != null)
        {
            return true;
        }
        if (!GameSounds.IsReady || !_audio.IsAlive())
        {
            return false;
        }
        var clips = _audio.Clips;
        _hitClip = clips.Find(GameSounds.Hit);
        _boosterClip = clips.Find(GameSounds.Booster);
        _boosterEndClip = clips.Find(GameSounds.BoosterEnd);
        _startClip = clips.Find(GameSounds.RaceStart);
        _winClip = clips.Find(GameSounds.Win);
        _loseClip = clips.Find(GameSounds.Lose);
        _rumbleClip = clips.Find(GameSounds.Rumble);
        _menuMusic = clips.Find(GameSounds.MenuMusic);
        _raceMusic = clips.Find(GameSounds.RaceMusic);
        _clickClip = clips.Find(GameSounds.Click);
        _sampleClip = clips.Find(GameSounds.Sample);
        _clickA = Held(1f);
        _clickB = Held(1f);
        _sample = Held(1f);
        _cue = Held(1f);
        _hitA = Held(1f);
        _hitB = Held(1f);
        _booster = Held(1f);
        _sting = Held(1f);
        _rumble = Held(QuietestRumble);
        return true;
    }

    private AudioSource? Held(float gain)
    {
        var source = _audio!.CreateSource(GameObject);
        _audio.HoldSource(source, gain);
        return source;
    }

    protected override void OnEnabled() => Subscribe();

    protected override void OnDisabled()
    {
        if (_game.IsAlive())
        {
            _game.OnGamePlay -= _onPlay;
        }
        if (_time.IsAlive())
        {
            _time.OnPauseEvent -= _onPause;
        }
        _game = null;
        _time = null;
    }

    private void Subscribe()
    {
        if (!_audio.IsAlive())
        {
            return;
        }
        if (_game == null && GameController.Instance.IsAlive())
        {
            _game = GameController.Instance;
            _game.OnGamePlay += _onPlay;
        }
        if (_time == null && TimeManager.Instance.IsAlive())
        {
            _time = TimeManager.Instance;
            _time.OnPauseEvent += _onPause;
        }
    }

    private void OnGamePlay()
    {
        if (!TakeClips())
        {
            return;
        }
        Play(_cue, _startClip);
        _audio!.PlayMusic(_raceMusic, MusicFade);
        _menuMusicAt = -1f;
        ResetWatch();
        Play(_rumble, _rumbleClip, loop: true);
    }

    private void OnPause(bool paused)
    {
        var audio = _audio;
        if (!audio.IsAlive())
        {
            return;
        }
        if (paused)
        {
            audio.Pause(0f);
            audio.PauseMusic(0f);
        }
        else
        {
            audio.UnPause(0f);
            // A resumed source comes back at full volume until the next sweep: give it the saved one now.
            foreach (var source in audio.Sources)
            {
                audio.ApplySavedVolume(source);
            }
            if (audio.IsMusicPaused())
            {
                audio.UnPauseMusic(0f);
            }
        }
    }

    protected override void OnUpdate()
    {
        var audio = _audio;
        if (!audio.IsAlive())
        {
            return;
        }
        if (_game == null || _time == null)
        {
            Subscribe();
        }
        if (!TakeClips())
        {
            return;
        }
        var game = GameController.Instance;
        if (!game.IsAlive())
        {
            return;
        }
        var state = game.GameState;
        if (state != _lastState)
        {
            OnStateChanged(state);
            _lastState = state;
        }
        if (_menuMusicAt >= 0f && Time.UnscaledTime >= _menuMusicAt)
        {
            _menuMusicAt = -1f;
            audio.PlayMusicIfNotPlaying(_menuMusic, 0f);
        }
        // Real-time events (a booster wearing off) still happen in a paused game: they are heard once it goes on.
        if (state != GameState.Gameplay || (_time.IsAlive() && _time.IsPaused))
        {
            return;
        }
        WatchKnockDowns(game);
        WatchBoosters(game);
        FollowAvalanche(game);
    }

    private void OnStateChanged(GameState state)
    {
        var audio = _audio!;
        switch (state)
        {
            case GameState.Start:
                _rumble?.Stop();
                ResetWatch();
                // The panel's music; a running loop goes on (no restart between races).
                if (!audio.IsMusicPlaying(_menuMusic) && !audio.IsMusicPaused())
                {
                    audio.PlayMusic(_menuMusic, _lastState == (GameState)(-1) ? 0f : MusicFade);
                }
                _menuMusicAt = -1f;
                break;
            case GameState.Gameplay when _lastState == (GameState)(-1):
                // The sounds became ready during a race: its music and rumble join in.
                audio.PlayMusic(_raceMusic, 0f);
                Play(_rumble, _rumbleClip, loop: true);
                break;
            case GameState.Win:
            case GameState.Lose:
                // The game is frozen on the panels: stop at once and bring the panel music in after the sting.
                _rumble?.Stop();
                audio.StopMusic(0f);
                float length = Play(_sting, state == GameState.Win ? _winClip : _loseClip);
                _menuMusicAt = Time.UnscaledTime + length * 0.8f;
                break;
        }
    }

    private void ResetWatch()
    {
        _playerDown = false;
        Array.Clear(_botDown);
        _descentScale = 1f;
    }

    private void WatchKnockDowns(GameController game)
    {
        var player = game.PlayerController;
        if (player.IsAlive())
        {
            bool down = player.IsStoped && !player.IsFinish;
            if (down && !_playerDown)
            {
                PlayHit();
            }
            _playerDown = down;
        }
        var bots = game.BotControllerList;
        for (int i = 0; i < bots.Count && i < MaxBots; i++)
        {
            var bot = bots[i];
            bool down = bot.IsAlive() && bot.IsStop && !bot.IsFinish && !bot.IsDead;
            if (down && !_botDown[i])
            {
                PlayHit();
            }
            _botDown[i] = down;
        }
    }

    private void PlayHit()
    {
        // Two sources take turns, so a second knock-down does not cut the first one short.
        Play(_nextHitB ? _hitB : _hitA, _hitClip);
        _nextHitB = !_nextHitB;
    }

    // A booster halves the descent's speed for a while: the descent tween's time scale tells when it starts and ends.
    private void WatchBoosters(GameController game)
    {
        var movers = game.MoveToObjs;
        if (movers.Length == 0 || !movers[0].IsAlive())
        {
            return;
        }
        var tween = movers[0].MoveTween;
        if (!tween.IsActive)
        {
            return;
        }
        float scale = tween.TimeScale;
        if (scale < _descentScale - 1e-4f)
        {
            Play(_booster, _boosterClip);
        }
        else if (scale > _descentScale + 1e-4f)
        {
            Play(_booster, _boosterEndClip);
        }
        _descentScale = scale;
    }

    private void FollowAvalanche(GameController game)
    {
        var movers = game.MoveToObjs;
        var player = game.PlayerController;
        if (movers.Length < 2 || !movers[1].IsAlive() || !player.IsAlive() || !_rumble.IsAlive())
        {
            return;
        }
        float distance = movers[1].Transform.Position.Y - player.Transform.Position.Y;
        _audio!.SetSourceGain(_rumble, RumbleGain(distance));
    }

    private float Play(AudioSource? source, AudioClip? clip, bool loop = false)
    {
        if (!source.IsAlive() || clip == null)
        {
            return 0f;
        }
        return _audio!.PlayHeld(source, clip, loop);
    }
}
