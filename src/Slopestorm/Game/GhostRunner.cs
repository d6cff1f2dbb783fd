using System.Globalization;
using System.Numerics;
using AppCore;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;

namespace Game;

/// <summary>
/// The ghost: a see-through figure in the player's colours that replays the stored best run of the level when the
/// race is on that run's course, timed from the start tap. It has no collider, so it takes no part in the race:
/// runners pass through it and rays do not see it. It stands a little behind the runners' plane, so they are drawn
/// in front of it. A stored run that cannot be read is refused with a warning and the race goes on without it.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    /// <summary>How far behind the runners' plane the ghost stands.</summary>
    public const float Depth = 0.6f;

    /// <summary>Speed (units a second) above which the ghost's figure runs rather than stands.</summary>
    private const float RunningSpeed = 0.5f;

    /// <summary>The figure that is shown and moved; its facing is turned like the player's model.</summary>
    [Serialized]
    internal GameObject? _model;

    [Serialized]
    internal Animator? _animator;

    private GameController? _controller;
    private GhostRun? _run;
    private bool _loadPending;
    private bool _running;

    // The stored record last refused: a retry on the same course does not warn about it again.
    private byte[]? _refused;

    public static GhostRunner? Instance { get; private set; }

    /// <summary>The run being replayed in this race; none when the race has no ghost.</summary>
    public GhostRun? Run => _run;

    /// <summary>Whether the ghost is shown at this moment.</summary>
    public bool IsShown => _model.IsAlive() && _model!.ActiveSelf;

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled()
    {
        _controller = GameController.Instance;
        if (_controller.IsAlive())
        {
            _controller!.OnGameRestart += OnGameRestart;
        }
        Show(false);
    }

    protected override void OnDisabled()
    {
        if (_controller.IsAlive())
        {
            _controller!.OnGameRestart -= OnGameRestart;
        }
        _controller = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Follows a change of the ghost setting at once (the settings page calls it): off hides the ghost of the race
    /// under way, on brings it back.
    /// </summary>
    public void ApplyGhostSetting()
    {
        _run = null;
        _loadPending = true;
        Show(false);
    }

    // The race's seed is chosen during the same restart: the run is looked up once the restart is over.
    private void OnGameRestart()
    {
        _run = null;
        _loadPending = true;
        Show(false);
    }

    protected override void OnLateUpdate()
    {
        if (_loadPending)
        {
            _loadPending = false;
            _run = Load();
        }
        if (_run == null)
        {
            return;
        }
        var recorder = RaceRecorder.Instance;
        float t = recorder.IsAlive() ? recorder!.RaceTime : 0f;
        // A run that ended before the finish (caught) leaves the course when it ends.
        if (!_run.Finished && t > _run.Duration)
        {
            Show(false);
            return;
        }
        Show(true);
        Place(t);
    }

    /// <summary>Puts the figure where the run was <paramref name="seconds"/> after the start tap.</summary>
    public void Place(float seconds)
    {
        if (_run == null || !_model.IsAlive())
        {
            return;
        }
        var position = _run.PositionAt(seconds, out float yaw);
        var model = _model!.Transform;
        model.Position = position + new Vector3(0, 0, Depth);
        model.EulerAngles = new Vector3(0, yaw, 0);
        var ahead = _run.PositionAt(seconds + GhostRun.SampleInterval, out _);
        bool running = seconds < _run.Duration && Vector3.Distance(ahead, position) > RunningSpeed * GhostRun.SampleInterval;
        if (running != _running && _animator.IsAlive())
        {
            _running = running;
            _animator!.ResetTrigger(running ? Animator.Idle : Animator.Run);
            _animator.SetTrigger(running ? Animator.Run : Animator.Idle);
        }
    }

    private GhostRun? Load()
    {
        var data = DataManager.Instance.IsAlive() ? DataManager.Instance!.DataContainer : null;
        if (data == null || !data.GhostsOn || CourseSeed.RaceSeed is not int seed)
        {
            return null;
        }
        int level = data.CurrentLevel;
        if (RaceRecordStore.Current.GetGhost(level) is not StoredGhost stored || stored.Seed != seed)
        {
            return null;
        }
        if (ReferenceEquals(stored.Data, _refused))
        {
            return null;
        }
        if (!GhostRun.TryDecode(stored.Data, level, seed, out var run, out string problem))
        {
            _refused = stored.Data;
            EngineLog.Warning("The ghost of level " + (level + 1).ToString(CultureInfo.InvariantCulture)
                + " is refused: " + problem + "; the race goes on without a ghost.");
            return null;
        }
        return run;
    }

    private void Show(bool shown)
    {
        if (_model.IsAlive() && _model!.ActiveSelf != shown)
        {
            _model.SetActive(shown);
        }
    }
}
