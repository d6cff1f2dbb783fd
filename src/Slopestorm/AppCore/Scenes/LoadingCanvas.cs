using Engine.Core;
using Engine.Logging;

namespace AppCore;

/// <summary>Marks the game's single loading canvas.</summary>
public interface ILoadingCanvas
{
}

/// <summary>
/// The overlay shown while a scene change runs: the first one created registers itself for the whole process and
/// follows the scene manager, shown from a load's start until its end (whatever the result). Later ones remove
/// themselves. Subclasses react to the load through the three <c>OnSceneLoad…</c> operations, which run before the
/// canvas starts showing or hiding.
/// </summary>
public class LoadingCanvas : UIElement, ILoadingCanvas
{
    private static readonly ServiceSlot<ILoadingCanvas> s_slot = new();

    /// <summary>The registered loading canvas.</summary>
    public static ILoadingCanvas? Instance
    {
        get => s_slot.Value;
        set => s_slot.Value = value;
    }

    protected virtual void OnSceneLoadStarted(SceneName sceneName)
    {
    }

    protected virtual void OnSceneLoadPercentChanged(float percent)
    {
    }

    protected virtual void OnSceneLoadEnded(LoadSceneResult loadSceneResult, SceneName sceneName)
    {
    }

    protected override void OnCreatedHandler()
    {
        if (!s_slot.Claim(this))
        {
            return;
        }

        var manager = SceneManager.Instance;
        if (!manager.IsAlive())
        {
            EngineLog.Error($"Loading canvas '{Name}' was created before the scene manager; it will not follow scene changes");
            return;
        }
        manager.OnSceneLoadStartedEvent += OnSceneLoadStartedHandler;
        manager.OnSceneLoadPercentChangedEvent += OnSceneLoadPercentChangedHandler;
        manager.OnSceneLoadEndedEvent += OnSceneLoadEndedHandler;
    }

    protected override void OnTeardownHandler()
    {
        var manager = SceneManager.Instance;
        if (!manager.IsAlive())
        {
            return;
        }
        manager.OnSceneLoadStartedEvent -= OnSceneLoadStartedHandler;
        manager.OnSceneLoadPercentChangedEvent -= OnSceneLoadPercentChangedHandler;
        manager.OnSceneLoadEndedEvent -= OnSceneLoadEndedHandler;
    }

    public void OnSceneLoadStartedHandler(SceneName sceneName)
    {
        OnSceneLoadStarted(sceneName);
        Show(true, false);
    }

    public void OnSceneLoadPercentChangedHandler(float percent) => OnSceneLoadPercentChanged(percent);

    public void OnSceneLoadEndedHandler(LoadSceneResult loadSceneResult, SceneName sceneName)
    {
        OnSceneLoadEnded(loadSceneResult, sceneName);
        Show(false, false);
    }
}
