/*
 * Puts a made-up culture in force for a using block, so that text formatted without an explicit
 * culture gives itself away. The constructor installs it and Dispose restores the two cultures
 * saved when the object was created.
 */
using System.Globalization;

namespace Engine.Tests.Core;

/// <summary>Switches the current culture to one that writes 1.5 as "1,5" (and groups with "."), for the scope.</summary>
public sealed class CommaCulture : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public CommaCulture()
    {
        // The invariant culture is read-only, so writable clones are changed instead.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var numbers = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        numbers.NumberDecimalSeparator = ",";
        numbers.NumberGroupSeparator = ".";
        // The odd sign also exposes negative whole numbers, which contain no separator.
        numbers.NegativeSign = "~";
        culture.NumberFormat = numbers;
        culture.DateTimeFormat.TimeSeparator = ".";
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        Assert.Equal("~1,5", (-1.5f).ToString());
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}
