/*
 * Checks which notifications a scene manager sends, in which order, and which scene is active in
 * the end when changes succeed, fail or interrupt one another. Setup registers plain scenes, loads
 * InitScene, creates the manager and subscribes a text journal to it. A test then calls
 * ChangeScene, steps the host and compares the journal with the expected sequence. Started and the
 * first Percent of an asynchronous change are raised inside ChangeScene; the rest needs frames. A
 * change that is replaced ends as Interrupted with the newer scene's name before the newer one
 * starts.
 */
using AppCore;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace Slopestorm.Tests.Scenes;

public class SceneManagerTests : EngineTest
{
    private readonly List<string> _journal = new();
    /// <summary>
    /// The frame number of each progress report. A number that occurs twice means two reports in
    /// one frame, for example from two loads reporting side by side.
    /// </summary>
    private readonly List<int> _percentFrames = new();
    /// <summary>
    /// Set by Setup. Tests that don't call it make their own manager and must not use this field.
    /// </summary>
    private SceneManager _manager = null!;

    /// <summary>Plain test scenes under the game's names: Game builds in three steps, so its load spans frames.</summary>
    private void Setup(Action? failingGameStep = null, bool registerGame = true)
    {
        SceneLoader.Register(nameof(SceneName.InitScene), () => new GameObject("InitContent"));
        // Without this registration a change to Game asks for an unknown scene.
        if (registerGame)
        {
            // Three steps take the progress through 0.3, 0.6 and 0.9. A failing action replaces
            // the middle one, so it throws when GameContent has already been created.
            SceneLoader.Register(nameof(SceneName.Game), new Action[]
            {
                () => new GameObject("GameContent"),
                failingGameStep ?? (() => { }),
                () => { },
            });
        }
        // Loaded before anything is subscribed, so the journal starts empty.
        Host.LoadScene(nameof(SceneName.InitScene));
        _manager = new GameObject("SceneManager").AddComponent<SceneManager>();
        Subscribe(_manager);
    }

    private void Subscribe(ISceneManager manager)
    {
        manager.OnSceneLoadStartedEvent += s => _journal.Add($"Started({s})");
        manager.OnSceneLoadPercentChangedEvent += p =>
        {
            _journal.Add($"Percent({p:0.##})");
            _percentFrames.Add(Time.FrameCount);
        };
        manager.OnSceneLoadEndedEvent += (r, s) => _journal.Add($"Ended({r},{s})");
    }

    /// <summary>
    /// Counts the endings in the whole journal, so a test with an interruption waits for two, and
    /// one that has cleared the journal starts from zero. More endings than asked for also pass,
    /// which is why exact counts are asserted separately.
    /// </summary>
    private void RunUntilEnded(int count = 1)
        => Assert.True(Host.RunUntil(() => _journal.Count(e => e.StartsWith("Ended")) >= count, 2f), string.Join(" ", _journal));

    [Fact]
    public void AnAsynchronousChangeReportsStartedOnePercentAFrameThenSuccess()
    {
        Setup();
        _manager.ChangeScene(SceneName.Game, true);
        Assert.Equal(new[] { "Started(Game)", "Percent(0)" }, _journal);

        RunUntilEnded();
        // The engine runs one build step at the end of each frame, so the first frame still reads 0.
        Assert.Equal(new[] { "Started(Game)", "Percent(0)", "Percent(0)", "Percent(0.3)", "Percent(0.6)", "Percent(0.9)", "Ended(Success,Game)" }, _journal);
        // No frame number occurs twice, so there is at most one report a frame.
        Assert.Equal(_percentFrames.Count, _percentFrames.Distinct().Count());
        Assert.Equal(SceneName.Game, _manager.CurrentScene);
        // The manager has to outlive the scene it was created in, or nobody could report the end
        // of the load.
        Assert.True(_manager.IsAlive());
    }

    [Fact]
    public void ASecondChangeDuringALoadInterruptsItWithTheNewName()
    {
        Setup();
        _manager.ChangeScene(SceneName.Game, true);
        Host.Step();
        _manager.ChangeScene(SceneName.InitScene, true);
        RunUntilEnded(2);
        // Runs on after the expected end, so that a late report from the abandoned load would show
        // up in the journal.
        Host.Step(10);

        // InitScene has a single build step, so its progress goes from 0 straight to 0.9.
        Assert.Equal(
            new[]
            {
                "Started(Game)", "Percent(0)", "Percent(0)", "Ended(Interrupted,InitScene)",
                "Started(InitScene)", "Percent(0)", "Percent(0)", "Percent(0.9)", "Ended(Success,InitScene)",
            },
            _journal);
        Assert.Equal(SceneName.InitScene, _manager.CurrentScene);
        // Game's first step creates this object. Finding none shows that the interrupted load left
        // nothing behind in the new scene.
        Assert.Null(GameObject.Find("GameContent"));
    }

    [Fact]
    public void AChangeAfterAFinishedOneIsNotInterrupted()
    {
        Setup();
        _manager.ChangeScene(SceneName.Game, true);
        RunUntilEnded();
        // The first change's ending would otherwise satisfy the next wait at once, before the
        // second load has finished.
        _journal.Clear();

        _manager.ChangeScene(SceneName.InitScene, true);
        RunUntilEnded();
        Assert.DoesNotContain(_journal, e => e.Contains("Interrupted"));
        Assert.Equal("Ended(Success,InitScene)", _journal[^1]);
    }

    [Fact]
    public void ASynchronousChangeReportsStartedAndSuccessWithinTheCall()
    {
        Setup();
        _manager.ChangeScene(SceneName.Game, false);
        Assert.Equal(new[] { "Started(Game)", "Ended(Success,Game)" }, _journal);

        // One more frame must add nothing: a synchronous change leaves no progress reporting
        // running.
        Host.Step();
        Assert.Equal(SceneName.Game, _manager.CurrentScene);
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void ASynchronousChangeDuringALoadInterruptsItAndWins()
    {
        Setup();
        _manager.ChangeScene(SceneName.Game, true);
        _manager.ChangeScene(SceneName.InitScene, false);
        // Gives the asynchronous load time to finish after all, which would replace InitScene and
        // add entries.
        Host.Step(10);

        Assert.Equal(new[] { "Started(Game)", "Percent(0)", "Ended(Interrupted,InitScene)", "Started(InitScene)", "Ended(Success,InitScene)" }, _journal);
        Assert.Equal(SceneName.InitScene, _manager.CurrentScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnknownSceneIsLoggedAndReportedAsFailedAndTheManagerStaysUsable(bool async)
    {
        Setup(registerGame: false);
        _manager.ChangeScene(SceneName.Game, async);

        // An unknown scene fails inside the call in both modes, so even the asynchronous change
        // reports no Percent.
        Assert.Equal(new[] { "Started(Game)", "Ended(Failed,Game)" }, _journal);
        Assert.Contains(LogLines, l => l.Kind == LogKind.Error && l.Message.Contains("Game"));

        _journal.Clear();
        // A failed change must not leave the manager believing that a load is running, or this one
        // would start with an interruption.
        _manager.ChangeScene(SceneName.InitScene, true);
        RunUntilEnded();
        Assert.Equal("Started(InitScene)", _journal[0]);
        Assert.Equal("Ended(Success,InitScene)", _journal[^1]);
    }

    [Fact]
    public void ASceneThatFailsToBuildEndsAsFailedInsteadOfWaitingForEver()
    {
        Setup(failingGameStep: () => throw new InvalidOperationException("broken piece"));
        _manager.ChangeScene(SceneName.Game, true);
        RunUntilEnded();

        Assert.Equal("Ended(Failed,Game)", _journal[^1]);
        // The broken scene never becomes active; the old one stays.
        Assert.Equal(SceneName.InitScene, _manager.CurrentScene);
        // More frames would reveal a failure that is reported again and again.
        Host.Step(5);
        Assert.Equal(1, _journal.Count(e => e.StartsWith("Ended")));
    }

    [Fact]
    public void AChangeAskedForFromAPercentHandlerLeavesOnlyTheNewLoadReporting()
    {
        Setup();
        bool asked = false;
        _manager.OnSceneLoadPercentChangedEvent += _ =>
        {
            // The new change raises Percent(0) within its own call. The flag is set first so that
            // this doesn't ask for yet another change.
            if (!asked)
            {
                asked = true;
                _manager.ChangeScene(SceneName.InitScene, true);
            }
        };
        // The first Percent is raised within this call, so the change to InitScene is asked for
        // before the call returns. The journal's handler was added earlier and notes Percent(0)
        // before the interruption.
        _manager.ChangeScene(SceneName.Game, true);
        RunUntilEnded(2);
        Host.Step(10);

        Assert.Equal(
            new[]
            {
                "Started(Game)", "Percent(0)", "Ended(Interrupted,InitScene)",
                "Started(InitScene)", "Percent(0)", "Percent(0)", "Percent(0.9)", "Ended(Success,InitScene)",
            },
            _journal);
        Assert.Equal(SceneName.InitScene, _manager.CurrentScene);
    }

    [Fact]
    public void ASecondSceneManagerDestroysItselfAndTheFirstStays()
    {
        Setup();
        var second = new GameObject("SceneManager2").AddComponent<SceneManager>();
        // The surplus manager is gone after one frame.
        Host.Step();

        Assert.False(second.IsAlive());
        Assert.Same(_manager, SceneManager.Instance);
        _manager.ChangeScene(SceneName.Game, false);
        Assert.Equal("Ended(Success,Game)", _journal[^1]);
    }

    [Fact]
    public void ChangesWithoutHandlersDoNothingElse()
    {
        // Registers the scenes by hand because Setup would subscribe handlers, and this test needs
        // events that nobody listens to. The second change also interrupts the first, so that path
        // runs without handlers too.
        SceneLoader.Register(nameof(SceneName.InitScene), () => { });
        SceneLoader.Register(nameof(SceneName.Game), () => { });
        Host.LoadScene(nameof(SceneName.InitScene));
        var manager = new GameObject("SceneManager").AddComponent<SceneManager>();

        manager.ChangeScene(SceneName.Game, true);
        manager.ChangeScene(SceneName.InitScene, false);
        Host.Step(5);
        Assert.Equal(SceneName.InitScene, manager.CurrentScene);
        Assert.DoesNotContain(LogLines, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void ASceneNamedOutsideTheGamesScenesIsAClearFailureForTheCaller()
    {
        SceneLoader.Register("Sandbox", () => { });
        Host.LoadScene("Sandbox");
        var manager = new GameObject("SceneManager").AddComponent<SceneManager>();

        // CurrentScene has to turn the active scene's name into a SceneName and there is none for
        // "Sandbox". The message must name the scene so the caller can find the cause.
        var error = Assert.Throws<InvalidOperationException>(() => manager.CurrentScene);
        Assert.Contains("Sandbox", error.Message);
    }

    /// <summary>
    /// All four pairings of synchronous and asynchronous, as the older call continues after its
    /// handlers return and must notice in both modes that it has been replaced.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void AChangeAskedForFromAStartedHandlerWinsAndTheOlderOneEndsFirst(bool firstAsync, bool secondAsync)
    {
        Setup();
        bool asked = false;
        _manager.OnSceneLoadStartedEvent += _ =>
        {
            if (!asked)
            {
                asked = true;
                _manager.ChangeScene(SceneName.InitScene, secondAsync);
            }
        };
        _manager.ChangeScene(SceneName.Game, firstAsync);
        RunUntilEnded(2);
        Host.Step(10);

        // The older change never starts loading: it ends (Interrupted, carrying the newer name) before the newer starts.
        Assert.Equal(new[] { "Started(Game)", "Ended(Interrupted,InitScene)", "Started(InitScene)" }, _journal.Take(3));
        Assert.Equal("Ended(Success,InitScene)", _journal[^1]);
        Assert.Equal(2, _journal.Count(e => e.StartsWith("Ended")));
        // Between the third entry and the last only progress is allowed. A synchronous second
        // change has none: four entries, minus three, minus one, leave an empty list, which
        // passes.
        Assert.All(_journal.Skip(3).SkipLast(1), e => Assert.StartsWith("Percent", e));
        // Fails if the older change goes on reporting beside the newer one once its Started
        // handlers have returned.
        Assert.Equal(_percentFrames.Count, _percentFrames.Distinct().Count());
        Assert.Equal(SceneName.InitScene, _manager.CurrentScene);
        Assert.Null(GameObject.Find("GameContent"));
        Assert.DoesNotContain(LogLines, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void TappingASceneButtonAsksForAnAsynchronousChange()
    {
        Setup();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Canvas");
        var area = RectTransform.Create("Button", canvas.RectTransform);
        // Anchors from zero to one with no extra size stretch the button over the whole canvas, so
        // a press in the middle of the screen hits it.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        area.GameObject.AddComponent<SceneButton>()._sceneName = SceneName.Game;

        // Press and release get a frame each, so the event system sees the button go down and then
        // up.
        Host.Press(Screen.Width / 2f, Screen.Height / 2f);
        Host.Step();
        Host.Release();
        Host.Step();
        // Percent(0) right after Started is the mark of an asynchronous change; a synchronous one
        // goes directly to Ended.
        Assert.Equal(new[] { "Started(Game)", "Percent(0)" }, _journal.Take(2));
        RunUntilEnded();
        Assert.Equal("Ended(Success,Game)", _journal[^1]);
    }

    [Fact]
    public void RemovingAHandlerTakesOutItsMostRecentRegistration()
    {
        Setup();
        _journal.Clear();
        var calls = new List<string>();
        Action<SceneName> a = _ => calls.Add("a");
        Action<SceneName> b = _ => calls.Add("b");
        _manager.OnSceneLoadStartedEvent += a;
        _manager.OnSceneLoadStartedEvent += b;
        _manager.OnSceneLoadStartedEvent += a;
        _manager.OnSceneLoadStartedEvent -= a;

        _manager.ChangeScene(SceneName.Game, false);
        // Removing a from a, b, a takes out the last entry and leaves a, b, just as C# delegates
        // do. Removing the first one instead would give b, a.
        Assert.Equal(new[] { "a", "b" }, calls);
    }
}
