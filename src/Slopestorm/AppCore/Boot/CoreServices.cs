/*
 * Works in two steps: StartLoad creates the service objects at once, then a routine on the caller
 * loads assets over later frames. Initializer polls IsLoaded and starts no other service until it
 * answers true. That wait has no time limit, so a routine that ends early leaves the boot waiting,
 * with a warning after 10 seconds.
 */
using System.Collections;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.UI;

namespace AppCore;

/// <summary>
/// The boot's first loadable service: creates the five core services, then loads the settings, clones the loading
/// canvas and the UI event system.
/// </summary>
public sealed class CoreServices : ILoadableService
{
    public static readonly string _EVENT_SYSTEM_PATH = "Prefabs/EventSystem";

    /// <summary>
    /// Set in the routine's last stretch, after the canvas, so it is the final condition IsLoaded
    /// waits for.
    /// </summary>
    private EventSystem? _eventSystem;

    private LoadingCanvas? _loadingCanvas;

    public void StartLoad(Behaviour caller)
    {
        new GameObject("LogManager").AddComponent<LogManager>();
        new GameObject("DataManager").AddComponent<DataManager>();
        // Before the audio controller reads them: a first launch is not a silent one.
        FirstLaunchVolumes.Apply(DataManager.Instance);
        new GameObject("SceneManager").AddComponent<SceneManager>();
        new GameObject("AudioController").AddComponent<AudioController>();
        new GameObject("InputController").AddComponent<InputController>();
        // The caller hosts the routine and must outlive it; Initializer destroys its own object
        // only after the services have loaded.
        caller.StartRoutine(LoadRoutine(caller));
    }

    public bool IsLoaded() => SceneManager.Instance.IsAlive() && _loadingCanvas.IsAlive() && _eventSystem.IsAlive();

    private IEnumerator LoadRoutine(Behaviour caller)
    {
        // Requested before the wait for the settings so that both loads can overlap; the result is
        // collected further down.
        var eventSystemRequest = Resources.LoadAsync<GameObject>(_EVENT_SYSTEM_PATH);
        EngineLog.Info("Load AppCoreSettings");
        var settingsRequest = Resources.LoadAsync<AppCoreSettings>(AppCoreSettings.ResourcePath);
        yield return new WaitUntil(() => settingsRequest.IsDone);

        // A missing or wrongly typed asset becomes null here; the next read of Instance then tries
        // a direct load and throws if that finds nothing.
        AppCoreSettings.Instance = (settingsRequest.Asset as AppCoreSettings)!;

        var canvasTemplate = AppCoreSettings.Instance.LoadingCanvas;
        if (!canvasTemplate.IsAlive())
        {
            throw new InvalidOperationException("AppCoreSettings names no loading canvas template");
        }
        _loadingCanvas = EngineObject.Instantiate(canvasTemplate.GameObject).GetComponent<LoadingCanvas>();
        // Only logged, so the event system still loads, but IsLoaded stays false without a canvas.
        if (_loadingCanvas == null)
        {
            EngineLog.Error($"The loading canvas template '{canvasTemplate.GameObject.Name}' has no loading canvas component");
        }

        yield return new WaitUntil(() => eventSystemRequest.IsDone);
        if (eventSystemRequest.Asset is not GameObject eventSystemTemplate || !eventSystemTemplate.IsAlive())
        {
            throw new InvalidOperationException($"The UI event system template '{_EVENT_SYSTEM_PATH}' is missing");
        }
        var clone = EngineObject.Instantiate(eventSystemTemplate);
        _eventSystem = clone.GetComponent<EventSystem>();
        // The boot ends with a scene change, which the event system has to survive.
        EngineObject.DontDestroyOnLoad(clone);
        if (_eventSystem == null)
        {
            throw new InvalidOperationException($"The template '{_EVENT_SYSTEM_PATH}' carries no UI event system");
        }
    }
}
