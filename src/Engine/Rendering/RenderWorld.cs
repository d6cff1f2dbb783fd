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

    /// <summary>The running lights.</summary>
    public static IReadOnlyList<Light> Lights => s_lights;

    /// <summary>The first running light, or none (the renderer then uses a default sun).</summary>
    public static Light? MainLight => s_lights.Count > 0 ? s_lights[0] : null;

    internal static void Add(MeshRenderer r)
    {
        if (r._worldIndex >= 0)
        {
            return;
        }
        r._worldIndex = s_renderers.Count;
        s_renderers.Add(r);
    }

    internal static void Remove(MeshRenderer r)
    {
        int i = r._worldIndex;
        if (i < 0)
        {
            return;
        }
        int last = s_renderers.Count - 1;
        if (i != last)
        {
            var moved = s_renderers[last];
            s_renderers[i] = moved;
            moved._worldIndex = i;
        }
        s_renderers.RemoveAt(last);
        r._worldIndex = -1;
    }

    internal static void Add(StaticBatch b)
    {
        if (b._worldIndex >= 0)
        {
            return;
        }
        b._worldIndex = s_batches.Count;
        s_batches.Add(b);
    }

    internal static void Remove(StaticBatch b)
    {
        int i = b._worldIndex;
        if (i < 0)
        {
            return;
        }
        int last = s_batches.Count - 1;
        if (i != last)
        {
            var moved = s_batches[last];
            s_batches[i] = moved;
            moved._worldIndex = i;
        }
        s_batches.RemoveAt(last);
        b._worldIndex = -1;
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
        s_cameras.Clear();
        s_lights.Clear();
    }
}
