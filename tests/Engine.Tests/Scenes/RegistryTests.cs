/*
 * Checks the object registry: lookups by name and tag keep creation order while objects are
 * removed in bulk, and pending OnStart calls respect destructions. Objects change at once through
 * DestroyImmediate, and the static Recorder.Journal collects life-cycle entries, so the
 * constructor clears it before a test runs.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

public class RegistryTests
{
    private readonly HeadlessHost _host = new(7);

    public RegistryTests() => Recorder.Journal.Clear();

    [Fact]
    public void Lookups_keep_creation_order_while_many_objects_come_and_go()
    {
        var kept = new List<GameObject>();
        for (int round = 0; round < 20; round++)
        {
            // ToList fixes the batch: without it, both Where calls below would run the Select
            // again and construct new objects. Each round keeps 10 of 100, which leaves 200 after
            // 20 rounds.
            var batch = Enumerable.Range(0, 100).Select(i => new GameObject(i % 10 == 0 ? "Kept" : "Gone") { Tag = "T" }).ToList();
            kept.AddRange(batch.Where(g => g.Name == "Kept"));
            foreach (var go in batch.Where(g => g.Name == "Gone"))
            {
                EngineObject.DestroyImmediate(go);
            }
        }

        Assert.Equal(kept.Count, Lifetime.ObjectCount);
        Assert.Same(kept[0], GameObject.Find("Kept"));
        Assert.Null(GameObject.Find("Gone"));
        Assert.Equal(kept, GameObject.FindGameObjectsWithTag("T"));
    }

    /// <summary>Destroys the named object from its OnStart.</summary>
    private sealed class StartKiller : Behaviour
    {
        public string Target = "";

        protected internal override void OnStart()
        {
            Recorder.Journal.Add($"{GameObject.Name}.Start");
            // Runs while starts are being handed out, so the target may still be waiting for its
            // own OnStart.
            EngineObject.DestroyImmediate(GameObject.Find(Target));
        }
    }

    [Fact]
    public void Behaviours_destroyed_before_their_start_never_start_and_the_others_start_in_order()
    {
        new GameObject("A").AddComponent<LifeRecorder>();
        var b = new GameObject("B");
        b.AddComponent<LifeRecorder>();
        new GameObject("K").AddComponent<StartKiller>().Target = "D";
        new GameObject("C").AddComponent<LifeRecorder>();
        new GameObject("D").AddComponent<LifeRecorder>();
        new GameObject("E").AddComponent<LifeRecorder>();
        EngineObject.DestroyImmediate(b);
        // Drops the entries from setup and from destroying B, so the journal below holds just what
        // the steps cause.
        Recorder.Journal.Clear();

        _host.Step(2);

        Assert.Equal(new[] { "A.Start", "K.Start", "D.Disabled", "D.Destroyed", "C.Start", "E.Start" }, Recorder.Journal);
    }
}
