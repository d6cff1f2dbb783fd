using Engine.Core;
using Engine.UI;

namespace Slopestorm.Content;

/// <summary>Small builders for screen UI made in code.</summary>
internal static class UiParts
{
    /// <summary>A centred text element under a parent rectangle.</summary>
    public static Text Label(RectTransform parent, string name, string content, float size, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }
}
