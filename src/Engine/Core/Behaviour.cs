using System.Collections;
using Engine.Loop;
using Engine.Scenes;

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
/// Behaviours added during a frame phase join from the next phase.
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

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a frame routine hosted by this behaviour. Its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle) => Routines.Stop(handle);

    public void StopAllRoutines() => Routines.StopAll(this);
}
