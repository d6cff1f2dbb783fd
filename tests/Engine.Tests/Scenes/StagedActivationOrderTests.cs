/*
 * Checks the order in which objects built by a registered scene are activated.
 * SceneLoader.Register stores a build callback, _host.LoadScene runs it, and the components write
 * their OnCreated and OnEnabled calls to the static Recorder.Journal, which the constructor
 * clears. The tests compare that journal with the creation order, including a clone made halfway
 * and an object destroyed during activation.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

public class StagedActivationOrderTests
{
    private readonly HeadlessHost _host = new(7);

    public StagedActivationOrderTests() => Recorder.Journal.Clear();

    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 17)]
    [InlineData(1, 40)]
    [InlineData(120, 3)]
    public void A_built_scene_activates_in_creation_order_and_each_object_in_the_order_its_components_were_added(int objects, int componentsEach)
    {
        var template = GameObject.CreateTemplate("T");
        // The template's own components must leave no journal entries; "t.0" and "t.1" are
        // expected once, from the clone.
        template.AddComponent<LifeRecorder>().Label = "t.0";
        new GameObject("TC", template.Transform).AddComponent<LifeRecorder>().Label = "t.1";
        var expected = new List<string>();
        SceneLoader.Register("Big", () =>
        {
            for (int o = 0; o < objects; o++)
            {
                var go = new GameObject("O" + o);
                for (int c = 0; c < componentsEach; c++)
                {
                    // Label is set after AddComponent returns, so the labelled entries expected
                    // below depend on OnCreated waiting until the build is over.
                    go.AddComponent<LifeRecorder>().Label = $"o{o}.{c}";
                    expected.Add($"o{o}.{c}");
                }
                // With 1 object the clone follows O0 (1 / 2 is 0); with 120 it follows O60.
                if (o == objects / 2)
                {
                    // A clone made during the build takes its place in the creation order.
                    EngineObject.Instantiate(template);
                    expected.Add("t.0");
                    expected.Add("t.1");
                }
            }
        });

        _host.LoadScene("Big");

        // Cuts the suffix, so "o0.1.Created" becomes "o0.1" and can be compared with the expected
        // labels.
        var created = Recorder.Journal.Where(e => e.EndsWith(".Created")).Select(e => e[..^".Created".Length]).ToList();
        var enabled = Recorder.Journal.Where(e => e.EndsWith(".Enabled")).Select(e => e[..^".Enabled".Length]).ToList();
        Assert.Equal(expected, created);
        Assert.Equal(expected, enabled);
        // Per component, OnCreated comes right before OnEnabled.
        for (int i = 0; i < Recorder.Journal.Count; i += 2)
        {
            // Entries are read in pairs: "o0.0.Created" must be followed by "o0.0.Enabled". An odd
            // number of entries would fail on the index.
            Assert.Equal(Recorder.Journal[i].Replace(".Created", ".Enabled"), Recorder.Journal[i + 1]);
        }
    }

    [Fact]
    public void A_built_object_that_destroys_a_later_one_while_activating_leaves_the_rest_their_calls()
    {
        SceneLoader.Register("Killing", () =>
        {
            new GameObject("A").AddComponent<DestroyNamedOnCreated>().Target = "B";
            new GameObject("B").AddComponent<LifeRecorder>();
            new GameObject("C").AddComponent<LifeRecorder>();
        });

        _host.LoadScene("Killing");

        Assert.Null(GameObject.Find("B"));
        // B was removed by A's OnCreated before its turn, so it leaves no entry at all. A has no
        // recorder and writes none either.
        Assert.Equal(new[] { "C.Created", "C.Enabled" }, Recorder.Journal);
    }

    private sealed class DestroyNamedOnCreated : Behaviour
    {
        public string Target = "";

        protected internal override void OnCreated() => EngineObject.DestroyImmediate(GameObject.Find(Target));
    }
}
