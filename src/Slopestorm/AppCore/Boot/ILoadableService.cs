using Engine.Core;

namespace AppCore;

/// <summary>A service that the boot starts and then asks, once a frame, whether it is ready.</summary>
public interface ILoadableService
{
    /// <summary>Begins loading; <paramref name="caller"/> may host the service's frame routines.</summary>
    void StartLoad(Behaviour caller);

    /// <summary>True once the service is ready. Only tests state.</summary>
    bool IsLoaded();
}

/// <summary>Base of the loadable services placed in the boot scene.</summary>
public abstract class LoadableComponentService : Behaviour, ILoadableService
{
    public abstract void StartLoad(Behaviour caller);

    public abstract bool IsLoaded();
}
