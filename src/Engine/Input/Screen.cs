using Engine.Core;

namespace Engine.Input;

/// <summary>The window's size in pixels and its safe area (the whole window on the desktop).</summary>
public static class Screen
{
    /// <summary>Width of the default portrait window, in pixels.</summary>
    public const int DefaultWidth = 540;

    /// <summary>Height of the default portrait window, in pixels.</summary>
    public const int DefaultHeight = 960;

    /// <summary>Width of the game's view in pixels.</summary>
    public static int Width { get; private set; } = DefaultWidth;

    /// <summary>Height of the game's view in pixels.</summary>
    public static int Height { get; private set; } = DefaultHeight;

    private static Rect? s_safeArea;

    /// <summary>The part of the window free of notches and rounded corners, in pixels from the bottom left (the whole window unless the host reports one).</summary>
    public static Rect SafeArea => s_safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Dots per inch of the display (96 when the host cannot tell).</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Host side: the drawable size changed.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Host side: the device's safe area changed; null means the whole window.</summary>
    public static void SetSafeArea(Rect? area) => s_safeArea = area;

    internal static void Reset()
    {
        s_safeArea = null;
        SetSize(DefaultWidth, DefaultHeight);
    }
}
