/*
 * Builds rectangles and images with their layout set in one call, and compares rectangles with a
 * tolerance, for the UI tests that import it statically.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UITestKit
{
    /// <summary>
    /// Size and position are in canvas units. Size is added to the span between the anchors, so
    /// with stretched anchors a negative size makes an inset; position offsets the pivot from the
    /// anchor point.
    /// </summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 size, Vector2 position)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A centred square image of the given size (canvas units) at an offset from the parent's centre.</summary>
    public static Image Box(string name, Transform parent, float size, Vector2 offset = default)
    {
        var rt = Element(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(size, size), offset);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>
    /// The tolerance applies to each of the four numbers separately and includes its own bound. A
    /// NaN fails every comparison, so it fails the assertion too.
    /// </summary>
    public static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance
            && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance
            && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
