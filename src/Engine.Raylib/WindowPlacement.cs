using System.Globalization;

namespace Engine.Raylib;

/// <summary>Where the window stands and how big it is (in screen pixels), and whether it fills the screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>The smallest window side that counts as a real placement.</summary>
    public const int MinSide = 120;

    public bool IsUsable => Width >= MinSide && Height >= MinSide;

    /// <summary>"x,y,width,height,fullscreen" with invariant numbers, for storing as text.</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height},{(FullScreen ? 1 : 0)}");

    /// <summary>Reads <see cref="ToText"/>'s form; anything else (empty, damaged) gives none.</summary>
    public static WindowPlacement? Parse(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 5)
        {
            return null;
        }
        var values = new int[5];
        for (int i = 0; i < 5; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }
        var placement = new WindowPlacement(values[0], values[1], values[2], values[3], values[4] == 1);
        return placement.IsUsable ? placement : null;
    }

    /// <summary>
    /// The first window on a screen: about 85 % of the screen's height in the game's shape, centred, and never
    /// wider than the screen.
    /// </summary>
    public static WindowPlacement Fit(int screenWidth, int screenHeight, float aspect)
    {
        int h = Math.Max(MinSide, (int)(screenHeight * 0.85f));
        int w = Math.Max(MinSide, (int)MathF.Round(h * aspect));
        if (w > screenWidth * 0.95f)
        {
            w = Math.Max(MinSide, (int)(screenWidth * 0.95f));
            h = Math.Max(MinSide, (int)MathF.Round(w / aspect));
        }
        return new WindowPlacement((screenWidth - w) / 2, (screenHeight - h) / 2, w, h, false);
    }

    /// <summary>A saved placement kept on a screen of this size: shrunk to fit and moved so its title bar can be reached.</summary>
    public WindowPlacement KeptOn(int screenWidth, int screenHeight)
    {
        int w = Math.Min(Width, screenWidth);
        int h = Math.Min(Height, screenHeight);
        int x = Math.Clamp(X, 0, Math.Max(0, screenWidth - Math.Min(w, 200)));
        int y = Math.Clamp(Y, 0, Math.Max(0, screenHeight - 100));
        return new WindowPlacement(x, y, w, h, FullScreen);
    }
}
