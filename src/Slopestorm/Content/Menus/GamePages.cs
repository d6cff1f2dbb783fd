using AppCore;

namespace Slopestorm.Content.Menus;

/// <summary>The kinds of page of the race scene's menus (the page navigation carries them as numbers).</summary>
public static class GamePages
{
    /// <summary>No menu: the race and its HUD.</summary>
    public static readonly PageType Race = (PageType)0;

    public static readonly PageType Pause = (PageType)1;

    public static readonly PageType Settings = (PageType)2;

    public static readonly PageType ConfirmReset = (PageType)3;
}
