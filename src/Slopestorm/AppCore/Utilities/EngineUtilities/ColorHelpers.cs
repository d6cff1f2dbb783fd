using System.Globalization;
using Engine.Core;

namespace AppCore;

/// <summary>Colour conversions: alpha changes and six- or eight-digit hexadecimal text.</summary>
public static class ColorHelpers
{
    public static void ApplyAlpha(this ref Color color, float alpha) => color.A = alpha;

    public static Color GetWithAlpha(this Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    /// <summary>Each channel clamped to 0..1, times 255, to the nearest integer (halfway to the even one).</summary>
    public static Color32 ToColor32(Color color)
        => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>Red, green and blue as two upper-case hexadecimal digits each, without prefix; alpha is left out.</summary>
    public static string ColorToHex(Color color) => ColorToHex(ToColor32(color));

    public static string ColorToHex(Color32 color)
        => color.R.ToString("X2", CultureInfo.InvariantCulture)
            + color.G.ToString("X2", CultureInfo.InvariantCulture)
            + color.B.ToString("X2", CultureInfo.InvariantCulture);

    public static string ToHex(this Color color) => ColorToHex(color);

    public static string ToHex(this Color32 color) => ColorToHex(color);

    /// <summary>
    /// Reads "RRGGBB" or "RRGGBBAA" after removing every "0x" and "#"; alpha is 255 unless exactly eight characters
    /// remain. Fewer than six characters throw <see cref="ArgumentOutOfRangeException"/>, characters that are not
    /// hexadecimal digits <see cref="FormatException"/>.
    /// </summary>
    public static Color32 HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string text = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        byte r = ParseByte(text.Substring(0, 2));
        byte g = ParseByte(text.Substring(2, 2));
        byte b = ParseByte(text.Substring(4, 2));
        byte a = text.Length == 8 ? ParseByte(text.Substring(6, 2)) : (byte)255;
        return new Color32(r, g, b, a);
    }

    public static Color32 ToColor(this string hex) => HexToColor(hex);

    private static byte ParseByte(string digits) => byte.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    private static byte ToByte(float channel)
    {
        float clamped = float.IsNaN(channel) ? 0f : Math.Clamp(channel, 0f, 1f);
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }
}
