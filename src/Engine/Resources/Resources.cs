using Engine.Loop;

namespace Engine;

/// <summary>A resource request that is done at the next frame.</summary>
public sealed class ResourceRequest : YieldInstruction
{
    internal object? _asset;

    /// <summary>True from the frame after the request was made.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The asset once done (none before, or when nothing is registered under the path).</summary>
    public object? Asset => IsDone ? _asset : null;

    /// <summary>0 until done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <inheritdoc/>
    public override bool KeepWaiting => !IsDone;
}

/// <summary>Assets registered by content under a path, loaded by path.</summary>
public static class Resources
{
    private static readonly Dictionary<string, object> s_assets = new(StringComparer.Ordinal);
    private static readonly List<ResourceRequest> s_pending = new();

    /// <summary>Registers an asset under a path, replacing one registered there before.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        s_assets[path] = asset;
    }

    /// <summary>Removes the asset under a path; answers whether there was one.</summary>
    public static bool Unregister(string path) => s_assets.Remove(path);

    /// <summary>The asset at the path as T; null when absent or of another type.</summary>
    public static T? Load<T>(string path) where T : class
        => path != null && s_assets.TryGetValue(path, out var a) ? a as T : null;

    /// <summary>The asset under a path, of any type, or none.</summary>
    public static object? Load(string path) => path != null && s_assets.TryGetValue(path, out var a) ? a : null;

    /// <summary>Starts an asynchronous load; the request is done at the next frame (with no asset when absent).</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var req = new ResourceRequest { _asset = Load<T>(path) };
        s_pending.Add(req);
        return req;
    }

    internal static void CompletePending()
    {
        if (s_pending.Count == 0)
        {
            return;
        }
        foreach (var r in s_pending)
        {
            r.IsDone = true;
        }
        s_pending.Clear();
    }

    internal static void Reset()
    {
        s_pending.Clear();
        s_assets.Clear();
    }
}
