using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top down in sibling order (the first child on top), each
/// stretched across the width less the padding and keeping its own height (<see cref="RectTransform.SizeDelta"/> y).
/// Runs after the frame's updates, before drawing; <see cref="Arrange"/> runs it at once.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    [Serialized] private float _spacing;
    [Serialized] private float _paddingTop;
    [Serialized] private float _paddingLeft;
    [Serialized] private float _paddingRight;

    /// <summary>Gap between children, in canvas units.</summary>
    public float Spacing
    {
        get => _spacing;
        set => _spacing = value;
    }

    /// <summary>Space above the first child, in canvas units.</summary>
    public float PaddingTop
    {
        get => _paddingTop;
        set => _paddingTop = value;
    }

    /// <summary>Space left of the children, in canvas units.</summary>
    public float PaddingLeft
    {
        get => _paddingLeft;
        set => _paddingLeft = value;
    }

    /// <summary>Space right of the children, in canvas units.</summary>
    public float PaddingRight
    {
        get => _paddingRight;
        set => _paddingRight = value;
    }

    /// <inheritdoc/>
    protected internal override void OnLateUpdate() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var t = Transform;
        float y = _paddingTop;
        var anchorMin = new Vector2(0f, 1f);
        var anchorMax = new Vector2(1f, 1f);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            var rt = RectTransform.FindOn(child);
            if (rt == null)
            {
                continue;
            }
            float height = rt.SizeDelta.Y;
            float pivotY = rt.Pivot.Y;
            var size = new Vector2(-(_paddingLeft + _paddingRight), height);
            var pos = new Vector2((_paddingLeft - _paddingRight) * 0.5f + (rt.Pivot.X - 0.5f) * size.X, -y - height * (1f - pivotY));
            if (rt.AnchorMin != anchorMin)
            {
                rt.AnchorMin = anchorMin;
            }
            if (rt.AnchorMax != anchorMax)
            {
                rt.AnchorMax = anchorMax;
            }
            if (rt.SizeDelta != size)
            {
                rt.SizeDelta = size;
            }
            if (rt.AnchoredPosition != pos)
            {
                rt.AnchoredPosition = pos;
            }
            y += height + _spacing;
        }
    }
}
