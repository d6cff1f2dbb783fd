using Engine.Core;
using Engine.Loop;

namespace Engine.Animation;

/// <summary>
/// A trigger-driven animator. Setting a trigger moves it to the state of the same name at its next update
/// ("Run", "Idle", "Attack", "Death"); a trigger stays pending until an update consumes it or it is reset.
/// "Attack" is a one-shot that returns to the state it interrupted. The pose of each state comes from a
/// <see cref="ProceduralRig"/>. While disabled the animator poses nothing (the ragdoll's physics does).
/// Runs on scaled time, so it stands still while the game is frozen.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The standing state and its trigger.</summary>
    public const string Idle = "Idle";

    /// <summary>The running state and its trigger.</summary>
    public const string Run = "Run";

    /// <summary>The one-shot punch; afterwards the animator goes back to the state it interrupted.</summary>
    public const string Attack = "Attack";

    /// <summary>The fallen state and its trigger.</summary>
    public const string Death = "Death";

    /// <summary>Seconds the punch lasts before the animator goes back to the state it left.</summary>
    public const float AttackLength = 0.35f;

    /// <summary>Seconds over which one pose blends into the next.</summary>
    public const float BlendTime = 0.12f;

    /// <summary>The rig that poses each state; without one the animator only keeps its state.</summary>
    [Serialized]
    public ProceduralRig? Rig;

    /// <summary>The state the animator starts in.</summary>
    [Serialized]
    public string DefaultState = Idle;

    private readonly List<string> _pending = new(4);
    private string _state = Idle;
    private string _previousState = Idle;
    private string _resumeState = Idle;
    private float _stateTime;
    private float _blend = 1f;

    /// <summary>The state being shown (or blended into).</summary>
    public string CurrentState => _state;

    /// <summary>Scaled seconds since the current state began.</summary>
    public float StateTime => _stateTime;

    /// <summary>Whether the trigger was set and no update has consumed it yet.</summary>
    public bool IsTriggerPending(string name) => _pending.Contains(name);

    /// <summary>Sets a trigger; the next update moves to the state of that name.</summary>
    public void SetTrigger(string name)
    {
        if (!_pending.Contains(name))
        {
            _pending.Add(name);
        }
    }

    /// <summary>Clears a pending trigger, so no update acts on it.</summary>
    public void ResetTrigger(string name) => _pending.Remove(name);

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        _state = DefaultState;
        _previousState = DefaultState;
        _resumeState = DefaultState;
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        Advance(Time.DeltaTime);
    }

    /// <summary>Consumes pending triggers and poses the rig for the elapsed time.</summary>
    public void Advance(float dt)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            EnterState(_pending[i]);
        }
        _pending.Clear();

        _stateTime += dt;
        if (_blend < 1f)
        {
            _blend = Math.Min(1f, _blend + dt / BlendTime);
        }
        if (_state == Attack && _stateTime >= AttackLength)
        {
            EnterState(_resumeState);
        }
        if (Rig.IsAlive())
        {
            Rig.Pose(_previousState, _state, _stateTime, _blend);
        }
    }

    private void EnterState(string name)
    {
        if (name == _state && name != Attack)
        {
            return;
        }
        if (_state == Death && name == Attack)
        {
            return;
        }
        if (name == Attack)
        {
            _resumeState = _state == Attack ? _resumeState : _state;
        }
        _previousState = _state;
        _state = name;
        _stateTime = 0f;
        _blend = 0f;
    }
}
