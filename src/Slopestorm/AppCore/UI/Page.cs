using Engine.Core;

namespace AppCore;

/// <summary>A full-screen page shown by the <see cref="UIController"/>: its kind and its place in the navigation order.</summary>
public class Page : UIElement
{
    [Serialized]
    private PageType _page;

    [Serialized]
    private int _order;

    public PageType PageType
    {
        get => _page;
        internal set => _page = value;
    }

    /// <summary>Moving to a page of higher order goes forward, to a lower or equal order goes back.</summary>
    public int Order
    {
        get => _order;
        internal set => _order = value;
    }
}
