/*
 * Tests how mapping text is judged for the system name "Linux", both one line at a time and as a
 * whole text. GamepadMappings.Check returns a kind and a problem for a single line, and the Lines
 * table feeds it pairs of input and expected outcome. GamepadMappings.Read sorts a full text into
 * kept lines, a count for other systems and numbered bad lines. Everything works on strings in
 * memory, so no window or gamepad is needed.
 */
using Engine.Raylib;

namespace Slopestorm.Tests.Desktop;

/// <summary>Gamepad mapping lines are checked before the window library sees them.</summary>
public sealed class GamepadMappingsTests
{
    /// <summary>
    /// Exactly 32 hexadecimal digits, as the check demands; the rows add or replace characters to
    /// break that rule. Inside this class the name hides System.Guid.
    /// </summary>
    private const string Guid = "030000005e0400008e02000010010000";

    /// <summary>A line, and what it is on Linux: "good", "other" (another system's) or the start of what is wrong.</summary>
    public static TheoryData<string, string> Lines => new()
    {
        { $"{Guid},Xbox 360 Controller,a:b0,b:b1,x:b2,y:b3,leftx:a0,lefty:a1,dpup:h0.1,platform:Linux,", "good" },
        { $"{Guid.ToUpperInvariant()},Pad,a:b0", "good" },
        { $"{Guid},Pad,a:b0,righttrigger:+a5,lefttrigger:-a2,leftx:a0~,,", "good" },
        { $"{Guid},Pad ÅÖ ❄,a:b0,misc1:b15,crc:ab12,hint:!SDL_GAMECONTROLLER_USE_BUTTON_LABELS:=1", "good" },
        { $"{Guid},Pad,a:b0,platform:Windows,", "other" },
        { $"{Guid},Pad,a:b0,platform:Mac OS X,", "other" },
        { $"{Guid},Pad,a:b0,platform:linux,", "other" },
        { "5e0400008e02000010010000,Pad,a:b0", "the GUID \"5e0400008e02000010010000\" is not 32 hexadecimal digits" },
        { "030000005e0400008e0200001001000g,Pad,a:b0", "the GUID" },
        { $"{Guid}0,Pad,a:b0", "the GUID" },
        { $"{Guid},,a:b0", "the controller has no name" },
        { $"{Guid},{new string('n', 128)},a:b0", "the name is longer than 127 bytes" },
        { $"{Guid},{new string('é', 64)},a:b0", "the name is longer than 127 bytes" },
        { $"{Guid},Pad", "not GUID,name,mappings" },
        { $"{Guid},Pad,", "no button or axis is mapped" },
        { $"{Guid},Pad,platform:Linux", "no button or axis is mapped" },
        { $"{Guid},Pad,a:b0,b", "\"b\" is not key:value" },
        { $"{Guid},Pad,a:", "\"a:\" is not key:value" },
        { $"{Guid},Pad,:b0", "\":b0\" is not key:value" },
        { $"{Guid},Pad,a:z0", "\"a:z0\" names no button" },
        { $"{Guid},Pad,a:b", "\"a:b\" names no button" },
        { $"{Guid},Pad,a:b256", "\"a:b256\" names no button" },
        { $"{Guid},Pad,dpup:h0.3", "\"dpup:h0.3\" names no button" },
        { $"{Guid},Pad,dpup:h0", "\"dpup:h0\" names no button" },
        { $"{Guid},Pad,a:b0,+leftx:b1", "\"+leftx:b1\" maps to half an axis" },
        { $"{Guid},Pad,a:b0,{new string('x', 1024)}", "longer than 1023 characters" },
        { "just some text", "not GUID,name,mappings" },
        { $"{Guid},Pad\0,a:b0", "holds a control character" },
        { $"{Guid},Pad,a:b0,\tb:b1", "holds a control character" },
    };

    /// <summary>
    /// Several rows sit just past a limit. The name limit counts bytes, not characters: 64 times
    /// 'é' is only 64 characters but 128 bytes in UTF-8, one more than the 127 allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_is_taken_for_this_system_passed_over_for_another_or_refused_with_its_fault(string line, string expected)
    {
        // The platform value is compared with "Linux" by exact case, so "platform:linux" counts as
        // another system, while a line without a platform entry is taken.
        var kind = GamepadMappings.Check(line, "Linux", out string? problem);
        switch (expected)
        {
            case "good":
                Assert.True(kind == MappingLine.Good, problem);
                Assert.Null(problem);
                break;
            case "other":
                Assert.Equal(MappingLine.OtherSystem, kind);
                break;
            default:
                // Any other expected text is a prefix of the problem, so a row may give just "the
                // GUID" and leave the rest of the message open.
                Assert.Equal(MappingLine.Bad, kind);
                Assert.StartsWith(expected, problem, StringComparison.Ordinal);
                break;
        }
    }

    [Fact]
    public void A_text_keeps_its_good_lines_in_order_counts_other_systems_and_numbers_its_bad_lines()
    {
        string text = string.Join("\r\n",
            "# Game controller mappings",
            "",
            $"  {Guid},First,a:b0,platform:Linux,  ",
            "   ",
            $"{Guid},Windows pad,a:b0,platform:Windows,",
            "not a mapping",
            $"03000000{Guid[8..]},Second,a:b1",
            $"{Guid},Broken,a:q1",
            "");

        var set = GamepadMappings.Read(text, "Linux");

        // Kept lines lose their outer spaces but not their trailing comma. Guid[8..] keeps 24
        // digits, so the 8 put in front make a valid second GUID.
        Assert.Equal(new[] { $"{Guid},First,a:b0,platform:Linux,", $"03000000{Guid[8..]},Second,a:b1" }, set.Lines);
        Assert.Equal(1, set.OtherSystems);
        // Blank lines and comments are not faults, yet they still count in the numbering, which is
        // why the bad lines are 6 and 8 rather than 1 and 2.
        Assert.Equal(new[] { 6, 8 }, set.Bad.Select(b => b.Line));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n\r\n")]
    [InlineData("# only a comment\n#another")]
    public void An_empty_text_has_no_lines_and_no_faults(string text)
    {
        var set = GamepadMappings.Read(text, "Linux");
        Assert.Empty(set.Lines);
        Assert.Empty(set.Bad);
        Assert.Equal(0, set.OtherSystems);
    }
}
