/*
 * Drives a headless host for two frames and compares a journal of hook calls with the full
 * expected list. Private behaviours, a renderer, an audio backend, a routine and a tween callback
 * all write through Log into one static list, in the order they are called. During frame 1 the
 * probe and several other participants each add a Joiner from inside their phase, and its first
 * calls show when a newcomer enters the cycle. The test wires everything up, clears what the setup
 * logged, and only then steps the host.
 */
using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Tests.Loop;

/// <summary>
/// Where every phase of a frame falls, over two frames of exactly one physics step each, and when a behaviour
/// added during each phase gets its first start, physics step, update and late update.
/// </summary>
public sealed class FrameJournalTests : IDisposable
{
    /// <summary>
    /// Static because the nested behaviours are created by AddComponent and hold no reference to
    /// the test instance. It therefore outlives a test, and both the constructor and Dispose empty
    /// it.
    /// </summary>
    private static readonly List<string> s_journal = new();
    /// <summary>
    /// The frame is given the length of the fixed physics step, which makes each frame owe one step
    /// and explains the 0.02 in the expected entries.
    /// </summary>
    private readonly HeadlessHost _host = new(11, Time.DefaultFixedDeltaTime);

    public FrameJournalTests() => s_journal.Clear();

    public void Dispose()
    {
        // The renderer is installed statically and writes to the static journal, so it is taken
        // out before the list is cleared.
        RenderSystem.Install(null);
        _host.Reset();
        s_journal.Clear();
    }

    /// <summary>
    /// The frame number in front tells equal entries apart, as in "1:Draw" and "2:Draw".
    /// </summary>
    private static void Log(string entry) => s_journal.Add($"{Time.FrameCount}:{entry}");

    /// <summary>Joins in some phase and reports the first call of each per-frame hook.</summary>
    private sealed class Joiner : Behaviour
    {
        public string Label = "";
        /// <summary>
        /// These flags limit a joiner to one entry per hook. AddedInStart logs its update in frame
        /// 1 and stays silent in frame 2, so the second frame lists only the first calls of later
        /// newcomers.
        /// </summary>
        private bool _stepped;
        private bool _updated;
        private bool _lateUpdated;

        public static void Add(string label)
        {
            var go = new GameObject(label);
            // The probe asks for another scene in frame 1; a joiner has to survive that load to
            // log its first calls in frame 2.
            DontDestroyOnLoad(go);
            // The label arrives only after AddComponent has returned. That is early enough for the
            // hooks logged here, since OnStart comes later, even for a joiner added inside another
            // start.
            go.AddComponent<Joiner>().Label = label;
        }

        protected internal override void OnStart() => Log($"{Label}.Start");

        protected internal override void OnPhysicsStep()
        {
            if (!_stepped)
            {
                _stepped = true;
                Log($"{Label}.PhysicsStep");
            }
        }

        protected internal override void OnUpdate()
        {
            if (!_updated)
            {
                _updated = true;
                Log($"{Label}.Update");
            }
        }

        protected internal override void OnLateUpdate()
        {
            if (!_lateUpdated)
            {
                _lateUpdated = true;
                Log($"{Label}.LateUpdate");
            }
        }
    }

    /// <summary>Reports every hook and adds a joiner from each in the first frame.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// The test fills in both fields before the first step; OnStart reads Request without a
        /// null check.
        /// </summary>
        public ResourceRequest? Request;
        public GameObject? Victim;

        protected internal override void OnStart()
        {
            Log($"Start (real {Time.UnscaledTime:0.00}, pressed {InputState.PointerPressed}, resource {Request!.IsDone})");
            Joiner.Add("AddedInStart");
        }

        protected internal override void OnPhysicsStep()
        {
            Log($"PhysicsStep (delta {Time.DeltaTime:0.00}, pressed {InputState.StepPointerPressed}, released {InputState.StepPointerReleased})");
            // Newcomers are added in frame 1 only. Adding more in frame 2 would put starts and
            // updates into the journal that the expected list does not have.
            if (Time.FrameCount == 1)
            {
                Joiner.Add("AddedInStep");
            }
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Log($"Trigger {other.GameObject.Name}");
            // Needs no frame check: the overlap goes on through both steps, but entering it is
            // reported once, in frame 1.
            Joiner.Add("AddedInTrigger");
        }

        protected internal override void OnUpdate()
        {
            Log($"Update (released {InputState.PointerReleased})");
            if (Time.FrameCount == 1)
            {
                Joiner.Add("AddedInUpdate");
                // Neither this nor the load below acts on the spot. The victim's "Destroyed" and
                // the scene's "Scene object created" appear after "1:Draw", in that order.
                Destroy(Victim);
                SceneLoader.Load("Journal");
            }
        }

        protected internal override void OnLateUpdate()
        {
            Log("LateUpdate");
            if (Time.FrameCount == 1)
            {
                Joiner.Add("AddedInLateUpdate");
            }
        }
    }

    private sealed class Victim : Behaviour
    {
        protected internal override void OnDestroyed()
        {
            Log("Destroyed");
            // Runs after frame 1 has been drawn but before the new scene is built, so this joiner
            // starts in frame 2 just ahead of the scene object.
            Joiner.Add("AddedInDestruction");
        }
    }

    private sealed class SceneMember : Behaviour
    {
        /// <summary>
        /// Logged while the registered scene callback runs at the end of frame 1; the start of the
        /// same object waits for frame 2.
        /// </summary>
        protected internal override void OnCreated() => Log("Scene object created");

        protected internal override void OnStart() => Log("Scene object Start");

        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == 2)
            {
                Log("Scene object Update");
            }
        }
    }

    private sealed class JournalRenderer : IRenderer
    {
        public void Render()
        {
            Log("Draw");
            if (Time.FrameCount == 1)
            {
                Joiner.Add("AddedInDrawing");
            }
        }

        public void RequestScreenshot(string path)
        {
        }
    }

    /// <summary>
    /// Only Update reports anything. The other members do nothing or return fixed values, since the
    /// test plays no sound.
    /// </summary>
    private sealed class JournalAudio : IAudioBackend
    {
        public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f) => 0;

        public void Pause(int voice)
        {
        }

        public void Resume(int voice)
        {
        }

        public void Stop(int voice)
        {
        }

        public void SetVolume(int voice, float volume)
        {
        }

        public void SetLoop(int voice, bool loop)
        {
        }

        public float GetPosition(int voice) => 0f;

        public bool IsPlaying(int voice) => false;

        public bool IsPaused(int voice) => false;

        public void Update(float unscaledDeltaTime) => Log($"Audio ({unscaledDeltaTime:0.00})");

        public void StopAll()
        {
        }
    }

    /// <summary>
    /// Resumes once per frame because it yields null. StartRoutine already runs it to the first
    /// yield during setup, when the frame count is still 0, so that pass adds no joiner.
    /// </summary>
    private static IEnumerator Routine()
    {
        while (true)
        {
            Log("Routine");
            if (Time.FrameCount == 1)
            {
                Joiner.Add("AddedInRoutine");
            }
            yield return null;
        }
    }

    /// <summary>
    /// Schedules itself again from inside its own callback. Even with a delay of zero the new call
    /// waits for the next frame, so each frame holds one "DelayedCall" entry and the chain ends in
    /// frame 2.
    /// </summary>
    private static void TweenCall()
    {
        Log("DelayedCall");
        if (Time.FrameCount == 1)
        {
            Joiner.Add("AddedInTween");
            Tween.DelayedCall(0f, TweenCall);
        }
    }

    [Fact]
    public void Every_phase_falls_in_its_place_and_newcomers_join_by_the_rules()
    {
        // The asset and the scene are registered before anything asks for them: LoadAsync further
        // down, and the probe's first update.
        Resources.Register("Journal/Asset", "asset");
        SceneLoader.Register("Journal", static () => new GameObject("Member").AddComponent<SceneMember>());
        RenderSystem.Install(new JournalRenderer());
        AudioSystem.Backend = new JournalAudio();

        // The probe carries a kinematic body that starts inside a static trigger: the first step reports the overlap.
        var probeObject = new GameObject("Probe");
        // Without this the probe would go with the old scene when "Journal" loads, and its frame 2
        // entries would be missing.
        EngineObject.DontDestroyOnLoad(probeObject);
        probeObject.AddComponent<Rigidbody>().IsKinematic = true;
        probeObject.AddComponent<SphereCollider>();
        var gate = new GameObject("Gate");
        EngineObject.DontDestroyOnLoad(gate);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f);
        trigger.IsTrigger = true;
        var probe = probeObject.AddComponent<Probe>();
        probe.Request = Resources.LoadAsync<string>("Journal/Asset");
        probe.Victim = new GameObject("Victim");
        probe.Victim.AddComponent<Victim>();
        probe.StartRoutine(Routine());
        Tween.DelayedCall(0f, TweenCall);
        // Drops the entry that Routine wrote when StartRoutine ran it up to its first yield,
        // leaving just the two stepped frames.
        s_journal.Clear();

        // One pointer edge goes before each frame: the press shows up in frame 1 and the release
        // in frame 2, for the physics step as well as for the start or update that reads it.
        _host.Press(10f, 10f);
        _host.Step();
        _host.Release();
        _host.Step();

        // The whole sequence is compared, so an extra, missing or moved entry fails the test. To
        // follow one newcomer, take AddedInStep: it starts and updates in frame 1, after the
        // physics step has passed, and gets its first step in frame 2. AddedInRoutine comes too
        // late for the updates as well, so its four entries are all in frame 2.
        Assert.Equal(new[]
        {
            // Frame 1: time, input and resources come before the starts; a joiner added in a start starts at once.
            "1:Start (real 0.02, pressed True, resource True)",
            "1:AddedInStart.Start",
            // The step keeps the frame's delta; its input edges are those since the previous step.
            "1:PhysicsStep (delta 0.02, pressed True, released False)",
            "1:AddedInStart.PhysicsStep",
            "1:Trigger Gate",
            // Added in the step or its trigger callbacks: started before the updates, updated this frame.
            "1:AddedInStep.Start",
            "1:AddedInTrigger.Start",
            "1:Update (released False)",
            "1:AddedInStart.Update",
            "1:AddedInStep.Update",
            "1:AddedInTrigger.Update",
            "1:Routine",
            "1:DelayedCall",
            "1:LateUpdate",
            "1:AddedInStart.LateUpdate",
            "1:AddedInStep.LateUpdate",
            "1:AddedInTrigger.LateUpdate",
            "1:Audio (0.02)",
            "1:Draw",
            // Destructions, then the scene asked for in the update.
            "1:Destroyed",
            "1:Scene object created",

            // Frame 2: everything added in the later phases of frame 1 starts now, in the order it was added.
            "2:AddedInUpdate.Start",
            "2:AddedInRoutine.Start",
            "2:AddedInTween.Start",
            "2:AddedInLateUpdate.Start",
            "2:AddedInDrawing.Start",
            "2:AddedInDestruction.Start",
            "2:Scene object Start",
            "2:PhysicsStep (delta 0.02, pressed False, released True)",
            // Added during the first frame's step: their first step is this one.
            "2:AddedInStep.PhysicsStep",
            "2:AddedInTrigger.PhysicsStep",
            "2:AddedInUpdate.PhysicsStep",
            "2:AddedInRoutine.PhysicsStep",
            "2:AddedInTween.PhysicsStep",
            "2:AddedInLateUpdate.PhysicsStep",
            "2:AddedInDrawing.PhysicsStep",
            "2:AddedInDestruction.PhysicsStep",
            "2:Update (released True)",
            "2:AddedInUpdate.Update",
            "2:AddedInRoutine.Update",
            "2:AddedInTween.Update",
            "2:AddedInLateUpdate.Update",
            "2:AddedInDrawing.Update",
            "2:AddedInDestruction.Update",
            "2:Scene object Update",
            "2:Routine",
            "2:DelayedCall",
            "2:LateUpdate",
            "2:AddedInUpdate.LateUpdate",
            "2:AddedInRoutine.LateUpdate",
            "2:AddedInTween.LateUpdate",
            "2:AddedInLateUpdate.LateUpdate",
            "2:AddedInDrawing.LateUpdate",
            "2:AddedInDestruction.LateUpdate",
            "2:Audio (0.02)",
            "2:Draw",
        }, s_journal);
    }
}
