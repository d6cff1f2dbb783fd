namespace Engine.Loop;

/// <summary>The one global random generator, seeded by the host.</summary>
public static class EngineRandom
{
    private static Random s_random = new(12345);

    /// <summary>The seed the generator was last started with.</summary>
    public static int Seed { get; private set; } = 12345;

    /// <summary>Starts the generator again from a seed: the same seed gives the same draws.</summary>
    public static void InitState(int seed)
    {
        Seed = seed;
        s_random = new Random(seed);
    }

    /// <summary>An integer in [min, max); answers min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        return s_random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        return MapInclusive(s_random.Next(InclusiveSteps + 1), minInclusive, maxInclusive);
    }

    /// <summary>Number of evenly spaced steps of an inclusive float range (2^24 + 1 values, ends included).</summary>
    internal const int InclusiveSteps = 1 << 24;

    internal static float MapInclusive(int k, float min, float max)
    {
        if (k >= InclusiveSteps)
        {
            return max;
        }
        return min + (max - min) * (k / (float)InclusiveSteps);
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value01 => s_random.NextSingle();

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
