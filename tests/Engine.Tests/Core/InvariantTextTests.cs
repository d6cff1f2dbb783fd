/*
 * Checks that the ToString methods of engine types ignore the current culture. Each row of Texts
 * names a value and its expected text; the test builds that value and formats it while
 * CommaCulture is in force, so a culture-dependent number would show a comma or a tilde.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Core;

public class InvariantTextTests
{
    private readonly HeadlessHost _host = new(7);

    /// <summary>
    /// Some texts are derived: the ray's direction (0, 2, 0) is written at unit length, and 150
    /// samples in one channel at 100 Hz last 1.5 s.
    /// </summary>
    public static TheoryData<string, string> Texts() => new()
    {
        { "ray", "Origin: <1.5, -2.25, 0>, Dir: <0, 1, 0>" },
        { "color", "RGBA(0.500, 0.250, 1.000, 1.000)" },
        { "color32", "RGBA(1, 2, 3, 4)" },
        { "rect", "(x:1.50, y:-2.00, width:3.25, height:4.00)" },
        { "clip", "beep (1.5 s, 1 ch, 100 Hz)" },
        { "bounds", "Center: <0.5, 0, 0>, Extents: <3, 2, 2>" },
        { "tween", "Tween(Float, Active, 1.5s)" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Engine_values_write_their_numbers_in_the_invariant_culture(string what, string expected)
    {
        // Must come before the switch, because the text is produced there.
        using var culture = new CommaCulture();
        string text = what switch
        {
            "ray" => new Ray(new Vector3(1.5f, -2.25f, 0f), new Vector3(0f, 2f, 0f)).ToString(),
            "color" => new Color(0.5f, 0.25f, 1f, 1f).ToString(),
            "color32" => new Color32(1, 2, 3, 4).ToString(),
            "rect" => new Rect(1.5f, -2f, 3.25f, 4f).ToString(),
            "clip" => AudioClip.Create("beep", new float[150], 1, 100).ToString(),
            "bounds" => new Bounds(new Vector3(0.5f, 0f, 0f), new Vector3(3f, 2f, 2f)).ToString(),
            "tween" => TweenText(),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// A tween needs a getter and a setter, so it is built here around a local variable.
    /// </summary>
    private static string TweenText()
    {
        float v = 0f;
        return Tween.To(() => v, x => v = x, 1f, 1.5f).ToString();
    }
}
