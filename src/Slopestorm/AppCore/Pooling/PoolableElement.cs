using Engine.Core;

namespace AppCore.Pooling;

/// <summary>Carried by every pooled clone: returns or removes it through its pool and reports hand-outs and take-backs.</summary>
public class PoolableElement : Behaviour, IPoolable
{
    /// <summary>The pool that made the clone.</summary>
    public IPool? Pool { get; set; }

    public event Action? OnActivatedEvent;

    public event Action? OnDeactivatedEvent;

    public bool Return() => Pool.IsAlive() && Pool.Return(GameObject);

    public bool Remove() => Pool.IsAlive() && Pool.Remove(GameObject);

    public void _OnActivated() => OnActivatedEvent?.Invoke();

    public void _OnDeactivated() => OnDeactivatedEvent?.Invoke();
}
