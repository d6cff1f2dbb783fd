/*
 * Decides when components come alive, run their hooks and are destroyed. Components on objects in
 * the running scene go straight through Refresh, while those added to a scene being built wait in
 * a staged list until ActivateStaged. Refresh compares what a component should be with its live
 * flag, and SetLive carries out the difference by changing the per-frame lists, the pending starts
 * and the enable hooks. Destruction is either immediate or queued for a flush, and passes through
 * the same switch-off step before the final hooks. Hooks may call back in here, so state is set
 * before they run and several loops work on copies.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Scenes;

/// <summary>
/// Keeps track of every object, runs the lifecycle calls and carries out destructions.
/// Everything here runs on the main thread.
/// </summary>
internal static class Lifetime
{
    /// <summary>
    /// Objects are appended as their creation index grows and removed without reordering, so this
    /// list stays in creation order; FindLive relies on that.
    /// </summary>
    private static readonly List<GameObject> s_all = new(1024);
    private static readonly List<EngineObject> s_destroyQueue = new(64);
    private static readonly List<EngineObject> s_destroyBatch = new(64);
    private static readonly List<Component> s_staged = new(256);
    private static long s_creationCounter;
    /// <summary>
    /// A depth rather than a flag, so build steps can nest: at depth 2, one EndStaging leaves 1 and
    /// new roots still go to staging. Calls must balance, since an extra EndStaging gives -1 and
    /// the next BeginStaging would only reach 0, which still selects the live slot.
    /// </summary>
    private static int s_stagingDepth;

    /// <summary>
    /// Each list is given its own index field on the behaviour, so one behaviour can be in all
    /// three at once.
    /// </summary>
    internal static readonly BehaviourList Updates = new(b => ref b._updateIndex);
    internal static readonly BehaviourList LateUpdates = new(b => ref b._lateUpdateIndex);
    internal static readonly BehaviourList PhysicsSteps = new(b => ref b._physicsIndex);
    internal static readonly List<Behaviour> PendingStarts = new(256);

    /// <summary>Where a new root object goes: the scene being built while a build step runs, the running scene otherwise.</summary>
    internal static ObjectSlot DefaultSlot => s_stagingDepth > 0 ? ObjectSlot.Staging : ObjectSlot.Live;

    internal static int ObjectCount => s_all.Count;

    /// <summary>Every object that exists (templates included), for diagnostics.</summary>
    internal static IReadOnlyList<GameObject> AllObjects => s_all;

    internal static void BeginStaging() => s_stagingDepth++;

    internal static void EndStaging() => s_stagingDepth--;

    internal static void Register(GameObject go)
    {
        go.CreationIndex = ++s_creationCounter;
        s_all.Add(go);
    }

    /// <summary>
    /// A live object's component may run OnCreated and OnEnabled before this returns. A staged one
    /// is only recorded, and in any other slot nothing happens to it.
    /// </summary>
    internal static void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        switch (go.Slot)
        {
            case ObjectSlot.Staging:
                s_staged.Add(c);
                break;
            case ObjectSlot.Live:
                Refresh(c);
                break;
        }
    }

    /// <summary>Brings a component's lifecycle state in line with its object and its own switch.</summary>
    internal static void Refresh(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        var go = c.GameObject;
        if (!go.IsRunning)
        {
            if (c._live)
            {
                SetLive(c, false);
            }
            return;
        }
        // Creation comes before the component's own switch is looked at, so OnCreated runs even on
        // a disabled component, once, the first time its object is running. The flag is set first
        // so that a nested Refresh cannot run it again.
        if (!c._created)
        {
            c._created = true;
            if (c is Behaviour created)
            {
                Invoke(created, static b => b.OnCreated());
                // OnCreated may have destroyed the component or stopped its object; enabling it
                // now would leave it live on something that no longer runs.
                if (c.IsDestroyed || !go.IsRunning)
                {
                    return;
                }
            }
        }
        // Read after OnCreated, so a behaviour that switches itself off there never gets OnEnabled
        // for this pass.
        bool want = c.SelfEnabled;
        if (want != c._live)
        {
            SetLive(c, want);
        }
    }

    private static void SetLive(Component c, bool live)
    {
        // Set before any hook, so a hook that leads back to Refresh sees the new state and does
        // not repeat the switch.
        c._live = live;
        if (c is Behaviour b)
        {
            var hooks = BehaviourHooks.For(b.GetType());
            if (live)
            {
                if (hooks.Update)
                {
                    Updates.Add(b);
                }
                if (hooks.LateUpdate)
                {
                    LateUpdates.Add(b);
                }
                if (hooks.PhysicsStep)
                {
                    PhysicsSteps.Add(b);
                }
                // OnStart is owed once per behaviour. The pending flag keeps one that is switched
                // off and on again before its start from being queued twice.
                if (!b._started && !b._pendingStart)
                {
                    b._pendingStart = true;
                    PendingStarts.Add(b);
                }
                // The engine's own notice comes before the user hook in both directions. A
                // StaticBatch, for example, leaves the render world before its OnDisabled lets go
                // of the shared plan.
                NotifyRunning(c, true);
                Invoke(b, static x => x.OnEnabled());
            }
            else
            {
                Updates.Remove(b);
                LateUpdates.Remove(b);
                PhysicsSteps.Remove(b);
                NotifyRunning(c, false);
                Invoke(b, static x => x.OnDisabled());
            }
        }
        else
        {
            NotifyRunning(c, live);
        }
    }

    /// <summary>
    /// Catches what the notice throws, so the OnEnabled or OnDisabled call that follows in SetLive
    /// still happens.
    /// </summary>
    private static void NotifyRunning(Component c, bool running)
    {
        try
        {
            c.OnRunningChanged(running);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Runs a hook and logs what it throws, so one faulty behaviour cannot stop the frame.</summary>
    internal static void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>An object's running state changed: update every component below it, parents first.</summary>
    internal static void PropagateActivation(GameObject go, bool running)
    {
        if (!running)
        {
            Routines.StopHostedBelow(go);
        }
        RefreshTree(go);
    }

    /// <summary>
    /// Both loops go by index and read the count again each time, because hooks may add components
    /// or children while they run. A child that is itself inactive is skipped with its whole
    /// subtree.
    /// </summary>
    internal static void RefreshTree(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            Refresh(comps[i]);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf)
            {
                RefreshTree(child);
            }
        }
    }

    /// <summary>
    /// Only marks and queues; the object keeps working until the flush. Null, destroyed and already
    /// queued objects are ignored, so repeated requests cost nothing.
    /// </summary>
    internal static void QueueDestroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }
        if (obj is Transform)
        {
            EngineLog.Error("A transform cannot be destroyed on its own; destroy its object instead");
            return;
        }
        obj.IsDestroyPending = true;
        s_destroyQueue.Add(obj);
    }

    /// <summary>Carries out the destructions queued so far (end of the frame).</summary>
    internal static void FlushDestroyQueue()
    {
        // Hooks that run here may queue more destructions; those are carried out in the same flush.
        int guard = 0;
        while (s_destroyQueue.Count > 0 && guard++ < 64)
        {
            // The queue is moved to a second list so that hooks can queue more while this batch is
            // being walked. After 64 rounds, whatever is left stays queued for the next flush.
            s_destroyBatch.Clear();
            s_destroyBatch.AddRange(s_destroyQueue);
            s_destroyQueue.Clear();
            for (int i = 0; i < s_destroyBatch.Count; i++)
            {
                DestroyNow(s_destroyBatch[i]);
            }
        }
        s_destroyBatch.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        switch (obj)
        {
            // Only the top object is detached from its parent; the objects below it go with it and
            // keep their places in the dead tree.
            case GameObject go:
                DestroyTree(go);
                go.Transform.DetachFromParentForDestroy();
                break;
            case Transform:
                EngineLog.Error("A transform cannot be destroyed on its own; destroy its object instead");
                break;
            case Component c:
                DestroyComponent(c);
                // Removed here and not in DestroyComponent, because DestroyTree walks the same
                // list by index and would skip entries if it shrank.
                c.GameObject._components.Remove(c);
                break;
        }
    }

    /// <summary>
    /// Children go first, last to first, so their closing hooks run while the parent's components
    /// still exist. The object is marked destroyed only after its own components have had their
    /// hooks.
    /// </summary>
    private static void DestroyTree(GameObject go)
    {
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(t.GetChild(i).GameObject);
        }
        Routines.StopHostedOn(go);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            DestroyComponent(comps[i]);
        }
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        int idx = s_all.IndexOf(go);
        if (idx >= 0)
        {
            s_all.RemoveAt(idx);
        }
    }

    /// <summary>
    /// The order is routines, switch-off with OnDisabled, OnDestroyed, then OnRemoved. OnDestroyed
    /// is kept for behaviours that had OnCreated, so one that never ran gets neither. The destroyed
    /// mark comes last, so the hooks still see the component as existing.
    /// </summary>
    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
        }
        if (c._live)
        {
            SetLive(c, false);
        }
        if (c is Behaviour created && c._created)
        {
            Invoke(created, static x => x.OnDestroyed());
        }
        try
        {
            c.OnRemoved();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        if (c is Behaviour gone && gone._pendingStart)
        {
            gone._pendingStart = false;
            PendingStarts.Remove(gone);
        }
    }

    /// <summary>Runs pending OnStart calls, including those of behaviours that another OnStart enabled.</summary>
    internal static void RunPendingStarts()
    {
        int guard = 0;
        while (PendingStarts.Count > 0 && guard++ < 32)
        {
            // Only the starts present now are run; later ones are appended behind them. With 3
            // pending and one OnStart enabling another, this pass runs 3 and removes 3, and the
            // next runs the fourth. After 32 passes the rest wait for the next call.
            int n = PendingStarts.Count;
            for (int i = 0; i < n; i++)
            {
                var b = PendingStarts[i];
                // Cleared even when the behaviour is not live and its start is skipped, so that
                // enabling it later queues it again.
                b._pendingStart = false;
                if (!b._started && b._live)
                {
                    // Set before the call, so an OnStart that throws is not tried again.
                    b._started = true;
                    Invoke(b, static x => x.OnStart());
                }
            }
            PendingStarts.RemoveRange(0, n);
        }
    }

    /// <summary>Destroys every object of the running scene that is not kept across loads.</summary>
    internal static void UnloadLiveScene()
    {
        // Roots are gathered first because DestroyNow removes entries from the list being walked.
        var roots = new List<GameObject>();
        foreach (var go in s_all)
        {
            if (go.Slot == ObjectSlot.Live && go.Transform.Parent == null && !go.Persistent)
            {
                roots.Add(go);
            }
        }
        foreach (var go in roots)
        {
            DestroyNow(go);
        }
    }

    /// <summary>Moves the objects of a built scene into the running scene and runs their calls in creation order.</summary>
    internal static void ActivateStaged()
    {
        var staged = new List<GameObject>();
        foreach (var go in s_all)
        {
            if (go.Slot == ObjectSlot.Staging)
            {
                staged.Add(go);
            }
        }
        // All objects turn live before any hook runs, so the first OnCreated can already find
        // objects created after its own.
        foreach (var go in staged)
        {
            go.Slot = ObjectSlot.Live;
        }
        // Copied and cleared up front, so hooks that stage new components do not disturb this walk
        // or have their entries wiped.
        var comps = new List<Component>(s_staged);
        s_staged.Clear();
        comps.Sort((a, b) => a.GameObject.CreationIndex.CompareTo(b.GameObject.CreationIndex));
        foreach (var c in comps)
        {
            // An earlier hook in this loop may have destroyed the component.
            if (!c.IsDestroyed && c.GameObject.Slot == ObjectSlot.Live)
            {
                Refresh(c);
            }
        }
    }

    /// <summary>Throws away a half-built scene (a failed build step).</summary>
    internal static void DiscardStaged()
    {
        var staged = new List<GameObject>();
        foreach (var go in s_all)
        {
            if (go.Slot == ObjectSlot.Staging && go.Transform.Parent == null)
            {
                staged.Add(go);
            }
        }
        foreach (var go in staged)
        {
            DestroyNow(go);
        }
        s_staged.Clear();
    }

    /// <summary>
    /// Among active live objects of the same name the earliest created wins; null when there is
    /// none.
    /// </summary>
    internal static GameObject? FindByName(string name)
    {
        GameObject? best = null;
        foreach (var go in s_all)
        {
            if (go.Slot == ObjectSlot.Live && !go.IsDestroyed && go.Name == name && go.ActiveInHierarchy
                && (best == null || go.CreationIndex < best.CreationIndex))
            {
                best = go;
            }
        }
        return best;
    }

    /// <summary>
    /// Active live objects with the tag, earliest created first; an empty array when there is none.
    /// </summary>
    internal static GameObject[] FindWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var go in s_all)
        {
            if (go.Slot == ObjectSlot.Live && !go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy)
            {
                result.Add(go);
            }
        }
        result.Sort((a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        return result.ToArray();
    }

    /// <summary>All live components of a type in the running scene, in creation order of their objects.</summary>
    internal static List<T> FindLive<T>() where T : class
    {
        var result = new List<T>();
        foreach (var go in s_all)
        {
            if (go.Slot != ObjectSlot.Live || go.IsDestroyed)
            {
                continue;
            }
            foreach (var c in go._components)
            {
                // The type may be an interface, and one object can give several results. Disabled
                // components are left out because they are not live.
                if (c is T t && c._live)
                {
                    result.Add(t);
                }
            }
        }
        return result;
    }

    /// <summary>Destroys everything, templates included, and forgets all state (between tests).</summary>
    internal static void Reset()
    {
        // Walks a copy, since each destroyed tree shrinks the list. The lists are cleared only
        // afterwards, which also drops anything the closing hooks queued. The creation counter is
        // not set back, so indices go on rising.
        var all = s_all.ToArray();
        foreach (var go in all)
        {
            if (go.Transform.Parent == null)
            {
                DestroyNow(go);
            }
        }
        s_all.Clear();
        s_destroyQueue.Clear();
        s_staged.Clear();
        PendingStarts.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        PhysicsSteps.Clear();
        s_stagingDepth = 0;
    }
}
