using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Core;

/// <summary>
/// Keeps track of every object, runs the lifecycle calls and carries out destructions.
/// Everything here runs on the main thread.
/// </summary>
internal static class Lifetime
{
    /// <summary>
    /// How many objects and components the hooks of one end-of-frame flush may make before the flush is cut. Objects
    /// that existed when the flush began can only be destroyed once, so a chain of them always ends; only hooks that
    /// keep making new objects and queueing them can go on for ever.
    /// </summary>
    internal const int FlushCreationLimit = 100_000;

    private static readonly ObjectRegistry s_all = new();
    private static readonly List<EngineObject> s_destroyQueue = new(64);
    private static readonly Action<Component> s_refresh = static c => Refresh(c);
    private static readonly Action<Component> s_destroyComponent = static c => DestroyComponent(c);
    private static long s_creationCounter;
    private static int s_stagingDepth;

    internal static readonly BehaviourList Updates = new(b => ref b._updateIndex);
    internal static readonly BehaviourList LateUpdates = new(b => ref b._lateUpdateIndex);
    internal static readonly BehaviourList PhysicsSteps = new(b => ref b._physicsIndex);

    /// <summary>Behaviours waiting for OnStart, in the order they became live; a destroyed one leaves a null.</summary>
    internal static readonly List<Behaviour?> PendingStarts = new(256);
    private static int s_pendingCount;
    private static bool s_runningStarts;

    /// <summary>Where a new root object goes: the scene being built while a build step runs, the running scene otherwise.</summary>
    internal static ObjectSlot DefaultSlot => s_stagingDepth > 0 ? ObjectSlot.Staging : ObjectSlot.Live;

    internal static int ObjectCount => s_all.Count;

    /// <summary>Every object that exists (templates included), for diagnostics: a copy, in creation order.</summary>
    internal static List<GameObject> AllObjects => s_all.ToList();

    internal static void BeginStaging() => s_stagingDepth++;

    internal static void EndStaging() => s_stagingDepth--;

    internal static long NextCreationIndex() => ++s_creationCounter;

    /// <summary>Components count as made too, so a flush can tell how much its hooks made.</summary>
    internal static void NoteComponentMade() => s_creationCounter++;

    internal static void Register(GameObject go)
    {
        go.CreationIndex = NextCreationIndex();
        s_all.Add(go);
    }

    /// <summary>A component was attached: on a running object its calls come now; in a scene being built, at activation.</summary>
    internal static void OnComponentAdded(Component c)
    {
        if (c.GameObject.Slot == ObjectSlot.Live)
        {
            Refresh(c);
        }
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each component of the object, in the order they were added. Callbacks may
    /// add, remove or destroy components meanwhile: the walk goes over a copy, skips components destroyed before their
    /// turn and leaves newcomers alone (attaching one to a running object already gave it its calls).
    /// </summary>
    internal static void ForEachComponent(GameObject go, Action<Component> visit)
    {
        var comps = go._components;
        if (comps.Count == 1)
        {
            visit(comps[0]);
            return;
        }
        var copy = Snapshot<Component>.Of(comps);
        try
        {
            var items = copy.Items;
            for (int i = 0; i < copy.Count; i++)
            {
                var c = items[i];
                if (!c.IsDestroyed)
                {
                    visit(c);
                }
            }
        }
        finally
        {
            Snapshot<Component>.Return(copy);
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
        if (!c._created)
        {
            c._created = true;
            if (c is Behaviour created)
            {
                Invoke(created, static b => b.OnCreated());
                if (c.IsDestroyed || !go.IsRunning)
                {
                    return;
                }
            }
        }
        bool want = c.SelfEnabled;
        if (want != c._live)
        {
            SetLive(c, want);
        }
    }

    private static void SetLive(Component c, bool live)
    {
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
                if (!b._started && !b._pendingStart)
                {
                    b._pendingStart = true;
                    b._pendingIndex = PendingStarts.Count;
                    PendingStarts.Add(b);
                    s_pendingCount++;
                }
                NotifyRunning(c, true);
                Invoke(b, static x => x.OnEnabled());
            }
            else
            {
                Updates.Remove(b);
                LateUpdates.Remove(b);
                PhysicsSteps.Remove(b);
                NotifyRunning(c, false);
                // A disabled, deactivated or dying behaviour hosts no routines (OnDisabled cannot start new ones either).
                Routines.StopAll(b);
                Invoke(b, static x => x.OnDisabled());
            }
        }
        else
        {
            NotifyRunning(c, live);
        }
    }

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

    internal static void RefreshTree(GameObject go)
    {
        ForEachComponent(go, s_refresh);
        var t = go.Transform;
        if (go.IsDestroyed || t.ChildCount == 0)
        {
            return;
        }
        // Over a copy: a child destroyed or moved away before its turn is skipped, the others still get their calls.
        var children = Snapshot<Transform>.Of(t.Children);
        try
        {
            var items = children.Items;
            for (int i = 0; i < children.Count; i++)
            {
                var child = items[i].GameObject;
                if (!child.IsDestroyed && child.ActiveSelf && ReferenceEquals(child.Transform.Parent, t))
                {
                    RefreshTree(child);
                }
            }
        }
        finally
        {
            Snapshot<Transform>.Return(children);
        }
    }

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

    /// <summary>
    /// Carries out the destructions queued so far (end of the frame). Hooks that run here may queue more; those are
    /// carried out in the same flush, in the order queued, however long the chain. Only a flush that keeps destroying
    /// objects its own hooks made is cut (logged); what is left waits for the next frame.
    /// </summary>
    internal static void FlushDestroyQueue()
    {
        if (s_destroyQueue.Count == 0)
        {
            return;
        }
        long madeBefore = s_creationCounter;
        int next = 0;
        while (next < s_destroyQueue.Count)
        {
            var obj = s_destroyQueue[next];
            if (s_creationCounter - madeBefore > FlushCreationLimit)
            {
                EngineLog.Error(string.Create(CultureInfo.InvariantCulture,
                    $"Destructions cut short: OnDestroyed hooks keep making and destroying objects (over {FlushCreationLimit} made in one end-of-frame flush); {s_destroyQueue.Count - next} wait for the next frame"));
                break;
            }
            next++;
            DestroyNow(obj);
        }
        if (next == s_destroyQueue.Count)
        {
            s_destroyQueue.Clear();
        }
        else
        {
            s_destroyQueue.RemoveRange(0, next);
        }
    }


    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.Transform.DetachFromParentForDestroy();
                break;
            case Transform:
                EngineLog.Error("A transform cannot be destroyed on its own; destroy its object instead");
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject._components.Remove(c);
                break;
        }
    }

    private static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        // Children first, last child first. Hooks may destroy, move or add children meanwhile: walk until none is left alive.
        var children = go.Transform.Children;
        bool again = true;
        while (again)
        {
            again = false;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                if (i >= children.Count)
                {
                    again = true;
                    break;
                }
                var child = children[i].GameObject;
                if (!child.IsDestroyed)
                {
                    DestroyTree(child);
                    again = true;
                }
            }
        }
        Routines.StopHostedOn(go);
        ForEachComponent(go, s_destroyComponent);
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        s_all.Remove(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        c._dying = true;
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
            // Its slot is cleared rather than removed, which would cost a search.
            PendingStarts[gone._pendingIndex] = null;
            gone._pendingStart = false;
            gone._pendingIndex = -1;
            if (--s_pendingCount == 0 && !s_runningStarts)
            {
                PendingStarts.Clear();
            }
        }
    }

    /// <summary>Runs pending OnStart calls, including those of behaviours that another OnStart enabled.</summary>
    internal static void RunPendingStarts()
    {
        int guard = 0;
        s_runningStarts = true;
        try
        {
            while (PendingStarts.Count > 0 && guard++ < 32)
            {
                int n = PendingStarts.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = PendingStarts[i];
                    if (b == null)
                    {
                        continue;
                    }
                    PendingStarts[i] = null;
                    b._pendingStart = false;
                    b._pendingIndex = -1;
                    s_pendingCount--;
                    if (!b._started && b._live)
                    {
                        b._started = true;
                        Invoke(b, static x => x.OnStart());
                    }
                }
                // Those that became live during this round wait at the front for the next one.
                PendingStarts.RemoveRange(0, n);
                for (int i = 0; i < PendingStarts.Count; i++)
                {
                    var b = PendingStarts[i];
                    if (b != null)
                    {
                        b._pendingIndex = i;
                    }
                }
            }
        }
        finally
        {
            s_runningStarts = false;
        }
        if (s_pendingCount == 0)
        {
            PendingStarts.Clear();
        }
    }

    /// <summary>Destroys every object of the running scene that is not kept across loads.</summary>
    internal static void UnloadLiveScene()
    {
        var roots = new List<GameObject>();
        foreach (var go in s_all.ToList())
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
        // The registry holds objects in creation order; each object's components are in the order they were added.
        var staged = new List<GameObject>();
        for (int i = 0; i < s_all.End; i++)
        {
            var go = s_all[i];
            if (go != null && go.Slot == ObjectSlot.Staging)
            {
                staged.Add(go);
            }
        }
        foreach (var go in staged)
        {
            go.Slot = ObjectSlot.Live;
        }
        foreach (var go in staged)
        {
            if (!go.IsDestroyed && go.Slot == ObjectSlot.Live && go.IsRunning)
            {
                ForEachComponent(go, s_refresh);
            }
        }
    }

    /// <summary>Throws away a half-built scene (a failed build step).</summary>
    internal static void DiscardStaged()
    {
        var staged = new List<GameObject>();
        foreach (var go in s_all.ToList())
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
    }

    internal static GameObject? FindByName(string name)
    {
        GameObject? best = null;
        for (int i = 0; i < s_all.End; i++)
        {
            var go = s_all[i];
            if (go == null)
            {
                continue;
            }
            if (go.Slot == ObjectSlot.Live && !go.IsDestroyed && go.Name == name && go.ActiveInHierarchy
                && (best == null || go.CreationIndex < best.CreationIndex))
            {
                best = go;
            }
        }
        return best;
    }

    internal static GameObject[] FindWithTag(string tag)
    {
        var result = new List<GameObject>();
        for (int i = 0; i < s_all.End; i++)
        {
            var go = s_all[i];
            if (go != null && go.Slot == ObjectSlot.Live && !go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy)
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
        for (int i = 0; i < s_all.End; i++)
        {
            var go = s_all[i];
            if (go == null || go.Slot != ObjectSlot.Live || go.IsDestroyed)
            {
                continue;
            }
            foreach (var c in go._components)
            {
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
        var all = s_all.ToList();
        foreach (var go in all)
        {
            if (go.Transform.Parent == null)
            {
                DestroyNow(go);
            }
        }
        s_all.Clear();
        s_destroyQueue.Clear();
        PendingStarts.Clear();
        s_pendingCount = 0;
        s_runningStarts = false;
        Updates.Clear();
        LateUpdates.Clear();
        PhysicsSteps.Clear();
        s_stagingDepth = 0;
    }
}
