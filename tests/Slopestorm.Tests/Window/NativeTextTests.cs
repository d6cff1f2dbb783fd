/*
 * Checks that NativeText yields UTF-8 bytes closed by a zero, and that a kept copy stays intact
 * when the same instance converts another text.
 */
using System.Text;
using Engine.Raylib;
using Xunit;

namespace Slopestorm.Tests.Window;

public class NativeTextTests
{
    /// <summary>
    /// Covers multi-byte characters and long input: 700 times 'é' makes 1400 bytes, the repeated
    /// level text 1800.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "3rd",
        "Café – ★ ✓ “quoted”",
        new string('é', 700),
        string.Concat(Enumerable.Repeat("Level 12 ", 200)),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_its_utf8_bytes_ended_by_a_zero(string text)
    {
        var native = new NativeText();
        native.Get("a longer text first, so a shorter one must end where it ends");
        var bytes = native.Get(text);
        var expected = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, bytes.AsSpan(0, expected.Length).ToArray());
        Assert.Equal(0, bytes[expected.Length]);
    }

    [Fact]
    public void A_kept_copy_outlives_the_next_text()
    {
        var native = new NativeText();
        native.Get("1st");
        var kept = native.Keep();
        native.Get("4th place");
        // The zero is part of the comparison, so the copy must be exactly four bytes long.
        Assert.Equal("1st\0", Encoding.UTF8.GetString(kept));
    }
}
