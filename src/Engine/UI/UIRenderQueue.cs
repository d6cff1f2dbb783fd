namespace Engine.UI;

/// <summary>Turns the screen UI into a flat list of draw commands for the window back end.</summary>
public static class UIRenderQueue
{
    /// <summary>
    /// Appends the draw commands of every live, active canvas (lowest sort order first, creation order between equals)
    /// in painting order: within a canvas, parents before children, children in sibling order. Does not clear
    /// <paramref name="into"/>. Allocates nothing once the list has grown to size.
    /// </summary>
    public static void Build(List<UIDrawCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
    }
}
