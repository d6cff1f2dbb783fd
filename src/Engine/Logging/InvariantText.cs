using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine.Logging;

/// <summary>
/// Builds an interpolated message in the invariant culture, so numbers in log lines read the same on every machine
/// whatever the current culture. The log's methods take it, so <c>EngineLog.Error($"... {value}")</c> uses it.
/// </summary>
[InterpolatedStringHandler]
public ref struct InvariantText
{
    private DefaultInterpolatedStringHandler _inner;

    /// <summary>Starts a message of the given literal length and number of holes.</summary>
    public InvariantText(int literalLength, int formattedCount)
        => _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    /// <summary>Appends literal text.</summary>
    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    /// <summary>Appends a value in the invariant culture.</summary>
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    /// <summary>Appends a value with a format, in the invariant culture.</summary>
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

    /// <summary>Appends a value aligned, in the invariant culture.</summary>
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);

    /// <summary>Appends a value aligned and formatted, in the invariant culture.</summary>
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);

    /// <summary>Appends characters.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);

    /// <summary>Appends text.</summary>
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    /// <summary>The message; the handler is spent.</summary>
    public string ToStringAndClear() => _inner.ToStringAndClear();
}
