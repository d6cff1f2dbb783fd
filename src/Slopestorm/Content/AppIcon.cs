using System.Numerics;
using Engine.Rendering;

namespace Slopestorm.Content;

/// <summary>
/// The desktop icon, drawn in code: a rounded tile of sky over a snowy slope, the orange runner on it and the
/// avalanche's cloud behind. Each pixel averages 4 x 4 samples, so edges are smooth at every size.
/// </summary>
public static class AppIcon
{
    public const int DefaultSize = 256;

    private static readonly Vector3 SkyTop = new(0.33f, 0.55f, 0.86f);
    private static readonly Vector3 SkyLow = new(0.84f, 0.9f, 0.97f);
    private static readonly Vector3 Snow = new(0.97f, 0.98f, 1f);
    private static readonly Vector3 SnowShade = new(0.74f, 0.82f, 0.93f);
    private static readonly Vector3 Peak = new(0.9f, 0.94f, 1f);
    private static readonly Vector3 PeakShade = new(0.62f, 0.7f, 0.84f);
    private static readonly Vector3 Runner = new(0.95f, 0.42f, 0.12f);
    private static readonly Vector3 RunnerDark = new(0.62f, 0.24f, 0.06f);
    private static readonly Vector3 Cloud = new(0.93f, 0.95f, 0.99f);

    /// <summary>RGBA pixels, rows from the top.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                Vector3 sum = Vector3.Zero;
                float alpha = 0f;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        float u = (px + (sx + 0.5f) / n) / size;
                        float v = (py + (sy + 0.5f) / n) / size;
                        if (Shade(u, v, out Vector3 c))
                        {
                            sum += c;
                            alpha += 1f;
                        }
                    }
                }
                int i = (py * size + px) * 4;
                if (alpha > 0f)
                {
                    Vector3 c = sum / alpha;
                    rgba[i] = ToByte(c.X);
                    rgba[i + 1] = ToByte(c.Y);
                    rgba[i + 2] = ToByte(c.Z);
                }
                rgba[i + 3] = ToByte(alpha / (n * n));
            }
        }
        return rgba;
    }

    /// <summary>The sizes a Windows icon file carries: the small ones for lists and title bars, 256 for large views.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 256 };

    /// <summary>Writes the icon: a Windows icon file (every size of <see cref="IcoSizes"/>) for a name ending ".ico", else a PNG.</summary>
    public static void Write(string path, int size = DefaultSize)
    {
        if (path.EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
        {
            File.WriteAllBytes(path, Ico());
        }
        else
        {
            PngFile.Write(path, size, size, Pixels(size));
        }
    }

    /// <summary>
    /// The icon as a Windows icon file: a directory of entries, each image stored as a PNG (what Windows reads since
    /// Vista), smallest first.
    /// </summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(size => PngFile.Encode(size, size, Pixels(size))).ToArray();
        const int headerSize = 6, entrySize = 16;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write((ushort)0);
        writer.Write((ushort)1); // an icon, not a cursor
        writer.Write((ushort)images.Length);
        int offset = headerSize + entrySize * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            writer.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)0); // no palette
            writer.Write((byte)0);
            writer.Write((ushort)1); // colour planes
            writer.Write((ushort)32); // bits per pixel
            writer.Write(images[i].Length);
            writer.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images)
        {
            writer.Write(image);
        }
        writer.Flush();
        return stream.ToArray();
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // The colour at (u, v), both 0..1 from the top left; false outside the rounded tile.
    private static bool Shade(float u, float v, out Vector3 color)
    {
        color = default;
        const float r = 0.18f, m = 0.03f;
        float qx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - m - r), 0f);
        float qy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - m - r), 0f);
        if (qx * qx + qy * qy > r * r || MathF.Abs(u - 0.5f) > 0.5f - m || MathF.Abs(v - 0.5f) > 0.5f - m)
        {
            return false;
        }

        color = Vector3.Lerp(SkyTop, SkyLow, Math.Clamp(v * 1.3f, 0f, 1f));

        // A far peak, lit from the left.
        float peakTop = 0.22f + MathF.Abs(u - 0.62f) * 1.25f;
        if (v > peakTop)
        {
            color = u < 0.62f ? Peak : PeakShade;
        }

        // The avalanche's cloud rolling over the top left.
        float cloud = Blob(u, v, 0.16f, 0.3f, 0.13f) + Blob(u, v, 0.3f, 0.24f, 0.11f) + Blob(u, v, 0.08f, 0.44f, 0.12f);
        if (cloud > 1f)
        {
            color = Cloud;
        }

        // The slope falls from the left to the bottom right; a band of shade along its edge.
        float slope = 0.5f + u * 0.32f;
        if (v > slope)
        {
            color = v < slope + 0.035f ? SnowShade : Snow;
        }

        // The runner: a capsule leaning into the slope, a round head and its boots.
        var p = new Vector2(u, v);
        if (Capsule(p, new Vector2(0.6f, 0.62f), new Vector2(0.66f, 0.47f), 0.06f))
        {
            color = Runner;
        }
        if (Capsule(p, new Vector2(0.56f, 0.66f), new Vector2(0.62f, 0.66f), 0.03f))
        {
            color = RunnerDark;
        }
        if (Vector2.Distance(p, new Vector2(0.69f, 0.38f)) < 0.06f)
        {
            color = Runner;
        }
        return true;
    }

    private static float Blob(float u, float v, float cx, float cy, float radius)
    {
        float dx = u - cx, dy = v - cy;
        return radius * radius / MathF.Max(dx * dx + dy * dy, 1e-6f) * 0.5f;
    }

    private static bool Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) < radius;
    }
}
