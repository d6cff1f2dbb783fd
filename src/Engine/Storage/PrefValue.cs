namespace Engine.Storage;

/// <summary>The type a preference value was written as.</summary>
public enum PrefType : byte
{
    /// <summary>A whole number.</summary>
    Int = 1,

    /// <summary>A floating-point number.</summary>
    Float = 2,

    /// <summary>A text.</summary>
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

    /// <summary>The type the value was written as.</summary>
    public PrefType Type { get; }

    /// <summary>The value when <see cref="Type"/> is <see cref="PrefType.Int"/>, else 0.</summary>
    public int IntValue { get; }

    /// <summary>The value when <see cref="Type"/> is <see cref="PrefType.Float"/>, else 0.</summary>
    public float FloatValue { get; }

    /// <summary>The value when <see cref="Type"/> is <see cref="PrefType.String"/>, else null.</summary>
    public string? StringValue { get; }

    /// <summary>A whole-number value.</summary>
    public static PrefValue FromInt(int value) => new(PrefType.Int, value, 0f, null);

    /// <summary>A floating-point value.</summary>
    public static PrefValue FromFloat(float value) => new(PrefType.Float, 0, value, null);

    /// <summary>A text value; null is kept as the empty text.</summary>
    public static PrefValue FromString(string? value) => new(PrefType.String, 0, 0f, value ?? "");
}
