using System.Collections;
using Engine.Loop;

namespace Engine.Core;

/// <summary>
/// A component with an enabled flag and lifecycle hooks. The engine guarantees this order:
/// <list type="number">
/// <item><c>AddComponent</c> on an active object runs the constructor, then <see cref="OnCreated"/>, then
/// <see cref="OnEnabled"/>, inside the call.</item>
/// <item><c>Instantiate</c> builds the whole clone first, then runs <see cref="OnCreated"/> and <see cref="OnEnabled"/>
/// component by component in hierarchy order (object by object, depth-first; per object in the order the
/// components were added), inside the call.</item>
/// <item>An object created inactive gets <see cref="OnCreated"/> when it is first activated. Deactivating an
/// object runs <see cref="OnDisabled"/> for every enabled behaviour below it, activating runs <see cref="OnEnabled"/>.
/// Setting <see cref="Enabled"/> to false runs <see cref="OnDisabled"/> and stops the updates.</item>
/// <item><see cref="OnStart"/> runs once, before the first physics step or frame update of the behaviour,
/// whichever comes first, for behaviours that are enabled and active at that moment.</item>
/// <item>Destruction runs <see cref="OnDisabled"/> (if enabled), then <see cref="OnDestroyed"/>, children before
/// parents; the object is then absent. Routines hosted by a destroyed or deactivated behaviour stop.</item>
/// <item>Objects built while a scene loads get their lifecycle calls when the scene is activated, in creation order.</item>
/// </list>
/// When each per-frame hook runs, and when a behaviour added or enabled on the way joins, is the frame's phase list,
/// <see cref="FramePhase"/>. Every hook may add, enable, disable or destroy behaviours and objects: a
/// walk over them skips what was removed before its turn and calls nothing twice. An exception thrown by a hook is
/// logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool _started;
    internal bool _pendingStart;
    internal int _pendingIndex = -1;
    internal int _updateIndex = -1;
    internal int _lateUpdateIndex = -1;
    internal int _physicsIndex = -1;
    internal int _routineCount;

    /// <summary>Whether the behaviour runs; setting it false runs <see cref="OnDisabled"/> and stops its updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Lifetime.Refresh(this);
        }
    }

    internal override bool SelfEnabled => _enabled;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>True when enabled, on an active object of the running scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>Once, when the behaviour is first created on an active object (inside <c>AddComponent</c> or
    /// <c>Instantiate</c>, or at the first activation, or when its scene is activated). Set up what the behaviour owns;
    /// other services may not exist yet.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Each time the behaviour becomes enabled and active, right after <see cref="OnCreated"/> the first time.
    /// Subscribe to events here.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Once, before the behaviour's first physics step or update: in the first starts phase
    /// (<see cref="FramePhase.Starts"/>, <see cref="FramePhase.StepStarts"/> or <see cref="FramePhase.UpdateStarts"/>)
    /// that runs once it is enabled and active. Every object created alongside it has been created: look up other services here.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Every frame, in <see cref="FramePhase.Updates"/>. Frame-time work reads
    /// <see cref="Time.DeltaTime"/>.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Every frame, in <see cref="FramePhase.LateUpdates"/> (cameras follow what moved).</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Every fixed physics step, in <see cref="FramePhase.StepBehaviours"/> (none at time scale 0, several in a
    /// long frame).
    /// Read <see cref="Time.FixedDeltaTime"/> as the step's delta and <see cref="Input.InputState.StepPointerPressed"/>
    /// or <see cref="Input.InputState.StepPointerReleased"/> for the pointer's edges since the previous step.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>In <see cref="FramePhase.StepWorld"/>, after the world step, for the first step in which a trigger and
    /// another collider overlap, on the behaviours of both objects.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    /// <summary>When the behaviour is disabled, its object deactivated, or before <see cref="OnDestroyed"/> if it
    /// was enabled. Unsubscribe here; routines it starts from here do not run.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>When the behaviour or its object is destroyed (at the end of the frame for <c>Destroy</c>, at once for
    /// <c>DestroyImmediate</c>), children before parents. Release what it holds; it counts as absent afterwards.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a frame routine hosted by this behaviour. Its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops a routine; a handle that is none or already finished is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle) => Routines.Stop(handle);

    /// <summary>Stops every routine hosted by this behaviour.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);
}
