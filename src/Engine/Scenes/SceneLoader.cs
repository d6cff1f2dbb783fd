using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Scenes;

/// <summary>An asynchronous scene load: its builder steps run one a frame, then the scene activates at the end of a frame.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal SceneLoadOperation(string name, IReadOnlyList<Action> steps)
    {
        SceneName = name;
        Steps = steps;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    internal IReadOnlyList<Action> Steps { get; }

    internal int StepsDone { get; set; }

    /// <summary>True once the scene is active.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when a build step failed; the old scene stays.</summary>
    public bool Failed { get; internal set; }

    /// <summary>True when a later load took its place before it activated.</summary>
    public bool Superseded { get; internal set; }

    /// <summary>0 at the request, growing with each build step, 1 once active.</summary>
    public float Progress => IsDone ? 1f : 0.9f * StepsDone / Math.Max(1, Steps.Count);

    /// <inheritdoc/>
    public override bool KeepWaiting => !IsDone && !Failed && !Superseded;
}

/// <summary>Scenes registered by name as builders; loading replaces the running scene at the end of a frame.</summary>
public static class SceneLoader
{
    private static readonly Dictionary<string, IReadOnlyList<Action>> s_builders = new(StringComparer.Ordinal);
    private static string? s_pendingSync;
    private static SceneLoadOperation? s_async;

    /// <summary>The name of the running scene; empty before the first load.</summary>
    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene became active (its name).</summary>
    public static event Action<string>? SceneActivated;

    /// <summary>
    /// Raised when a build step of a scene threw (the scene's name, what it threw), once its half-built objects are
    /// gone; objects made by a handler join the running scene.
    /// </summary>
    public static event Action<string, Exception>? SceneBuildFailed;

    private static (string Scene, Exception Error)? s_lastFailure;

    /// <summary>Registers a scene built in one step.</summary>
    public static void Register(string name, Action builder) => Register(name, new[] { builder });

    /// <summary>Registers a scene built in steps; an asynchronous load runs one step a frame.</summary>
    public static void Register(string name, IReadOnlyList<Action> steps)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (steps.Count == 0)
        {
            throw new ArgumentException("a scene needs at least one build step", nameof(steps));
        }
        s_builders[name] = steps;
    }

    /// <summary>Whether a scene of that name is registered.</summary>
    public static bool IsRegistered(string name) => name != null && s_builders.ContainsKey(name);

    /// <summary>Replaces the running scene at the end of the current frame. An unknown name throws here.</summary>
    public static void Load(string name)
    {
        Require(name);
        s_pendingSync = name;
    }

    /// <summary>Builds the scene over the next frames and activates it at the end of a frame. An unknown name throws here.</summary>
    public static SceneLoadOperation LoadAsync(string name)
    {
        var steps = Require(name);
        if (s_async != null)
        {
            // The newest request wins; the older one's half-built objects are dropped.
            s_async.Superseded = true;
            Lifetime.DiscardStaged();
        }
        s_async = new SceneLoadOperation(name, steps);
        return s_async;
    }

    /// <summary>Builds and activates a scene at once (the host's first scene, and tests).</summary>
    public static void LoadImmediate(string name)
    {
        var steps = Require(name);
        Activate(name, steps);
    }

    private static IReadOnlyList<Action> Require(string name)
    {
        if (name == null || !s_builders.TryGetValue(name, out var steps))
        {
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        }
        return steps;
    }

    internal static void EndOfFrame()
    {
        if (s_pendingSync != null)
        {
            string name = s_pendingSync;
            s_pendingSync = null;
            if (s_async != null)
            {
                s_async.Superseded = true;
                s_async = null;
                Lifetime.DiscardStaged();
            }
            try
            {
                Activate(name, s_builders[name]);
            }
            catch (InvalidOperationException ex)
            {
                EngineLog.Error(ex.Message);
            }
            return;
        }
        var op = s_async;
        if (op == null)
        {
            return;
        }
        if (op.StepsDone < op.Steps.Count)
        {
            if (!RunStep(op.Steps[op.StepsDone], op.SceneName))
            {
                op.Failed = true;
                s_async = null;
                Lifetime.DiscardStaged();
                ReportFailure();
                return;
            }
            op.StepsDone++;
            return;
        }
        s_async = null;
        SwapIn(op.SceneName);
        op.IsDone = true;
    }

    private static bool RunStep(Action step, string sceneName)
    {
        Lifetime.BeginStaging();
        try
        {
            step();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Building scene '{sceneName}' failed: {ex.Message}");
            EngineLog.Exception(ex);
            s_lastFailure = (sceneName, ex);
            return false;
        }
        finally
        {
            Lifetime.EndStaging();
        }
    }

    private static void Activate(string name, IReadOnlyList<Action> steps)
    {
        foreach (var step in steps)
        {
            if (!RunStep(step, name))
            {
                Lifetime.DiscardStaged();
                ReportFailure();
                throw new InvalidOperationException($"Scene '{name}' could not be built");
            }
        }
        SwapIn(name);
    }

    private static void ReportFailure()
    {
        if (s_lastFailure is not { } failure)
        {
            return;
        }
        s_lastFailure = null;
        try
        {
            SceneBuildFailed?.Invoke(failure.Scene, failure.Error);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void SwapIn(string name)
    {
        Lifetime.UnloadLiveScene();
        ActiveSceneName = name;
        Lifetime.ActivateStaged();
        SceneActivated?.Invoke(name);
    }

    internal static void Reset()
    {
        s_builders.Clear();
        s_pendingSync = null;
        s_async = null;
        ActiveSceneName = "";
        SceneActivated = null;
        SceneBuildFailed = null;
        s_lastFailure = null;
    }
}
