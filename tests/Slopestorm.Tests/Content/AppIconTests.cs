/*
 * Draws the icon, checks its shape through the alpha channel, then writes it with PngFile and
 * reads it back with Raylib, so that an encoding error shows up in a separate decoder.
 */
using Engine.Rendering;
using Slopestorm.Content;

namespace Slopestorm.Tests.Content;

public class AppIconTests
{
    [Fact]
    public void The_icon_is_a_rounded_tile_that_any_png_reader_decodes_to_the_same_pixels()
    {
        const int size = 64;
        var pixels = AppIcon.Pixels(size);
        // Pixels take four bytes each, row by row, with alpha last: (32, 3) is at (3 * 64 + 32) *
        // 4 + 3 = 899.
        byte Alpha(int x, int y) => pixels[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // Three rows below the top edge the middle is already opaque, while the corners are clear,
        // as a rounded tile requires.
        Assert.Equal(255, Alpha(size / 2, 3));

        var path = Path.Combine(Path.GetTempPath(), "slopestorm-icon-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            PngFile.Write(path, size, size, pixels);
            var image = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.Equal(size, image.Width);
                Assert.Equal(size, image.Height);
                foreach (var (x, y) in new[] { (0, 0), (32, 32), (10, 50), (50, 20), (63, 40) })
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    int i = (y * size + x) * 4;
                    Assert.Equal((pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]), (c.R, c.G, c.B, c.A));
                }
            }
            finally
            {
                // The image lives in native memory, which the garbage collector does not free.
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
