/*
 * Checks that an activation walk still reaches the remaining components when one of them destroys
 * itself, its object or a neighbour along the way. A case builds a small tree, arms Killer, and
 * lets Instantiate or SetActive run the hooks. Killer acts from OnCreated or OnEnabled, the
 * Trackers write their calls to the static Recorder.Journal, and the test compares the journal and
 * the tree with the trackers expected to survive.
 */
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

/// <summary>Activation walks where one component destroys something immediately from its creation or enable hook.</summary>
public class ActivationWalkTests
{
    private readonly HeadlessHost _host = new(7);

    /// <summary>
    /// The journal is static and outlives a test case. xUnit constructs this class anew for each
    /// case, so each one starts with an empty journal.
    /// </summary>
    public ActivationWalkTests() => Recorder.Journal.Clear();

    /// <summary>Records creation, enabling, start and updates under its label.</summary>
    public sealed class Tracker : Behaviour
    {
        /// <summary>
        /// Has to be serialized: a clone takes over serialized fields, and its hooks write this
        /// label.
        /// </summary>
        [Serialized]
        public string Label = "";

        protected internal override void OnCreated() => Recorder.Journal.Add($"{Label}.Created");

        protected internal override void OnEnabled() => Recorder.Journal.Add($"{Label}.Enabled");

        protected internal override void OnStart() => Recorder.Journal.Add($"{Label}.Start");

        protected internal override void OnUpdate() => Recorder.Journal.Add($"{Label}.Update");
    }

    /// <summary>Destroys something at once from OnCreated or OnEnabled, as a duplicate service does.</summary>
    public sealed class Killer : Behaviour
    {
        /// <summary>
        /// Serialized so that the killer in a clone knows its victim by the time its hooks run.
        /// </summary>
        [Serialized]
        public string What = "";

        [Serialized]
        public bool InEnable;

        /// <summary>
        /// Lets a tree be built on an active root without anything being destroyed. The value is
        /// static and carries over between cases, so each branch of the test sets it before
        /// building.
        /// </summary>
        public static bool Armed;

        protected internal override void OnCreated()
        {
            if (!InEnable)
            {
                Act();
            }
        }

        protected internal override void OnEnabled()
        {
            if (InEnable)
            {
                Act();
            }
        }

        /// <summary>
        /// Uses DestroyImmediate and not Destroy, so the victim is gone while the engine is still
        /// walking the tree. An empty What matches no case and destroys nothing.
        /// </summary>
        private void Act()
        {
            if (!Armed)
            {
                return;
            }
            switch (What)
            {
                case "self":
                    DestroyImmediate(this);
                    break;
                case "object":
                    DestroyImmediate(GameObject);
                    break;
                case "sibling component":
                    // The tracker A2 was added after the killer, so it disappears from the
                    // component list ahead of the walk.
                    DestroyImmediate(GetComponent<Tracker>());
                    break;
                case "sibling object":
                    // B follows A under the same parent, so the child list shrinks while the walk
                    // is still at A.
                    DestroyImmediate(Transform.Parent!.Find("B")!.GameObject);
                    break;
            }
        }
    }

    /// <summary>
    /// Three of the ways take four victims and two hooks each, which gives 24 cases; reactivate
    /// adds four with OnEnabled, making 28.
    /// </summary>
    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var how in new[] { "instantiate", "activate", "reactivate", "parent activation" })
        {
            foreach (var what in new[] { "self", "object", "sibling component", "sibling object" })
            {
                foreach (bool inEnable in new[] { false, true })
                {
                    if (how == "reactivate" && !inEnable)
                    {
                        continue; // OnCreated runs once, at the first activation
                    }
                    data.Add(how, what, inEnable);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_component_and_sibling_not_destroyed_gets_all_its_calls(string how, string what, bool inEnable)
    {
        // Root R holds A (killer, then tracker "A2"), B (tracker) and C (tracker), in that order.
        GameObject Build(GameObject root)
        {
            // The killer is added first so that A2, B and C still lie ahead when it acts. Its
            // fields are set after AddComponent, so on an active root the hooks have already run
            // with the default values.
            var a = new GameObject("A", root.Transform);
            var killer = a.AddComponent<Killer>();
            killer.What = what;
            killer.InEnable = inEnable;
            a.AddComponent<Tracker>().Label = "A2";
            new GameObject("B", root.Transform).AddComponent<Tracker>().Label = "B";
            new GameObject("C", root.Transform).AddComponent<Tracker>().Label = "C";
            return root;
        }

        GameObject root;
        switch (how)
        {
            case "instantiate":
                Killer.Armed = true;
                // Build fills a template, which gets no hook calls, so the killer first acts in
                // the clone, and the clone becomes the root under test.
                root = EngineObject.Instantiate(Build(GameObject.CreateTemplate("R")));
                break;
            case "activate":
                {
                    // An object created inactive gets everything at its first activation.
                    Killer.Armed = true;
                    var r = new GameObject("R");
                    // Switching R off before Build holds the hooks back until labels and victim
                    // are set.
                    r.SetActive(false);
                    root = Build(r);
                    root.SetActive(true);
                    break;
                }
            case "reactivate":
                // Building on an active root runs the hooks at once, so the killer must be
                // disarmed. The clear below then drops those entries, leaving the journal to the
                // second activation.
                Killer.Armed = false;
                root = Build(new GameObject("R"));
                root.SetActive(false);
                Recorder.Journal.Clear();
                Killer.Armed = true;
                root.SetActive(true);
                break;
            default:
                {
                    Killer.Armed = true;
                    var parent = new GameObject("P");
                    parent.SetActive(false);
                    // R itself stays switched on; its hooks wait because P is inactive, so
                    // activating P has to pass down through R.
                    root = Build(new GameObject("R", parent.Transform));
                    parent.SetActive(true);
                    break;
                }
        }

        var expected = new List<string>();
        // Destroying object A takes A2 with it, while a killer that destroys itself costs no
        // tracker.
        bool a2Survives = what is not ("object" or "sibling component");
        bool bSurvives = what != "sibling object";
        bool reactivated = how == "reactivate";
        foreach (var (label, alive) in new[] { ("A2", a2Survives), ("B", bSurvives), ("C", true) })
        {
            if (!alive)
            {
                continue;
            }
            // On reactivation the Created entries were written before the journal was cleared, so
            // they are not looked for.
            if (!reactivated)
            {
                Assert.Single(Recorder.Journal, $"{label}.Created");
            }
            Assert.Single(Recorder.Journal, $"{label}.Enabled");
            expected.Add(label);
        }
        foreach (var t in root.GetComponentsInChildren<Tracker>())
        {
            Assert.True(t.IsActiveAndEnabled, t.Label);
        }
        // Comparing the whole list also checks the order A2, B, C and that the victim has left the
        // tree.
        Assert.Equal(expected, root.GetComponentsInChildren<Tracker>().Select(t => t.Label));

        Recorder.Journal.Clear();
        // One frame must give each survivor exactly one update, so a tracker registered twice, or
        // dropped by the interrupted walk, fails here.
        _host.Step();
        foreach (var label in expected)
        {
            if (!reactivated)
            {
                Assert.Single(Recorder.Journal, $"{label}.Start");
            }
            Assert.Single(Recorder.Journal, $"{label}.Update");
        }
    }
}
