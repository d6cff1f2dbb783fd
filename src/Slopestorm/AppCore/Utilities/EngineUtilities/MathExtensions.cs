namespace AppCore;

public static class MathExtensions
{
    /// <summary>The part after the decimal point, with the sign of <paramref name="val"/> (−1.25 gives −0.25).</summary>
    public static float GetFractionalPart(this float val) => val - MathF.Truncate(val);

    /// <summary>
    /// Wraps <paramref name="value"/> into min..max by the fractional part of its position in the range. Values
    /// below <paramref name="min"/> keep their negative fraction and stay below it.
    /// </summary>
    public static float Cycled(this float value, float min, float max)
    {
        float range = max - min;
        if (range == 0f)
        {
            // An empty range holds only min (the fraction would be 0 / 0).
            return min;
        }
        float t = (value - min) / range;
        return min + range * t.GetFractionalPart();
    }
}
