using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace AppCore;

/// <summary>A registered camera: its object's name and tag as they were when it registered.</summary>
public sealed class CameraInfo
{
    public string name;
    public Camera? link;
    public string tag;

    public CameraInfo(string name, Camera? link, string tag)
    {
        this.name = name;
        this.link = link;
        this.tag = tag;
    }
}

/// <summary>
/// Registers the camera of its object: every camera that still exists, the active ones in order of activation,
/// and lookups by name and tag. In the name and tag maps the earliest registered camera of a name (or tag) that
/// still exists wins.
/// </summary>
public sealed class CameraHelpers : Behaviour
{
    private static readonly List<CameraInfo> s_cameraInfos = new();
    private static readonly List<CameraInfo> s_activeCameras = new();
    private static readonly SortedDictionary<string, CameraInfo> s_tagMap = new(StringComparer.Ordinal);
    private static readonly SortedDictionary<string, CameraInfo> s_nameMap = new(StringComparer.Ordinal);
    private static CameraInfo? _lastAdded;
    private static CameraInfo? _lastActivated;

    private CameraInfo? _cameraInfo;
    private Camera? _camera;

    static CameraHelpers()
    {
        EngineHooks.OnReset(static () =>
        {
            s_cameraInfos.Clear();
            s_activeCameras.Clear();
            s_tagMap.Clear();
            s_nameMap.Clear();
            _lastAdded = null;
            _lastActivated = null;
        });
    }

    public static CameraInfo? LastAdded => _lastAdded;

    /// <summary>The most recently activated camera's record; it stays when that camera is deactivated.</summary>
    public static CameraInfo? LastActivated => _lastActivated;

    /// <summary>This component's own record (none before it is created).</summary>
    public CameraInfo? Info => _cameraInfo;

    protected override void OnCreated()
    {
        _camera = GameObject.GetComponent<Camera>();
        _cameraInfo = new CameraInfo(GameObject.Name, _camera, GameObject.Tag);
        s_cameraInfos.Add(_cameraInfo);
        _lastAdded = _cameraInfo;
        s_nameMap.TryAdd(_cameraInfo.name, _cameraInfo);
        s_tagMap.TryAdd(_cameraInfo.tag, _cameraInfo);
    }

    protected override void OnEnabled()
    {
        if (_cameraInfo == null)
        {
            return;
        }
        s_activeCameras.Add(_cameraInfo);
        _lastActivated = _cameraInfo;
    }

    protected override void OnDisabled()
    {
        if (_cameraInfo != null)
        {
            s_activeCameras.Remove(_cameraInfo);
        }
    }

    protected override void OnDestroyed()
    {
        if (_cameraInfo == null)
        {
            return;
        }
        s_cameraInfos.Remove(_cameraInfo);
        // A destroyed camera must not stay reachable by name or tag: the key passes to the earliest one left.
        ReplaceInMap(s_nameMap, _cameraInfo.name, _cameraInfo, static info => info.name);
        ReplaceInMap(s_tagMap, _cameraInfo.tag, _cameraInfo, static info => info.tag);
    }

    private static void ReplaceInMap(SortedDictionary<string, CameraInfo> map, string key, CameraInfo leaving, Func<CameraInfo, string> keyOf)
    {
        if (!map.TryGetValue(key, out var held) || !ReferenceEquals(held, leaving))
        {
            return;
        }
        map.Remove(key);
        foreach (var info in s_cameraInfos)
        {
            if (string.Equals(keyOf(info), key, StringComparison.Ordinal))
            {
                map.Add(key, info);
                return;
            }
        }
    }

    public static CameraInfo? GetActiveByName(string name)
    {
        foreach (var info in s_activeCameras)
        {
            if (string.Equals(info.name, name, StringComparison.Ordinal))
            {
                return info;
            }
        }
        return null;
    }

    public static CameraInfo? GetActiveByTag(string tag)
    {
        foreach (var info in s_activeCameras)
        {
            if (string.Equals(info.tag, tag, StringComparison.Ordinal))
            {
                return info;
            }
        }
        return null;
    }

    public static CameraInfo? GetByName(string name) => name != null && s_nameMap.TryGetValue(name, out var info) ? info : null;

    public static CameraInfo? GetByTag(string tag) => tag != null && s_tagMap.TryGetValue(tag, out var info) ? info : null;

    /// <summary>Every registered camera that still exists, in registration order.</summary>
    public static IReadOnlyList<CameraInfo> CameraInfos => s_cameraInfos;

    /// <summary>The registered cameras that are active, in order of activation.</summary>
    public static IReadOnlyList<CameraInfo> ActiveCameras => s_activeCameras;
}
