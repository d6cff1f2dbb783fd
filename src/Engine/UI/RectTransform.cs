using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>An edge of the parent rectangle, for <see cref="RectTransform.SetInsetAndSizeFromParentEdge"/>.</summary>
public enum RectEdge
{
    /// <summary>The parent's left edge.</summary>
    Left = 0,

    /// <summary>The parent's right edge.</summary>
    Right = 1,

    /// <summary>The parent's top edge.</summary>
    Top = 2,

    /// <summary>The parent's bottom edge.</summary>
    Bottom = 3,
}

/// <summary>
/// A screen rectangle placed inside its parent's rectangle, kept on the object beside its <see cref="Transform"/>.
/// <para>Anchors (fractions of the parent rectangle) give a reference area; the element's size is that area's size
/// plus <see cref="SizeDelta"/>; the element's <see cref="Pivot"/> sits at the anchor reference point plus
/// <see cref="AnchoredPosition"/>. Units are canvas units (reference pixels); the canvas scales them to screen
/// pixels.</para>
/// <para>The layout is written into the transform's local position, so the transform's world position is the pivot's
/// position in screen pixels (origin bottom left) and moving the transform (<c>Transform.Position += delta</c>)
/// moves the rectangle: such a move is folded back into <see cref="AnchoredPosition"/>. The transform's local scale
/// scales the rectangle about its pivot (a pulse). Rotation of UI elements is not supported for drawing (hit tests
/// use the bounding box).</para>
/// A rectangle whose parent has no rectangle is placed as if inside an empty rectangle at the parent's origin; a
/// root canvas's rectangle is the whole screen.
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);
    [Serialized] private Vector2 _anchoredPosition;

    // The local position last written by the layout, to notice moves made through the transform.
    private Vector2 _written;
    private bool _hasWritten;
    private Vector2 _size;

    /// <summary>The anchor area's lower-left corner, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            Sync();
            _anchorMin = value;
            EnsureLayout();
        }
    }

    /// <summary>The anchor area's upper-right corner, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            Sync();
            _anchorMax = value;
            EnsureLayout();
        }
    }

    /// <summary>The point of the rectangle, as fractions of its size, that the position refers to and that it scales about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            Sync();
            _pivot = value;
            EnsureLayout();
        }
    }

    /// <summary>Size added to the anchors' area (with equal anchors: the size itself), in canvas units.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Sync();
            _sizeDelta = value;
            EnsureLayout();
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            EnsureLayout();
        }
    }

    /// <summary>Lower left corner relative to the lower left anchor, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Sync();
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            EnsureLayout();
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Sync();
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            EnsureLayout();
        }
    }

    /// <summary>The rectangle in its own local space (canvas units, relative to the pivot): x, y of the lower left corner and the size.</summary>
    public Rect Rect
    {
        get
        {
            var size = EnsureLayout();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size in canvas units, before any transform scale.</summary>
    public Vector2 Size => EnsureLayout();

    /// <summary>The rectangle on screen in pixels, origin bottom left, with the canvas scale and every local scale applied.</summary>
    public Rect GetScreenRect()
    {
        var size = EnsureLayout();
        return ScreenRectOf(size);
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void StretchToParent()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        EnsureLayout();
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent on that edge's axis, at <paramref name="inset"/> from the edge
    /// with the given size; the other axis is left as it is.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (axis == 0)
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = pos;
        }
        else
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = pos;
        }
        EnsureLayout();
    }

    /// <summary>The rectangle of the parent object, if it has one.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? null : FindOn(p.GameObject);
        }
    }

    /// <summary>Makes a new object with a rectangle, under a parent (or as a root when null).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Same as <see cref="Create(string, Transform?)"/> with a parent rectangle.</summary>
    public static RectTransform Create(string name, RectTransform parent) => Create(name, parent.Transform);

    /// <inheritdoc/>
    protected internal override void CopyFromTemplate(Component template, CloneMap map)
    {
        var t = (RectTransform)template;
        _written = t._written;
        _hasWritten = t._hasWritten;
        _size = t._size;
    }

    internal static RectTransform? FindOn(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectTransform rt && !rt.IsDestroyed)
            {
                return rt;
            }
        }
        return null;
    }

    /// <summary>The layout size last computed (valid during a top-down walk).</summary>
    internal Vector2 LaidOutSize => _size;

    /// <summary>The root canvas driving this rectangle, when this object is one.</summary>
    private Canvas? RootCanvasHere()
    {
        var go = GameObject;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c && !c.IsDestroyed)
            {
                var p = Transform.Parent;
                return p == null || FindOn(p.GameObject) == null ? c : null;
            }
        }
        return null;
    }

    /// <summary>Lays out the chain from the top rectangle down to this one; answers this one's size.</summary>
    internal Vector2 EnsureLayout()
    {
        var canvas = RootCanvasHere();
        if (canvas != null)
        {
            return LayoutAsRoot(canvas);
        }
        var parent = ParentRect;
        if (parent == null)
        {
            LayoutUnder(Vector2.Zero, Vector2.Zero);
        }
        else
        {
            parent.EnsureLayout();
            LayoutUnder(parent._size, parent._pivot);
        }
        return _size;
    }

    /// <summary>One step of a top-down walk: lays this rectangle out inside a parent that is already laid out.</summary>
    internal void LayoutUnder(RectTransform? parent)
    {
        if (parent == null)
        {
            LayoutUnder(Vector2.Zero, Vector2.Zero);
        }
        else
        {
            LayoutUnder(parent._size, parent._pivot);
        }
    }

    internal Vector2 LayoutAsRoot(Canvas canvas)
    {
        float s = canvas.ScaleFactor;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _size = new Vector2(Input.Screen.Width / s, Input.Screen.Height / s);
        _sizeDelta = _size;
        _anchoredPosition = Vector2.Zero;
        var t = Transform;
        var centre = new Vector3(Input.Screen.Width / 2f, Input.Screen.Height / 2f, 0f);
        if (t.Position != centre)
        {
            t.Position = centre;
        }
        if (t.Rotation != Quaternion.Identity)
        {
            t.Rotation = Quaternion.Identity;
        }
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale)
        {
            t.LocalScale = scale;
        }
        var lp = t.LocalPosition;
        _written = new Vector2(lp.X, lp.Y);
        _hasWritten = true;
        return _size;
    }

    private void LayoutUnder(Vector2 parentSize, Vector2 parentPivot)
    {
        Sync();
        _size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var reference = -parentPivot * parentSize + parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var local = reference + _anchoredPosition;
        var t = Transform;
        var lp = t.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y)
        {
            t.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
        }
        _written = local;
        _hasWritten = true;
    }

    /// <summary>Folds a move made through the transform since the last layout into the anchored position.</summary>
    private void Sync()
    {
        if (!_hasWritten)
        {
            return;
        }
        var lp = Transform.LocalPosition;
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            _anchoredPosition += new Vector2(lp.X - _written.X, lp.Y - _written.Y);
            _written = new Vector2(lp.X, lp.Y);
        }
    }

    /// <summary>The screen rectangle of a laid-out element of the given size.</summary>
    internal Rect ScreenRectOf(Vector2 size)
    {
        var m = Transform.LocalToWorldMatrix;
        float x0 = -_pivot.X * size.X;
        float y0 = -_pivot.Y * size.Y;
        float x1 = x0 + size.X;
        float y1 = y0 + size.Y;
        var a = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        var b = Vector3.Transform(new Vector3(x1, y0, 0f), m);
        var c = Vector3.Transform(new Vector3(x0, y1, 0f), m);
        var d = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
