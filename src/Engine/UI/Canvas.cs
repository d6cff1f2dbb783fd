using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// A screen overlay: the root of a tree of UI elements drawn over the 3D view. A root canvas covers the whole screen
/// and scales its elements from the reference resolution with
/// <c>ScaleFactor = min(Screen.Width / ReferenceResolution.X, Screen.Height / ReferenceResolution.Y)</c>, so a
/// layout made for the reference (1080 x 1920, portrait) always fits the screen whole. Canvases are drawn in
/// ascending <see cref="SortOrder"/>, canvases of equal order in the order they were enabled; later ones are on top
/// and are hit first. A canvas below another element with a rectangle is a nested canvas: it is drawn in place as
/// part of its root canvas, and disabling it hides its elements.
/// Needs a <see cref="RectTransform"/> on the same object (added when missing).
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The screen size the layout is designed for, by default (portrait 1080 x 1920).</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private static readonly List<Canvas> s_enabled = new(16);
    private static long s_enableCounter;

    [Serialized] private int _sortOrder;
    [Serialized] private Vector2 _referenceResolution = DefaultReferenceResolution;
    private long _enableSerial;

    static Canvas()
    {
        EngineHooks.OnReset(static () => s_enabled.Clear());
    }

    /// <summary>Drawing order among canvases: higher is drawn later, on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>The screen size the layout was made for, in canvas units. Sizes of 0 or less count as 1.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float rw = _referenceResolution.X > 0f ? _referenceResolution.X : 1f;
            float rh = _referenceResolution.Y > 0f ? _referenceResolution.Y : 1f;
            float s = MathF.Min(Input.Screen.Width / rw, Input.Screen.Height / rh);
            return s > 0f && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>True when no ancestor has a rectangle: the canvas covers the screen and is drawn on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var p = Transform.Parent;
            return p == null || RectTransform.FindOn(p.GameObject) == null;
        }
    }

    /// <summary>The canvas's rectangle, the whole screen for a root canvas (added when missing).</summary>
    public RectTransform RectTransform => RectTransform.FindOn(GameObject) ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Makes a root object with a canvas (and its rectangle).</summary>
    public static Canvas Create(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>Live, enabled canvases in the order they were enabled (nested ones included).</summary>
    internal static List<Canvas> EnabledCanvases => s_enabled;

    internal long EnableSerial => _enableSerial;

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        if (RectTransform.FindOn(GameObject) == null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        _enableSerial = ++s_enableCounter;
        if (!s_enabled.Contains(this))
        {
            s_enabled.Add(this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => s_enabled.Remove(this);

    /// <summary>Root canvases in drawing order, into a caller-owned list (cleared first). Allocation-free.</summary>
    internal static void CollectRootsInOrder(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                // Insertion sort keeps equal sort orders in enable order and allocates nothing.
                int j = into.Count;
                into.Add(c);
                while (j > 0 && Before(c, into[j - 1]))
                {
                    into[j] = into[j - 1];
                    j--;
                }
                into[j] = c;
            }
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a._sortOrder < b._sortOrder || (a._sortOrder == b._sortOrder && a._enableSerial < b._enableSerial);
}
