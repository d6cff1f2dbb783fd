using Engine.Core;

namespace Engine.Input;

/// <summary>The window's size in pixels and its safe area (the whole window on the desktop).</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static Rect SafeArea => new(0, 0, Width, Height);

    public static float Dpi { get; set; } = 96f;

    /// <summary>Host side: the drawable size changed.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight);
}
