using Engine.Logging;

namespace AppCore;

/// <summary>Small conversions.</summary>
public static class UnsortedExtensions
{
    public static int ToInt(this bool value) => value ? 1 : 0;

    public static bool ToBool(this int value) => value != 0;

    /// <summary>True when every bit set in <paramref name="valToCheck"/> is set in <paramref name="val"/>.</summary>
    public static bool HasFlag(this byte val, byte valToCheck) => (val & valToCheck) == valToCheck;

    public static bool HasFlag(this short val, short valToCheck) => (val & valToCheck) == valToCheck;

    public static bool HasFlag(this int val, int valToCheck) => (val & valToCheck) == valToCheck;

    public static bool HasFlag(this long val, long valToCheck) => (val & valToCheck) == valToCheck;

    public static int GetEnumElementsCount<T>() where T : struct, Enum => Enum.GetNames<T>().Length;

    public static int GetEnumElementsCount(this Enum enumValue) => Enum.GetNames(enumValue.GetType()).Length;

    /// <summary>
    /// Reads a member of <typeparamref name="T"/> by name (case ignored, surrounding spaces ignored) or by a number
    /// that some member carries (any combination of members for a flags enumeration). Anything else is reported in
    /// the engine's log and answers the default value.
    /// </summary>
    public static T StringToEnum<T>(this string? value) where T : struct, Enum
    {
        if (value != null
            && Enum.TryParse(value.Trim(), ignoreCase: true, out T result)
            && (Enum.IsDefined(result) || typeof(T).IsDefined(typeof(FlagsAttribute), false)))
        {
            return result;
        }
        EngineLog.Error($"'{value}' is not a member of {typeof(T).Name}; using {default(T)}");
        return default;
    }
}
