/*
 * Loads a PNG through raylib into unmanaged memory, which lives from the constructor until
 * Dispose, so pixels must be read before then.
 */
using Image = Raylib_cs.Image;

namespace Slopestorm.TestKit;

/// <summary>The pixels of a PNG screenshot, origin top left.</summary>
public sealed unsafe class Picture : IDisposable
{
    private Image _image;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib_cs.Raylib.LoadImage(path);
        // raylib reports a failed load as an empty image, not an exception, so the width tells.
        Assert.True(_image.Width > 0, $"unreadable screenshot {path}");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Raylib_cs.Color this[int x, int y] => Raylib_cs.Raylib.GetImageColor(_image, x, y);

    /// <summary>How many pixels of a rectangle satisfy a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        // Bounds are clipped to the picture and x1, y1 are exclusive; a rectangle wholly outside
        // counts 0.
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (test(this[x, y]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Scales expected by 255 and tests each channel alone, ignoring alpha: 0.5 becomes 127.5, so
    /// tolerance 2 accepts 126 to 129.
    /// </summary>
    public static bool Near(Raylib_cs.Color c, Engine.Core.Color expected, int tolerance)
        => Math.Abs(c.R - expected.R * 255f) <= tolerance
        && Math.Abs(c.G - expected.G * 255f) <= tolerance
        && Math.Abs(c.B - expected.B * 255f) <= tolerance;

    public void Dispose() => Raylib_cs.Raylib.UnloadImage(_image);
}
