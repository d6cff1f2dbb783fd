/*
 * Drives scene changes and resource requests through a headless host whose frames advance only
 * when a test calls Step, which lets a test look at the state between a request and the frame that
 * carries it out. Scenes are registered as builder delegates, and the shared journal shows the
 * order of teardown and creation.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class SceneTests
{
    private readonly HeadlessHost _host = new(7);

    /// <summary>
    /// xUnit builds a new instance for each test, so this drops the entries an earlier test left in
    /// the static journal.
    /// </summary>
    public SceneTests() => Recorder.Journal.Clear();

    [Fact]
    public void Kept_object_survives_async_load_and_new_objects_start_in_creation_order()
    {
        SceneLoader.Register("First", () =>
        {
            new GameObject("Kept").AddComponent<LifeRecorder>();
            new GameObject("Old").AddComponent<LifeRecorder>();
        });
        SceneLoader.Register("Second", new Action[]
        {
            () => new GameObject("New1").AddComponent<LifeRecorder>(),
            () => new GameObject("New2").AddComponent<LifeRecorder>(),
        });
        _host.LoadScene("First");
        var kept = GameObject.Find("Kept")!;
        var old = GameObject.Find("Old")!;
        EngineObject.DontDestroyOnLoad(kept);
        _host.Step();
        // The frame above lets the first scene's Start entries fall before the clear, so only the
        // second load's effects remain.
        Recorder.Journal.Clear();

        var op = SceneLoader.LoadAsync("Second");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            progress.Add(op.Progress);
            Assert.DoesNotContain(Recorder.Journal, e => e.StartsWith("New"));
            _host.Step();
            // Bounds the loop: a load that never finishes fails on the tenth pass instead of
            // hanging the run.
            Assert.True(progress.Count < 10);
        }
        Assert.True(progress.Count >= 3);
        // Sorting leaves the list as it is only if progress never went down; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", SceneLoader.ActiveSceneName);
        Assert.True(kept.IsAlive());
        Assert.False(old.IsAlive());
        // The old scene is gone before the first new object is created, Kept has no entry, and
        // neither new object has started yet.
        Assert.Equal(new[] { "Old.Disabled", "Old.Destroyed", "New1.Created", "New1.Enabled", "New2.Created", "New2.Enabled" }, Recorder.Journal);
    }

    [Fact]
    public void Unknown_scene_throws_at_the_call()
    {
        Assert.Throws<ArgumentException>(() => SceneLoader.Load("Nowhere"));
        Assert.Throws<ArgumentException>(() => SceneLoader.LoadAsync("Nowhere"));
    }

    [Fact]
    public void Synchronous_load_takes_effect_at_the_end_of_the_frame()
    {
        SceneLoader.Register("A", () => new GameObject("InA"));
        SceneLoader.Register("B", () => new GameObject("InB"));
        _host.LoadScene("A");
        var inA = GameObject.Find("InA");
        SceneLoader.Load("B");
        Assert.Equal("A", SceneLoader.ActiveSceneName);
        Assert.True(inA.IsAlive());
        _host.Step();
        Assert.Equal("B", SceneLoader.ActiveSceneName);
        Assert.False(inA.IsAlive());
        Assert.NotNull(GameObject.Find("InB"));
    }

    [Fact]
    public void Async_resource_request_is_done_at_the_next_frame()
    {
        var asset = new object();
        Resources.Register("Things/One", asset);
        var req = Resources.LoadAsync<object>("Things/One");
        Assert.False(req.IsDone);
        _host.Step();
        Assert.True(req.IsDone);
        Assert.Same(asset, req.Asset);
        // An asset of another type gives null, as an unknown path does, not an exception.
        Assert.Null(Resources.Load<string>("Things/One"));
        Assert.Null(Resources.Load<object>("Missing"));
    }
}
