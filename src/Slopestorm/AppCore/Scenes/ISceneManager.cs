/*
 * Sets the contract for switching scenes: ChangeScene asks for a switch, three events report its
 * start, progress and result, and each event has a listener interface whose method takes the same
 * arguments.
 */
namespace AppCore;

public enum LoadSceneResult
{
    Success = 0,
    Failed = 1,
    Interrupted = 2,
}

/// <summary>Switches scenes and tells listeners how a switch goes.</summary>
public interface ISceneManager
{
    SceneName CurrentScene { get; }

    event Action<SceneName>? OnSceneLoadStartedEvent;

    /// <summary>
    /// DefaultLoadingCanvas writes this value unscaled into its bar's FillAmount, where 1 is full.
    /// </summary>
    event Action<float>? OnSceneLoadPercentChangedEvent;

    event Action<LoadSceneResult, SceneName>? OnSceneLoadEndedEvent;

    void ChangeScene(SceneName sceneName, bool async);
}

public interface ISceneLoadStartedListener
{
    void OnSceneLoadStartedHandler(SceneName sceneName);
}

public interface ISceneLoadPercentChangedListener
{
    void OnSceneLoadPercentChangedHandler(float percent);
}

public interface ISceneLoadEndedListener
{
    void OnSceneLoadEndedHandler(LoadSceneResult loadSceneResult, SceneName sceneName);
}
