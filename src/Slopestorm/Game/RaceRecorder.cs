using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Game;

/// <summary>
/// Times each race from the start tap and records the player's run 30 times a second. A won race's time and place
/// are kept as the level's best times; the run is kept as the level's ghost when it is the best run of the course
/// (a win beats a run that was caught, a faster win a slower one, a caught run that got further down one that got
/// less far), or when the level's ghost belongs to another course. Runs of a race without a course seed are not
/// kept as ghosts: there is no telling which course they ran.
/// </summary>
public sealed class RaceRecorder : Behaviour
{
    // Made with the recorder, so recording a race allocates nothing.
    private readonly GhostRun _run = new();
    private GameController? _controller;
    private PlayerController? _player;
    private float _startTime;
    private float _lastTime;
    private Vector3 _lastPosition;
    private bool _timing;
    private int _level;
    private int? _seed;

    public static RaceRecorder? Instance { get; private set; }

    /// <summary>Whether the race under way is being timed (from the start tap to its end).</summary>
    public bool IsTiming => _timing;

    /// <summary>Game seconds since the start tap (0 before it); stands still once the race has ended.</summary>
    public float RaceTime => _timing ? Time.ScaledTime - _startTime : _lastTime;

    /// <summary>The run recorded in this race so far.</summary>
    public GhostRun Run => _run;

    /// <summary>What the last won race changed in the best times; none after a loss or before any win.</summary>
    public RaceWinResult? LastWin { get; private set; }

    /// <summary>Milliseconds that keeping the last run as a ghost took (encoding and writing); 0 when none was kept.</summary>
    public double LastStoreMilliseconds { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled()
    {
        _controller = GameController.Instance;
        if (_controller.IsAlive())
        {
            _controller!.OnGameRestart += OnGameRestart;
            _controller.OnGamePlay += OnGamePlay;
            _controller.OnRaceEnd += OnRaceEnd;
        }
    }

    protected override void OnDisabled()
    {
        if (_controller.IsAlive())
        {
            _controller!.OnGameRestart -= OnGameRestart;
            _controller.OnGamePlay -= OnGamePlay;
            _controller.OnRaceEnd -= OnRaceEnd;
        }
        _controller = null;
        _timing = false;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OnGameRestart()
    {
        _timing = false;
        _lastTime = 0f;
        _run.Clear();
        LastWin = null;
    }

    private void OnGamePlay()
    {
        // A second tap of the same race keeps its clock.
        if (_timing)
        {
            return;
        }
        _player = _controller.IsAlive() ? _controller!.PlayerController : null;
        if (!_player.IsAlive())
        {
            return;
        }
        _level = RaceData.CurrentLevel;
        _seed = CourseSeed.RaceSeed;
        _run.Clear();
        _run.Level = _level;
        _run.Seed = _seed ?? 0;
        _startTime = Time.ScaledTime;
        _lastTime = 0f;
        _lastPosition = _player!.Transform.Position;
        _run.Add(_lastPosition, Facing(_player));
        _timing = true;
    }

    protected override void OnLateUpdate()
    {
        if (!_timing || !_player.IsAlive())
        {
            return;
        }
        Sample(Time.ScaledTime - _startTime);
    }

    // Samples fall on whole thirtieths of a second: each is placed between the last frame's position and this one's.
    private void Sample(float now)
    {
        var position = _player!.Transform.Position;
        float yaw = Facing(_player);
        float next = _run.Count * GhostRun.SampleInterval;
        while (next <= now + 1e-5f && _run.Count < _run.Capacity)
        {
            float span = now - _lastTime;
            float u = span > 1e-6f ? Math.Clamp((next - _lastTime) / span, 0f, 1f) : 1f;
            _run.Add(Vector3.Lerp(_lastPosition, position, u), yaw);
            next = _run.Count * GhostRun.SampleInterval;
        }
        _lastTime = now;
        _lastPosition = position;
    }

    private static float Facing(PlayerController player) =>
        player._playerModel.IsAlive() ? player._playerModel!.Transform.EulerAngles.Y : 90f;

    private void OnRaceEnd(GameState state)
    {
        var hud = _controller.IsAlive() ? _controller!._UIController : null;
        if (!_timing)
        {
            hud?.SetRaceTimes(null);
            return;
        }
        float seconds = Time.ScaledTime - _startTime;
        Sample(seconds);
        _timing = false;
        _lastTime = seconds;
        _run.Finished = state == GameState.Win;
        _run.Seconds = seconds;

        // The race has ended whatever the records do: nothing they throw may reach the race controller, which
        // stops the race (time scale 0) after this.
        try
        {
            var store = RaceRecordStore.Current;
            if (state == GameState.Win)
            {
                LastWin = store.RecordWin(_level, seconds, _controller!.Place, _seed);
                hud?.SetRaceTimes(LastWin);
            }
            KeepGhost(store);
        }
        catch (Exception ex)
        {
            EngineLog.Error("The race's time and ghost could not be recorded (" + ex.Message + "); the race ends without them.");
        }
    }

    private void KeepGhost(RaceRecordStore store)
    {
        LastStoreMilliseconds = 0;
        if (_seed is null || _run.Count < 2)
        {
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        store.KeepGhostIfBetter(_run);
        LastStoreMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
