using Engine.Core;
using Engine.Loop;

namespace AppCore;

/// <summary>How a service that finds its slot taken gets rid of itself.</summary>
public enum DuplicateRemoval
{
    /// <summary>Its object is destroyed at the end of the frame.</summary>
    Destroy,

    /// <summary>Its object is destroyed at once, so its other components get no further calls.</summary>
    DestroyNow,

    /// <summary>Its object is deactivated, then destroyed at once.</summary>
    DeactivateAndDestroyNow,
}

/// <summary>
/// The static slot behind a service's <c>Instance</c>: the first live service claims it when created, a later one
/// removes its own object, and an engine reset empties it. Services keep their <c>Instance</c> property and store
/// it here, so no list of statics to clear is kept by hand.
/// </summary>
public sealed class ServiceSlot<T> where T : class
{
    private readonly Action _reset;
    private T? _value;

    /// <summary>Makes an empty slot that every engine reset empties again.</summary>
    public ServiceSlot()
    {
        _reset = () => _value = null;
        EngineHooks.OnReset(_reset);
    }

    /// <summary>The registered service (none before the first claim, or when set to none).</summary>
    public T? Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>
    /// Registers a service being created, unless another live service holds the slot: then the newcomer removes its
    /// own object the given way and the answer is false. A claimed service is kept across scene loads when asked.
    /// </summary>
    public bool Claim<TService>(TService service, bool keepAcrossScenes = true, DuplicateRemoval removal = DuplicateRemoval.Destroy)
        where TService : Behaviour, T
    {
        if (_value.IsAlive() && !ReferenceEquals(_value, service))
        {
            var go = service.GameObject;
            switch (removal)
            {
                case DuplicateRemoval.DestroyNow:
                    EngineObject.DestroyImmediate(go);
                    break;
                case DuplicateRemoval.DeactivateAndDestroyNow:
                    go.SetActive(false);
                    EngineObject.DestroyImmediate(go);
                    break;
                default:
                    EngineObject.Destroy(go);
                    break;
            }
            return false;
        }
        _value = service;
        if (keepAcrossScenes)
        {
            EngineObject.DontDestroyOnLoad(service.GameObject);
        }
        return true;
    }

    /// <summary>Empties the slot if it still holds this service (a service on its way out).</summary>
    public void Release(T service)
    {
        if (ReferenceEquals(_value, service))
        {
            _value = null;
        }
    }
}
