using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Slopestorm.Content;

/// <summary>Small builders for screen UI made in code.</summary>
internal static class UiParts
{
    /// <summary>
    /// A centred text element under a parent rectangle. Labels never catch taps: the controls under them (a button's
    /// body, a panel) do.
    /// </summary>
    public static Text Label(RectTransform parent, string name, string content, float size, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        var text = rt.GameObject.AddComponent<Text>();
        Style(text, content, size, color);
        return text;
    }

    /// <summary>A label placed by its anchors, size and position (see <see cref="Place"/>).</summary>
    public static Text Label(RectTransform parent, string name, string content, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position)
    {
        var text = Label(parent, name, content, size, color);
        Place(text.RectTransform, anchorMin, anchorMax, sizeDelta, position);
        return text;
    }

    /// <summary>Gives a text element a label's looks: centred, the size and colour given, deaf to taps.</summary>
    public static void Style(Text text, string content, float size, Color color)
    {
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
    }

    public static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}
