using Engine.Loop;

namespace Engine.Rendering;

/// <summary>
/// The renderers, cameras and lights that take part in the running scene (enabled, on active live objects).
/// Templates and staged scenes never appear here.
/// </summary>
public static class RenderWorld
{
    private static readonly List<MeshRenderer> s_renderers = new(512);
    private static readonly List<Camera> s_cameras = new(4);
    private static readonly List<Light> s_lights = new(4);
    private static readonly List<StaticBatch> s_batches = new(64);
    private static readonly List<RigBatch> s_rigs = new(16);

    static RenderWorld()
    {
        EngineHooks.OnReset(Reset);
    }

    /// <summary>The running mesh renderers, in the order they started running.</summary>
    public static IReadOnlyList<MeshRenderer> Renderers => s_renderers;

    /// <summary>The running cameras.</summary>
    public static IReadOnlyList<Camera> Cameras => s_cameras;

    /// <summary>The running static batches.</summary>
    public static IReadOnlyList<StaticBatch> Batches => s_batches;

    /// <summary>The running rig batches.</summary>
    public static IReadOnlyList<RigBatch> Rigs => s_rigs;

    /// <summary>The running lights.</summary>
    public static IReadOnlyList<Light> Lights => s_lights;

    /// <summary>The first running light, or none (the renderer then uses a default sun).</summary>
    public static Light? MainLight => s_lights.Count > 0 ? s_lights[0] : null;

    /// <summary>Changes whenever a renderer starts or stops running or joins or leaves a batch.</summary>
    internal static int MembershipVersion { get; private set; }

    internal static void MembershipChanged() => MembershipVersion++;

    internal static void Add(MeshRenderer r)
    {
        AddListed(s_renderers, r, ref r._worldIndex);
        MembershipVersion++;
    }

    internal static void Remove(MeshRenderer r)
    {
        MembershipVersion++;
        if (RemoveListed(s_renderers, ref r._worldIndex) is { } moved)
        {
            moved._worldIndex = r._worldIndex;
        }
        r._worldIndex = -1;
    }

    /// <summary>Changes whenever a batch starts or stops running or finds its groups (the renderer then uploads).</summary>
    internal static int BatchVersion { get; private set; }

    internal static void BatchesChanged() => BatchVersion++;

    internal static void Add(StaticBatch b)
    {
        AddListed(s_batches, b, ref b._worldIndex);
        BatchVersion++;
    }

    internal static void Remove(StaticBatch b)
    {
        BatchVersion++;
        if (RemoveListed(s_batches, ref b._worldIndex) is { } moved)
        {
            moved._worldIndex = b._worldIndex;
        }
        b._worldIndex = -1;
    }

    internal static void Add(RigBatch b) => AddListed(s_rigs, b, ref b._worldIndex);

    internal static void Remove(RigBatch b)
    {
        if (RemoveListed(s_rigs, ref b._worldIndex) is { } moved)
        {
            moved._worldIndex = b._worldIndex;
        }
        b._worldIndex = -1;
    }

    // The running lists keep each entry's index in the entry, so removing is a swap with the last one.
    private static void AddListed<T>(List<T> list, T item, ref int index)
    {
        if (index < 0)
        {
            index = list.Count;
            list.Add(item);
        }
    }

    /// <summary>Takes the entry at <paramref name="index"/> out; answers the last entry if it moved there (index unchanged for it to take).</summary>
    private static T? RemoveListed<T>(List<T> list, ref int index) where T : class
    {
        int i = index;
        if (i < 0)
        {
            return null;
        }
        int last = list.Count - 1;
        T? moved = null;
        if (i != last)
        {
            moved = list[last];
            list[i] = moved;
        }
        list.RemoveAt(last);
        return moved;
    }

    internal static void Add(Camera c)
    {
        if (!s_cameras.Contains(c))
        {
            s_cameras.Add(c);
        }
    }

    internal static void Remove(Camera c) => s_cameras.Remove(c);

    internal static void Add(Light l)
    {
        if (!s_lights.Contains(l))
        {
            s_lights.Add(l);
        }
    }

    internal static void Remove(Light l) => s_lights.Remove(l);

    private static void Reset()
    {
        foreach (var r in s_renderers)
        {
            r._worldIndex = -1;
        }
        s_renderers.Clear();
        foreach (var b in s_batches)
        {
            b._worldIndex = -1;
        }
        s_batches.Clear();
        foreach (var b in s_rigs)
        {
            b._worldIndex = -1;
        }
        s_rigs.Clear();
        s_cameras.Clear();
        s_lights.Clear();
    }
}
