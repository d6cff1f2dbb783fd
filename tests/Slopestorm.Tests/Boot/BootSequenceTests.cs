/*
 * Checks, frame by frame, when the boot starts its services and when it hands over to the Game
 * scene. RegisterBoot swaps the first scene for one whose Initializer holds ScriptedService
 * objects, which become loaded after a chosen number of frames. It then loads that scene, steps
 * once and subscribes to the scene-load event, so that later changes are recorded with their
 * frame. The tests run the host until a change is recorded and compare its frame with the
 * services' StartedAt and LoadedAt.
 */
using AppCore;
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;
using Slopestorm.Content;

namespace Slopestorm.Tests.Boot;

/// <summary>A loadable service that reports loaded a set number of frames after it was started.</summary>
public sealed class ScriptedService : LoadableComponentService
{
    public int LoadFrames;
    /// <summary>
    /// -1 marks a service that was not started: IsLoaded stays false on it, and LoadedAt has
    /// meaning only once StartLoad has run.
    /// </summary>
    public int StartedAt = -1;

    public override void StartLoad(Behaviour caller) => StartedAt = Time.FrameCount;

    /// <summary>
    /// With LoadFrames 3 and a start in frame 10 this turns true in frame 13; with LoadFrames 0 it
    /// is true in the starting frame itself.
    /// </summary>
    public override bool IsLoaded() => StartedAt >= 0 && Time.FrameCount - StartedAt >= LoadFrames;

    public int LoadedAt => StartedAt + LoadFrames;
}

public class BootSequenceTests : EngineTest
{
    private readonly List<(int Frame, SceneName Scene)> _started = new();
    private readonly List<bool> _completeInStartedHandler = new();

    /// <summary>Replaces the first scene with a boot whose two lists hold scripted services.</summary>
    private (ScriptedService[] Async, ScriptedService[] Ordered) RegisterBoot(int[] asyncFrames, int[] orderedFrames)
    {
        ContentRegistry.RegisterAll();
        var asyncServices = new List<ScriptedService>();
        var orderedServices = new List<ScriptedService>();
        // Registering after RegisterAll lets this scene take the place of the shipped one. The
        // lambda runs only when the scene is built, so both lists stay empty until then and are
        // copied to arrays after the step.
        SceneLoader.Register(nameof(SceneName.InitScene), () =>
        {
            var boot = new GameObject("Initializer").AddComponent<Initializer>();
            foreach (int frames in asyncFrames)
            {
                var s = new GameObject("Async").AddComponent<ScriptedService>();
                s.LoadFrames = frames;
                boot._asyncLoadableServices.Add(s);
                asyncServices.Add(s);
            }
            foreach (int frames in orderedFrames)
            {
                var s = new GameObject("Ordered").AddComponent<ScriptedService>();
                s.LoadFrames = frames;
                boot._orderedLoadableServices.Add(s);
                orderedServices.Add(s);
            }
        });
        Host.LoadScene(nameof(SceneName.InitScene));
        Host.Step();
        // SceneManager is one of the objects the boot itself creates, so the handler can be
        // attached only after the first step.
        SceneManager.Instance!.OnSceneLoadStartedEvent += scene =>
        {
            _started.Add((Time.FrameCount, scene));
            _completeInStartedHandler.Add(Initializer.initializationComplete);
        };
        return (asyncServices.ToArray(), orderedServices.ToArray());
    }

    [Fact]
    public void WithEmptyListsTheChangeIsAskedForTheFrameAfterTheEventSystemArrives()
    {
        RegisterBoot(Array.Empty<int>(), Array.Empty<int>());
        int eventSystemFrame = -1;
        Assert.True(Host.RunUntil(() =>
        {
            if (eventSystemFrame < 0 && GameObject.Find("EventSystem (clone)") != null)
            {
                eventSystemFrame = Time.FrameCount;
            }
            return _started.Count > 0;
        }, 2f));

        Assert.Equal(new[] { (eventSystemFrame + 1, SceneName.Game) }, _started);
    }

    [Fact]
    public void SlowServicesHoldBackOnlyWhatComesAfterThem()
    {
        // If the first group starts in frame f, its slowest member is loaded at f+20. The ordered
        // services then start at f+20, f+35 and f+35, and the last is loaded at f+37, the frame in
        // which the scene change must begin.
        var (asyncServices, ordered) = RegisterBoot(new[] { 20, 0, 3 }, new[] { 15, 0, 2 });
        Assert.True(Host.RunUntil(() => _started.Count > 0, 5f));

        // All asynchronous services start together; the ordered group waits for the slowest of them.
        Assert.All(asyncServices, s => Assert.Equal(asyncServices[0].StartedAt, s.StartedAt));
        Assert.Equal(asyncServices.Max(s => s.LoadedAt), ordered[0].StartedAt);
        // Each ordered service starts the frame its predecessor is loaded.
        Assert.Equal(ordered[0].LoadedAt, ordered[1].StartedAt);
        Assert.Equal(ordered[1].LoadedAt, ordered[2].StartedAt);
        Assert.Equal(ordered[2].LoadedAt, _started[0].Frame);
    }

    [Fact]
    public void CompletionReadsFalseUntilTheHandOver()
    {
        RegisterBoot(new[] { 5 }, new[] { 5 });
        var seen = new List<bool>();
        Assert.True(Host.RunUntil(() =>
        {
            // Samples stop once the change has begun, since the flag may turn true after the
            // handler has run.
            if (_started.Count == 0)
            {
                seen.Add(Initializer.initializationComplete);
            }
            return _started.Count > 0;
        }, 5f));

        Assert.All(seen, Assert.False);
        Assert.Equal(new[] { false }, _completeInStartedHandler);
        Assert.True(Initializer.initializationComplete);
        Host.Step();
        Assert.Null(GameObject.Find("Initializer"));
    }

    [Fact]
    public void AnEmptyServiceEntryIsReportedAndSkipped()
    {
        ContentRegistry.RegisterAll();
        SceneLoader.Register(nameof(SceneName.InitScene), () =>
        {
            var boot = new GameObject("Initializer").AddComponent<Initializer>();
            boot._orderedLoadableServices.Add(null!);
        });
        Host.LoadScene(nameof(SceneName.InitScene));
        Assert.True(Host.RunUntil(() => SceneLoader.ActiveSceneName == nameof(SceneName.Game), 5f));
        Assert.Contains(LogLines, l => l.Kind == Engine.Logging.LogKind.Error && l.Message.Contains("loadable service entry"));
    }
}
