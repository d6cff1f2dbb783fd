using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;

namespace AppCore;

/// <summary>
/// The scene service. A change is announced as Started, then (asynchronous only) one Percent a frame while the
/// engine loads, then Ended with the result; a change asked for during an asynchronous one interrupts it.
/// </summary>
public sealed class SceneManager : Behaviour, ISceneManager
{
    private RoutineHandle? _loadRoutine;

    // The change that owns the notifications (0: none): set before Started is raised, so a change asked for from a
    // Started handler interrupts this one; kept while an asynchronous load is watched. The watcher's first step runs
    // inside ChangeScene, before its handle is known, and a handler may ask for another change from there too.
    private int _openChange;
    private int _changeCounter;

    private static readonly ServiceSlot<ISceneManager> s_slot = new();

    public static ISceneManager? Instance
    {
        get => s_slot.Value;
        set => s_slot.Value = value;
    }

    public event Action<SceneName>? OnSceneLoadStartedEvent;

    public event Action<float>? OnSceneLoadPercentChangedEvent;

    public event Action<LoadSceneResult, SceneName>? OnSceneLoadEndedEvent;

    /// <summary>The running scene; one that is not among the game's scenes is an error for the caller.</summary>
    public SceneName CurrentScene
    {
        get
        {
            string active = SceneLoader.ActiveSceneName;
            if (SceneNames.TryParse(active, out var scene))
            {
                return scene;
            }
            throw new InvalidOperationException($"The active scene '{active}' is not one of the game's scenes ({string.Join(", ", Enum.GetNames<SceneName>())})");
        }
    }

    protected override void OnCreated()
    {
        s_slot.Claim(this);
    }

    public void ChangeScene(SceneName sceneName, bool async)
    {
        int change = ++_changeCounter;
        if (_openChange != 0)
        {
            StopRoutine(_loadRoutine);
            _loadRoutine = null;
            _openChange = 0;
            OnSceneLoadEndedEvent?.Invoke(LoadSceneResult.Interrupted, sceneName);
            if (_changeCounter != change)
            {
                // An Ended handler asked for a newer change, which has taken over.
                return;
            }
        }

        _openChange = change;
        OnSceneLoadStartedEvent?.Invoke(sceneName);
        if (_openChange != change)
        {
            // A Started handler asked for a newer change: it ended this one and owns the notifications now.
            return;
        }

        if (async)
        {
            var handle = StartRoutine(LoadAsyncScene(sceneName, change));
            // The routine may have ended in its first step, or a handler may have started a newer change.
            if (handle.IsRunning && _openChange == change)
            {
                _loadRoutine = handle;
            }
            else if (_openChange == change)
            {
                // The host could not run the routine (inactive object): nothing watches this load.
                _openChange = 0;
                EngineLog.Error($"Loading scene {sceneName} could not be watched");
                OnSceneLoadEndedEvent?.Invoke(LoadSceneResult.Failed, sceneName);
            }
            return;
        }

        _openChange = 0;
        try
        {
            SceneLoader.Load(sceneName.ToString());
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.Message);
            OnSceneLoadEndedEvent?.Invoke(LoadSceneResult.Failed, sceneName);
            return;
        }
        OnSceneLoadEndedEvent?.Invoke(LoadSceneResult.Success, sceneName);
    }

    private IEnumerator LoadAsyncScene(SceneName sceneName, int load)
    {
        SceneLoadOperation? operation = null;
        string? error = null;
        try
        {
            operation = SceneLoader.LoadAsync(sceneName.ToString());
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        if (operation == null)
        {
            if (error != null)
            {
                EngineLog.Error(error);
            }
            EndWatch(load);
            OnSceneLoadEndedEvent?.Invoke(LoadSceneResult.Failed, sceneName);
            yield break;
        }

        while (true)
        {
            if (operation.IsDone)
            {
                EndWatch(load);
                OnSceneLoadEndedEvent?.Invoke(LoadSceneResult.Success, sceneName);
                yield break;
            }
            if (operation.Failed || operation.Superseded)
            {
                // A build step failed (the engine logged why) or a load outside this manager replaced it:
                // the scene will not arrive, so waiting on would leave the change open for ever.
                if (operation.Superseded)
                {
                    EngineLog.Error($"Loading scene {sceneName} was replaced by another load");
                }
                EndWatch(load);
                OnSceneLoadEndedEvent?.Invoke(LoadSceneResult.Failed, sceneName);
                yield break;
            }
            OnSceneLoadPercentChangedEvent?.Invoke(operation.Progress);
            if (_openChange != load)
            {
                // A handler asked for another change: that change owns the notifications now.
                yield break;
            }
            yield return null;
        }
    }

    private void EndWatch(int load)
    {
        if (_openChange == load)
        {
            _openChange = 0;
            _loadRoutine = null;
        }
    }
}
