using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace AppCore;

/// <summary>
/// The boot behaviour of the first scene. Once per process it starts the core services, then the asynchronous
/// group of loadable services (all started, then all awaited), then the ordered group (each awaited before the
/// next starts), and finally asks the scene manager for an asynchronous change to <see cref="_sceneToLoad"/>.
/// </summary>
public sealed class Initializer : Behaviour
{
    // Its static state joins the engine's reset list when first used.
    static Initializer() => EngineHooks.OnReset(ResetStatics);

    /// <summary>Real seconds a service may take before the boot notes in the log that it is still waiting.</summary>
    internal const float SlowServiceSeconds = 10f;

    [Serialized]
    internal bool _logToUI;

    [Serialized]
    internal SceneName _sceneToLoad = SceneName.Game;

    private static bool _wasInitializerUsed;

    /// <summary>True from the hand-over to the scene manager on.</summary>
    public static bool initializationComplete { get; private set; }

    [Serialized]
    internal List<LoadableComponentService> _asyncLoadableServices = new();

    [Serialized]
    internal List<LoadableComponentService> _orderedLoadableServices = new();

    private readonly List<ILoadableService> _loadableCoreServices = new() { new CoreServices() };

    protected override void OnStart()
    {
        if (InitializedAlreadyCheck())
        {
            return;
        }
        InitApp();
    }

    /// <summary>True, with the boot object destroyed, when a boot has already run in this process.</summary>
    public bool InitializedAlreadyCheck()
    {
        if (_wasInitializerUsed)
        {
            Destroy(GameObject);
            return true;
        }
        _wasInitializerUsed = true;
        return false;
    }

    public void InitApp()
    {
        Time.TargetFrameRate = 60;
        StartRoutine(LoadServicesRoutine());
    }

    public IEnumerator LoadServicesRoutine()
    {
        foreach (var service in _loadableCoreServices)
        {
            service.StartLoad(this);
        }
        foreach (var service in _loadableCoreServices)
        {
            yield return WaitLoaded(service);
        }

        var asyncServices = Present(_asyncLoadableServices);
        foreach (var service in asyncServices)
        {
            service.StartLoad(this);
        }
        foreach (var service in asyncServices)
        {
            yield return WaitLoaded(service);
        }

        foreach (var service in Present(_orderedLoadableServices))
        {
            service.StartLoad(this);
            yield return WaitLoaded(service);
        }

        OnAllServicesLoaded();
    }

    public void OnAllServicesLoaded()
    {
        SceneManager.Instance!.ChangeScene(_sceneToLoad, true);
        initializationComplete = true;
        Destroy(GameObject);
    }

    /// <summary>Waits, without a time limit, until the service reports loaded; asks at once, then once a frame.</summary>
    private static IEnumerator WaitLoaded(ILoadableService service)
    {
        float since = Time.UnscaledTime;
        bool noted = false;
        while (!service.IsLoaded())
        {
            if (!noted && Time.UnscaledTime - since >= SlowServiceSeconds)
            {
                noted = true;
                EngineLog.Warning($"Boot still waiting for {Describe(service)} after {SlowServiceSeconds:0} s");
            }
            yield return null;
        }
    }

    /// <summary>The services of an editor list; an empty or destroyed entry is reported and skipped.</summary>
    private static List<LoadableComponentService> Present(List<LoadableComponentService>? services)
    {
        var present = new List<LoadableComponentService>();
        if (services == null)
        {
            return present;
        }
        foreach (var service in services)
        {
            if (service.IsAlive())
            {
                present.Add(service);
            }
            else
            {
                EngineLog.Error("Initializer: a loadable service entry is empty or destroyed; it is skipped");
            }
        }
        return present;
    }

    private static string Describe(ILoadableService service)
        => service is Component c && c.IsAlive() ? $"{service.GetType().Name} on {c.Name}" : service.GetType().Name;

    internal static void ResetStatics()
    {
        _wasInitializerUsed = false;
        initializationComplete = false;
    }
}
