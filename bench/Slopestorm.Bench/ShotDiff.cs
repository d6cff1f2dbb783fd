/*
 * Loads both images, compares them pixel by pixel and prints how many differ, with an optional
 * picture of where. A pixel's difference is the largest of its red, green and blue gaps, so alpha
 * plays no part. The images stay loaded until the finally block, which also runs on the early
 * return for mismatched sizes.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slopestorm.Bench;

/// <summary>How far two screenshots differ: pixels whose colour differs by more than a few levels, and the largest difference.</summary>
public static unsafe class ShotDiff
{
    public static void Run(string a, string b, string? diffPath = null)
    {
        var ia = RL.LoadImage(a);
        var ib = RL.LoadImage(b);
        try
        {
            // One index walks both pixel arrays, so the sizes must match. A zero width, which
            // raylib gives for a file it could not load, stops here too and keeps the percentage
            // below from dividing by zero.
            if (ia.Width != ib.Width || ia.Height != ib.Height || ia.Width == 0)
            {
                Console.WriteLine($"sizes differ: {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}");
                return;
            }
            var ca = RL.LoadImageColors(ia);
            var cb = RL.LoadImageColors(ib);
            int n = ia.Width * ia.Height, off = 0, worst = 0;
            for (int i = 0; i < n; i++)
            {
                // Gaps of 2, 5 and 1 levels give 5, which counts as different; a gap of exactly 3
                // does not.
                int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                worst = Math.Max(worst, d);
                if (d > 3)
                {
                    off++;
                }
            }
            if (diffPath != null)
            {
                // The second picture, greyed, with the differing pixels in magenta.
                var img = RL.GenImageColor(ia.Width, ia.Height, new Color(0, 0, 0, 255));
                for (int i = 0; i < n; i++)
                {
                    int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                    // Dividing the sum of three channels by 6 gives half the average brightness:
                    // white becomes 765 / 6 = 127, so the magenta stands out.
                    byte g = (byte)((cb[i].R + cb[i].G + cb[i].B) / 6);
                    RL.ImageDrawPixel(ref img, i % ia.Width, i / ia.Width, d > 3 ? new Color(255, 0, 255, 255) : new Color(g, g, g, (byte)255));
                }
                RL.ExportImage(img, diffPath);
                RL.UnloadImage(img);
            }
            RL.UnloadImageColors(ca);
            RL.UnloadImageColors(cb);
            Console.WriteLine($"{off} of {n} pixels differ by more than 3 levels ({100.0 * off / n:F3} %), largest difference {worst}");
        }
        finally
        {
            RL.UnloadImage(ia);
            RL.UnloadImage(ib);
        }
    }
}
