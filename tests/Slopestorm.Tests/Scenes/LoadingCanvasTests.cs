/*
 * Drives the loading canvas through scene changes on a headless engine and checks whether it is
 * shown and how full its bar is at each notification of the scene manager. The constructor
 * registers two small scenes and loads the first; most tests then make a manager, make a canvas,
 * and let Follow write one text line per notification to compare. The manager has to exist before
 * the canvas, which otherwise logs an error. Scenes, the log and LoadingCanvas.Instance are static
 * engine state, so the host is reset after each test.
 */
using AppCore;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;
using Slopestorm.Content;
using Slopestorm.Analytics;

namespace Slopestorm.Tests.Scenes;

public sealed class LoadingCanvasTests : IDisposable
{
    /// <summary>
    /// The expected progress depends on this count: building reaches 0.9, so one step of four gives
    /// 0.9 / 4 = 0.225, the value the interrupted change waits for.
    /// </summary>
    private const int GameSteps = 4;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public LoadingCanvasTests()
    {
        // Subscribed first, so that errors logged while the scenes are set up are collected too.
        CollectErrors();
        SceneLoader.Register(nameof(SceneName.InitScene), () => new GameObject("boot scenery"));
        // Each step is a separate action with its own i, which lets an asynchronous load report
        // progress between pieces.
        SceneLoader.Register(nameof(SceneName.Game), Enumerable.Range(0, GameSteps).Select(i => (Action)(() => new GameObject($"piece {i}"))).ToArray());
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
    }

    private void CollectErrors()
    {
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                _errors.Add(message);
            }
        };
    }

    /// <summary>Starts again from an engine without scenes.</summary>
    private void ClearScenes()
    {
        // The reset also drops log subscribers and registered scenes. The collector is therefore
        // attached again, while a test that calls this must register the scenes it wants.
        _host.Reset();
        CollectErrors();
    }

    public void Dispose()
    {
        _host.Reset();
    }

    private static SceneManager MakeSceneManager() => new GameObject("SceneManager").AddComponent<SceneManager>();

    private static DefaultLoadingCanvas MakeCanvas()
        => EngineObject.Instantiate(LoadingCanvasTemplate.Build()).GetComponent<DefaultLoadingCanvas>()!;

    /// <summary>Notes the canvas as each notification leaves it (this subscriber comes after the canvas's handlers).</summary>
    private static List<string> Follow(ISceneManager manager, DefaultLoadingCanvas canvas)
    {
        // Handlers run in the order they subscribed, so call this only after the canvas exists;
        // earlier, the lines would show the state before the canvas reacted. State reads the bar
        // at each notification and needs a canvas that has one.
        var seen = new List<string>();
        string State() => $"{(canvas.Shown ? "shown" : "hidden")} {canvas.LoadingBar!.FillAmount:0.###}";
        manager.OnSceneLoadStartedEvent += scene => seen.Add($"Started {scene}: {State()}");
        manager.OnSceneLoadPercentChangedEvent += percent => seen.Add($"Percent {percent:0.###}: {State()}");
        manager.OnSceneLoadEndedEvent += (result, scene) => seen.Add($"Ended {result} {scene}: {State()}");
        return seen;
    }

    private static List<UIDrawCommand> Draw()
    {
        var commands = new List<UIDrawCommand>();
        UIRenderQueue.Build(commands);
        return commands;
    }

    [Fact]
    public void Template_is_a_snowy_screen_with_title_and_empty_bar()
    {
        var template = LoadingCanvasTemplate.Build();
        Assert.True(template.IsTemplate);
        Assert.Equal("DefaultLoadingCanvas", template.Name);
        var canvas = template.GetComponent<DefaultLoadingCanvas>()!;
        Assert.Equal(ImageType.Filled, canvas.LoadingBar!.Type);
        Assert.Equal(0f, canvas.LoadingBar.FillAmount);
        Assert.Equal(LoadingCanvasTemplate.SortOrder, template.GetComponent<Canvas>()!.SortOrder);

        // The clone needs a manager to follow. It becomes the instance at once but starts
        // inactive, which is why nothing is drawn yet.
        MakeSceneManager();
        var clone = MakeCanvas();
        Assert.Same(clone, LoadingCanvas.Instance);
        Assert.True(clone.GameObject.Persistent);
        Assert.False(clone.Shown);
        Assert.False(clone.GameObject.ActiveSelf);
        Assert.Empty(Draw());
        // The clone must have its own bar: a shared one would let a running load change the
        // template.
        Assert.NotSame(canvas.LoadingBar, clone.LoadingBar);
        Assert.Same(clone.GameObject, clone.LoadingBar!.GameObject.Transform.GetBaseParent().GameObject);

        // Shown half way: the whole screen is covered, the title is written and half the bar is drawn.
        clone.Show(true, true);
        clone.LoadingBar.FillAmount = 0.5f;
        var commands = Draw();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Assert.Equal(screen, commands[0].ScreenRect);
        Assert.Contains(commands, c => c.Kind == UIDrawKind.Text && c.Text == "Slopestorm");
        Assert.Contains(commands, c => c.Kind == UIDrawKind.Rect && c.FillAmount == 0.5f);
        // A hit near the corner, away from title and bar, must land on the canvas, so that it
        // covers what lies beneath for input as well.
        Assert.Same(clone.GameObject, EventSystem.Raycast(new System.Numerics.Vector2(10, 10))!.Transform.GetBaseParent().GameObject);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_change_asked_for_while_one_starts_keeps_the_canvas_shown_until_the_newer_scene_is_in()
    {
        var manager = MakeSceneManager();
        var canvas = MakeCanvas();
        bool asked = false;
        // Subscribed between the canvas and Follow, so the second change is asked for in the
        // middle of the first one's start notification. The flag stops the recursion, as the
        // nested change raises this event again.
        manager.OnSceneLoadStartedEvent += _ =>
        {
            if (!asked)
            {
                asked = true;
                manager.ChangeScene(SceneName.Game, true);
            }
        };
        var seen = Follow(manager, canvas);

        manager.ChangeScene(SceneName.InitScene, true);
        var shownWhileLoading = new List<bool>();
        while (!seen.Exists(s => s.StartsWith("Ended Success")))
        {
            // Bounds the loop at 100 frames, so a change that never succeeds fails with the lines
            // seen so far instead of hanging.
            Assert.True(shownWhileLoading.Count < 100, string.Join(" | ", seen));
            _host.Step();
            shownWhileLoading.Add(canvas.Shown);
        }

        // Two endings in all: the successful one and one for the change that was overtaken.
        Assert.Equal(1, seen.Count(s => s.StartsWith("Ended")) - 1);
        Assert.Equal("Ended Success Game: hidden 1", seen[^1]);
        // The last sample is taken after the step that ended the load, when the canvas is already
        // hidden, so it is left out.
        Assert.All(shownWhileLoading.SkipLast(1), Assert.True);
        Assert.All(seen.Where(s => s.StartsWith("Percent")), s => Assert.Contains(": shown", s));
        Assert.Equal(SceneName.Game, manager.CurrentScene);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Asynchronous_change_shows_an_empty_bar_follows_progress_and_hides_full()
    {
        var manager = MakeSceneManager();
        var canvas = MakeCanvas();
        var seen = Follow(manager, canvas);

        manager.ChangeScene(SceneName.Game, true);
        // Both notifications arrive inside the call, before any frame has been stepped.
        Assert.Equal(new[] { "Started Game: shown 0", "Percent 0: shown 0" }, seen);

        _host.RunUntil(() => seen.Exists(s => s.StartsWith("Ended")), 2f);

        // One percent a frame, each drawn on the shown bar, rising to the last build step; then full and hidden.
        Assert.Equal("Ended Success Game: hidden 1", seen[^1]);
        var percents = seen.Skip(1).SkipLast(1).ToList();
        Assert.All(percents, p =>
        {
            var parts = p.Split(' ');
            Assert.Equal("Percent", parts[0]);
            // "Percent 0.225: shown 0.225" splits into four parts; the reported value, less its
            // colon, must equal the fill in the last part.
            Assert.Equal(parts[1].TrimEnd(':'), parts[3]);
            Assert.Equal("shown", parts[2]);
        });
        var values = percents.Select(p => float.Parse(p.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Sorting must change nothing; equal neighbours are allowed, so progress may pause but not
        // fall.
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.Equal(0f, values[0]);
        // Progress stops at 0.9; the bar becomes full only with the ending notification.
        Assert.Equal(0.9f, values[^1], 3);
        Assert.True(values.Distinct().Count() >= GameSteps, string.Join(", ", values));
        Assert.Equal(SceneName.Game, manager.CurrentScene);
        Assert.True(canvas.IsAlive());
        // Shown turns false with the ending itself; that the object is inactive is checked one
        // frame later.
        _host.Step();
        Assert.False(canvas.GameObject.ActiveSelf);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Interrupted_change_fills_and_hides_then_the_next_start_empties_and_shows()
    {
        var manager = MakeSceneManager();
        var canvas = MakeCanvas();
        var seen = Follow(manager, canvas);
        var shows = new List<bool>();
        canvas.OnShowEvent += shows.Add;

        manager.ChangeScene(SceneName.Game, true);
        _host.RunUntil(() => seen.Contains("Percent 0.225: shown 0.225"), 1f);
        // Marks where the first change's lines stop, so those caused by the interruption can be
        // compared alone.
        int before = seen.Count;
        manager.ChangeScene(SceneName.InitScene, true);

        Assert.Equal("Started Game: shown 0", seen[0]);
        Assert.Equal("Percent 0.225: shown 0.225", seen[before - 1]);
        // The interrupted ending carries the name of the scene that replaces Game, and the canvas
        // hides completely before it starts over, hence shown, hidden, shown.
        Assert.Equal(new[]
        {
            "Ended Interrupted InitScene: hidden 1",
            "Started InitScene: shown 0",
            "Percent 0: shown 0",
        }, seen.Skip(before));
        Assert.Equal(new[] { true, false, true }, shows);
    }

    [Fact]
    public void Synchronous_change_shows_and_hides_within_the_call()
    {
        var manager = MakeSceneManager();
        var canvas = MakeCanvas();
        var seen = Follow(manager, canvas);
        var shows = new List<bool>();
        canvas.OnShowEvent += shows.Add;

        // No frame is stepped here: the whole load runs inside the call and reports no
        // percentages.
        manager.ChangeScene(SceneName.Game, false);

        Assert.Equal(new[] { "Started Game: shown 0", "Ended Success Game: hidden 1" }, seen);
        Assert.Equal(new[] { true, false }, shows);
    }

    [Fact]
    public void Failed_change_also_fills_the_bar_and_hides()
    {
        // Leaves Game unregistered, so that changing to it fails; only an empty InitScene is put
        // back.
        ClearScenes();
        SceneLoader.Register(nameof(SceneName.InitScene), () => { });
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        var manager = MakeSceneManager();
        var canvas = MakeCanvas();
        var seen = Follow(manager, canvas);

        manager.ChangeScene(SceneName.Game, false);

        Assert.Equal(new[] { "Started Game: shown 0", "Ended Failed Game: hidden 1" }, seen);
        Assert.Single(_errors);
    }

    [Fact]
    public void Second_canvas_removes_itself_and_the_first_keeps_following()
    {
        var manager = MakeSceneManager();
        var first = MakeCanvas();
        var second = MakeCanvas();
        Assert.Same(first, LoadingCanvas.Instance);

        // The surplus canvas gives way at once as far as Instance goes, but its removal is checked
        // only after a frame.
        _host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, LoadingCanvas.Instance);

        var seen = Follow(manager, first);
        manager.ChangeScene(SceneName.Game, false);
        Assert.Equal(new[] { "Started Game: shown 0", "Ended Success Game: hidden 1" }, seen);
    }

    [Fact]
    public void Destroyed_canvas_stops_following_and_a_new_one_can_register()
    {
        var manager = MakeSceneManager();
        var first = MakeCanvas();
        // Destroyed without a frame in between, so the very next change would reveal a handler
        // still attached.
        EngineObject.DestroyImmediate(first.GameObject);
        manager.ChangeScene(SceneName.Game, false);
        Assert.False(first.Shown);

        var second = MakeCanvas();
        Assert.Same(second, LoadingCanvas.Instance);
        var seen = Follow(manager, second);
        manager.ChangeScene(SceneName.InitScene, false);
        Assert.Equal(new[] { "Started InitScene: shown 0", "Ended Success InitScene: hidden 1" }, seen);
    }

    [Fact]
    public void Canvas_without_a_scene_manager_reports_it_and_stays_hidden()
    {
        var canvas = MakeCanvas();

        Assert.Same(canvas, LoadingCanvas.Instance);
        Assert.False(canvas.Shown);
        Assert.Contains(_errors, e => e.Contains("before the scene manager"));
        EngineObject.DestroyImmediate(canvas.GameObject);
    }

    [Fact]
    public void Canvas_without_a_bar_still_shows_and_hides()
    {
        var manager = MakeSceneManager();
        var template = LoadingCanvasTemplate.Build();
        // Taken from the template before cloning, so the canvas never has a bar, not even when it
        // wakes.
        template.GetComponent<DefaultLoadingCanvas>()!.LoadingBar = null;
        var canvas = EngineObject.Instantiate(template).GetComponent<DefaultLoadingCanvas>()!;
        var shows = new List<bool>();
        canvas.OnShowEvent += shows.Add;

        manager.ChangeScene(SceneName.Game, true);
        // Waits on the show events, because Follow would read the missing bar.
        _host.RunUntil(() => shows.Count == 2, 2f);

        Assert.Equal(new[] { true, false }, shows);
        // Exactly one message may mention the bar, although the canvas is both shown and hidden.
        Assert.Single(_errors, e => e.Contains("no loading bar"));
    }

    [Fact]
    public void Boot_shows_the_canvas_over_its_change_to_the_race()
    {
        ClearScenes();
        AnalyticsSinks.UseRecorder();
        ContentRegistry.RegisterAll();
        var settings = (AppCoreSettings)Resources.Load<AppCoreSettings>(AppCoreSettings.ResourcePath)!;
        // Must be set before InitScene is loaded, since booting takes the canvas from these
        // settings.
        settings.LoadingCanvas = LoadingCanvasTemplate.Build().GetComponent<LoadingCanvas>();

        var frames = new List<string>();
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        bool done = _host.RunUntil(() =>
        {
            if (LoadingCanvas.Instance is DefaultLoadingCanvas canvas)
            {
                string state = $"{(canvas.Shown ? "shown" : "hidden")} {canvas.LoadingBar!.FillAmount:0.###}";
                // Keeps only changes of state, so a bar that stands still for many frames gives
                // one entry.
                if (frames.Count == 0 || frames[^1] != state)
                {
                    frames.Add(state);
                }
            }
            // The last frame is read after the other two conditions, as indexing an empty list
            // would throw before the canvas has appeared.
            return Initializer.initializationComplete && SceneLoader.ActiveSceneName == nameof(SceneName.Game) && frames[^1].StartsWith("hidden");
        }, 10f);

        Assert.True(done);
        Assert.Equal("shown 0", frames.First(f => f.StartsWith("shown")));
        Assert.Equal("hidden 1", frames[^1]);
        Assert.Empty(_errors);
    }
}
