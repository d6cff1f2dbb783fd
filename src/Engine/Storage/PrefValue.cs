namespace Engine.Storage;

/// <summary>The type a preference value was written as.</summary>
public enum PrefType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>A stored preference: its type and its value.</summary>
public readonly record struct PrefValue
{
    private PrefValue(PrefType type, int intValue, float floatValue, string? stringValue)
    {
        Type = type;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue;
    }

    public PrefType Type { get; }

    /// <summary>The value when <see cref="Type"/> is <see cref="PrefType.Int"/>, else 0.</summary>
    public int IntValue { get; }

    /// <summary>The value when <see cref="Type"/> is <see cref="PrefType.Float"/>, else 0.</summary>
    public float FloatValue { get; }

    /// <summary>The value when <see cref="Type"/> is <see cref="PrefType.String"/>, else null.</summary>
    public string? StringValue { get; }

    public static PrefValue FromInt(int value) => new(PrefType.Int, value, 0f, null);

    public static PrefValue FromFloat(float value) => new(PrefType.Float, 0, value, null);

    /// <summary>A text value; null is kept as the empty text.</summary>
    public static PrefValue FromString(string? value) => new(PrefType.String, 0, 0f, value ?? "");
}
