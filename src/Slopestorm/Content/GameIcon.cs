using System.Numerics;

namespace Slopestorm.Content;

/// <summary>
/// The game's icon, drawn in code: a snowy peak under a blue sky with a rolling avalanche and a runner in the
/// player's warm colour, on a rounded square. The window uses it; packaging can write it out at any size.
/// </summary>
public static class GameIcon
{
    /// <summary>The icon as RGBA bytes, <paramref name="size"/> pixels square, rows from the top.</summary>
    public static byte[] Draw(int size)
    {
        size = Math.Clamp(size, 16, 1024);
        var rgba = new byte[size * size * 4];
        // Four samples a pixel keep the edges smooth.
        ReadOnlySpan<Vector2> offsets = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                foreach (var o in offsets)
                {
                    sum += Shade((x + o.X) / size, (y + o.Y) / size);
                }
                var c = sum / offsets.Length;
                int i = (y * size + x) * 4;
                // Colours are kept premultiplied while averaging; straighten them for the image.
                float a = c.W;
                rgba[i] = Byte(a > 0f ? c.X / a : 0f);
                rgba[i + 1] = Byte(a > 0f ? c.Y / a : 0f);
                rgba[i + 2] = Byte(a > 0f ? c.Z / a : 0f);
                rgba[i + 3] = Byte(a);
            }
        }
        return rgba;
    }

    // One sample at (u, v) in 0..1, v down; premultiplied colour.
    private static Vector4 Shade(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.18f))
        {
            return Vector4.Zero;
        }
        // Sky: deep blue at the top to pale at the horizon.
        var color = Vector3.Lerp(new Vector3(0.2f, 0.42f, 0.82f), new Vector3(0.78f, 0.88f, 0.98f), Math.Clamp(v * 1.3f, 0f, 1f));
        // The peak and its slope, with a bluish shadow side.
        float ridge = 0.2f + MathF.Abs(u - 0.58f) * 1.25f;
        if (v > ridge)
        {
            color = u < 0.58f ? new Vector3(0.97f, 0.98f, 1f) : new Vector3(0.78f, 0.86f, 0.97f);
        }
        // A second, lower hill in front.
        float hill = 0.62f + (u - 0.25f) * (u - 0.25f) * 1.6f;
        if (v > hill)
        {
            color = new Vector3(0.93f, 0.96f, 1f);
        }
        // The avalanche: white puffs rolling down the upper left.
        for (int k = 0; k < 3; k++)
        {
            var centre = new Vector2(0.2f + k * 0.11f, 0.36f + k * 0.1f);
            float r = 0.11f - k * 0.015f;
            if (Vector2.DistanceSquared(new Vector2(u, v), centre) < r * r)
            {
                color = new Vector3(1f, 1f, 1f) * (0.92f + 0.08f * k);
            }
        }
        // The runner: a warm body and head ahead of the snow.
        var body = new Vector2(0.64f, 0.68f);
        if (InCapsule(new Vector2(u, v), body, body + new Vector2(0.05f, -0.12f), 0.045f))
        {
            color = new Vector3(0.95f, 0.45f, 0.15f);
        }
        if (Vector2.DistanceSquared(new Vector2(u, v), body + new Vector2(0.07f, -0.19f)) < 0.04f * 0.04f)
        {
            color = new Vector3(0.98f, 0.62f, 0.35f);
        }
        return new Vector4(color, 1f);
    }

    private static bool InRoundedSquare(float u, float v, float radius)
    {
        float dx = Math.Max(Math.Max(radius - u, u - (1f - radius)), 0f);
        float dy = Math.Max(Math.Max(radius - v, v - (1f - radius)), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    private static bool InCapsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
