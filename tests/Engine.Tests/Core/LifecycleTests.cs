/*
 * Tests the order and timing of the lifecycle calls a behaviour receives, and how destruction and
 * component queries behave. Recorder and LifeRecorder write entries such as A.Created to the
 * static Recorder.Journal; a test changes the scene, steps the host where frames matter, and
 * compares the journal. Entries in dashes are markers the test writes itself to separate what
 * happened before an action from what it caused.
 */
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private readonly HeadlessHost _host = new(7);

    /// <summary>
    /// Entries of earlier test cases would otherwise remain in the static journal and spoil the
    /// exact comparisons.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Deactivating runs from parent to child, while destroying finishes the child, with both its
    /// calls, before the parent. A behaviour that is already disabled gets no second Disabled when
    /// it is destroyed.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        {
            "add to active object",
            new[] { "A.Created", "A.Enabled" }
        },
        {
            "add to inactive object, then activate",
            new[] { "-activate-", "A.Created", "A.Enabled" }
        },
        {
            "instantiate template",
            new[] { "T1.Created", "T1.Enabled", "T2.Created", "T2.Enabled", "C.Created", "C.Enabled" }
        },
        {
            "deactivate parent",
            new[] { "P.Created", "P.Enabled", "C.Created", "C.Enabled", "-deactivate-", "P.Disabled", "C.Disabled" }
        },
        {
            "disable and enable behaviour",
            new[] { "A.Created", "A.Enabled", "-disable-", "A.Disabled", "-enable-", "A.Enabled" }
        },
        {
            "destroy parent with child",
            new[] { "P.Created", "P.Enabled", "C.Created", "C.Enabled", "-destroy-", "C.Disabled", "C.Destroyed", "P.Disabled", "P.Destroyed" }
        },
        {
            "destroy disabled behaviour",
            new[] { "A.Created", "A.Enabled", "A.Disabled", "-destroy-", "A.Destroyed" }
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Records_lifecycle_order(string scenario, string[] expected)
    {
        var j = Recorder.Journal;
        switch (scenario)
        {
            case "add to active object":
                new GameObject("A").AddComponent<LifeRecorder>();
                break;
            case "add to inactive object, then activate":
                {
                    var go = new GameObject("A");
                    go.SetActive(false);
                    go.AddComponent<LifeRecorder>();
                    // In the expected list the marker comes first, which shows that adding to an
                    // inactive object calls nothing yet.
                    j.Add("-activate-");
                    go.SetActive(true);
                    break;
                }
            case "instantiate template":
                {
                    var t = GameObject.CreateTemplate("T");
                    // Both components sit on one object, so labels are needed to tell them apart.
                    // Each is created and enabled before the next one is created.
                    t.AddComponent<LifeRecorder>().Label = "T1";
                    t.AddComponent<LifeRecorder>().Label = "T2";
                    new GameObject("C", t.Transform).AddComponent<LifeRecorder>().Label = "C";
                    // Filling the template must write nothing, so the entries that follow belong
                    // to the clone.
                    Assert.Empty(j);
                    GameObject.Instantiate(t);
                    break;
                }
            case "deactivate parent":
                {
                    var p = new GameObject("P");
                    p.AddComponent<LifeRecorder>();
                    new GameObject("C", p.Transform).AddComponent<LifeRecorder>();
                    j.Add("-deactivate-");
                    p.SetActive(false);
                    break;
                }
            case "disable and enable behaviour":
                {
                    var r = new GameObject("A").AddComponent<LifeRecorder>();
                    j.Add("-disable-");
                    r.Enabled = false;
                    j.Add("-enable-");
                    r.Enabled = true;
                    break;
                }
            case "destroy parent with child":
                {
                    var p = new GameObject("P");
                    p.AddComponent<LifeRecorder>();
                    new GameObject("C", p.Transform).AddComponent<LifeRecorder>();
                    j.Add("-destroy-");
                    EngineObject.DestroyImmediate(p);
                    break;
                }
            case "destroy disabled behaviour":
                {
                    var r = new GameObject("A").AddComponent<LifeRecorder>();
                    r.Enabled = false;
                    j.Add("-destroy-");
                    EngineObject.DestroyImmediate(r.GameObject);
                    break;
                }
        }
        Assert.Equal(expected, j);
    }

    [Fact]
    public void Start_runs_once_before_first_physics_step_and_update()
    {
        new GameObject("A").AddComponent<Recorder>();
        // Drops Created and Enabled, so the journal holds frame calls alone.
        Recorder.Journal.Clear();
        // With this frame length the expected journal has one physics step in each frame, ahead of
        // the update. Start appears once, before the first of them.
        _host.FrameDelta = 0.02f;
        _host.Step(2);
        Assert.Equal(new[] { "A.Start", "A.PhysicsStep", "A.Update", "A.LateUpdate", "A.PhysicsStep", "A.Update", "A.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void Start_waits_while_disabled_and_runs_when_enabled()
    {
        var r = new GameObject("A").AddComponent<LifeRecorder>();
        // Disabled before the first frame, so Start is still due; it must be held over, not lost,
        // until the behaviour is enabled again.
        r.Enabled = false;
        _host.Step(3);
        Assert.DoesNotContain("A.Start", Recorder.Journal);
        r.Enabled = true;
        _host.Step();
        Assert.Single(Recorder.Journal, "A.Start");
    }

    [Fact]
    public void Behaviour_added_during_update_joins_from_the_next_frame()
    {
        var spawner = new GameObject("S").AddComponent<Spawner>();
        // The new object is created during this frame's update, and its creation and enable hooks
        // run at once. Start and the frame calls, LateUpdate included, wait for the next frame.
        _host.Step();
        Assert.Equal(new[] { "N.Created", "N.Enabled" }, Recorder.Journal);
        _host.Step();
        Assert.Equal(new[] { "N.Created", "N.Enabled", "N.Start", "N.PhysicsStep", "N.Update", "N.LateUpdate" }, Recorder.Journal);
        Assert.True(spawner.Spawned);
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawned;

        protected internal override void OnUpdate()
        {
            // The flag limits the spawning to one object, as OnUpdate runs again in the second
            // frame.
            if (!Spawned)
            {
                Spawned = true;
                new GameObject("N").AddComponent<Recorder>();
            }
        }
    }

    [Fact]
    public void Deferred_destroy_is_present_in_the_same_frame_and_absent_in_the_next()
    {
        var go = new GameObject("A");
        // Held through an interface to show that IsAlive also works where the static type is not
        // an engine type.
        IDisposableThing thing = go.AddComponent<Thing>();
        // Destroy merely schedules the removal, so object and component count as alive until the
        // next step has run.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());
        Assert.True(thing.IsAlive());
        _host.Step();
        Assert.False(go.IsAlive());
        Assert.False(thing.IsAlive());
        // A null reference counts as not alive and does not throw.
        Assert.False(((object?)null).IsAlive());
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var go = new GameObject("A");
        var r = go.AddComponent<LifeRecorder>();
        EngineObject.Destroy(r);
        // The journal below has Start before Disabled: the doomed component still starts in this
        // frame and is removed later in it.
        _host.Step();
        Assert.True(go.IsAlive());
        Assert.False(r.IsAlive());
        Assert.Null(go.GetComponent<LifeRecorder>());
        Assert.Equal(new[] { "A.Created", "A.Enabled", "A.Start", "A.Disabled", "A.Destroyed" }, Recorder.Journal);
    }

    private interface IDisposableThing
    {
    }

    private sealed class Thing : Behaviour, IDisposableThing
    {
    }

    [Fact]
    public void Component_queries_follow_child_order_and_interfaces()
    {
        var root = new GameObject("R");
        root.AddComponent<Thing>();
        var a = new GameObject("A", root.Transform);
        a.AddComponent<Thing>();
        var b = new GameObject("B", root.Transform);
        b.AddComponent<Thing>();
        // Created after B but placed under A, so a result in order of creation would differ from
        // the expected depth-first order R, A, A1, B.
        new GameObject("A1", a.Transform).AddComponent<Thing>();
        b.SetActive(false);
        // B is inactive and is left out unless includeInactive is passed.
        var names = root.GetComponentsInChildren<IDisposableThing>().Select(t => ((Thing)t).GameObject.Name);
        Assert.Equal(new[] { "R", "A", "A1" }, names);
        var all = root.GetComponentsInChildren<Thing>(includeInactive: true).Select(t => t.GameObject.Name);
        Assert.Equal(new[] { "R", "A", "A1", "B" }, all);
        // Reordering has to work on an inactive child too, and must show both in its index and in
        // the parent's child list.
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal("B", root.Transform.GetChild(0).GameObject.Name);
    }
}
