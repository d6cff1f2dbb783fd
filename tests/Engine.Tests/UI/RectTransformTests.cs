/*
 * Checks where UI rectangles land on screen when anchors, pivot, size and position are given in
 * canvas units. A typical test sets the screen size, creates a canvas, builds a rectangle through
 * the Element helper and compares GetScreenRect, in pixels with y going up, with numbers worked
 * out by hand. Some tests then change the screen, a scale, a position or the offsets and read the
 * same object again, so a stale layout would show. The screen size is static state shared by the
 * tests, so a test sets its own size before it reads a rectangle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new(7);

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so the
    /// host is reset between cases.
    /// </summary>
    public void Dispose() => _host.Reset();

    // Reference layout 1080 x 1920: at 540 x 960 a canvas unit is half a pixel; at 1080 x 2400 (a taller phone) one
    // pixel, with 480 extra units of height that top-anchored elements must follow.
    public static TheoryData<string, int, int, float[], Rect> Layouts => new()
    {
        { "centred", 540, 960, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], new Rect(220, 455, 100, 50) },
        { "centred", 1080, 2400, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], new Rect(440, 1150, 200, 100) },
        { "bottom left", 540, 960, [0, 0, 0, 0, 0, 0, 100, 50, 10, 20], new Rect(5, 10, 50, 25) },
        { "bottom left", 1080, 2400, [0, 0, 0, 0, 0, 0, 100, 50, 10, 20], new Rect(10, 20, 100, 50) },
        { "top right", 540, 960, [1, 1, 1, 1, 1, 1, 100, 50, -10, -20], new Rect(485, 925, 50, 25) },
        { "top right", 1080, 2400, [1, 1, 1, 1, 1, 1, 100, 50, -10, -20], new Rect(970, 2330, 100, 50) },
        { "stretched across", 540, 960, [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, -40, 100, 0, 0], new Rect(10, 455, 520, 50) },
        { "stretched across", 1080, 2400, [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, -40, 100, 0, 0], new Rect(20, 1150, 1040, 100) },
        { "top bar, pivot on top", 540, 960, [0, 1, 1, 1, 0.5f, 1, 0, 300, 0, -100], new Rect(0, 760, 540, 150) },
        { "top bar, pivot on top", 1080, 2400, [0, 1, 1, 1, 0.5f, 1, 0, 300, 0, -100], new Rect(0, 2000, 1080, 300) },
        { "off-centre pivot", 540, 960, [0.5f, 0, 0.5f, 0, 0.25f, 0, 400, 80, 0, 40], new Rect(220, 20, 200, 40) },
        { "off-centre pivot", 1080, 2400, [0.5f, 0, 0.5f, 0, 0.25f, 0, 400, 80, 0, 40], new Rect(440, 40, 400, 80) },
    };

    /// <summary>
    /// The ten floats are, in pairs, anchor min, anchor max, pivot, size and position. For "top
    /// right" at 540 x 960 the anchor is (540, 960), the position (-10, -20) becomes (-5, -10)
    /// pixels, and the 50 x 25 box hangs down and left from (535, 950), giving (485, 925).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_and_pivot_place_the_rectangle_on_screen(string _, int width, int height, float[] v, Rect expected)
    {
        Screen.SetSize(width, height);
        var canvas = Canvas.Create("Canvas");
        var rt = Element("E", canvas.Transform, new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));

        AssertRect(expected, rt.GetScreenRect());
    }

    [Fact]
    public void Layout_follows_a_change_of_screen_size_without_being_touched()
    {
        Screen.SetSize(540, 960);
        var canvas = Canvas.Create("Canvas");
        var rt = Element("E", canvas.Transform, new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-10, -20));
        AssertRect(new Rect(485, 925, 50, 25), rt.GetScreenRect());

        // No member of the rectangle is touched after this, so the new result has to come from the
        // changed screen: 1080 - 10 - 100 = 970 and 2400 - 20 - 50 = 2330.
        Screen.SetSize(1080, 2400);

        AssertRect(new Rect(970, 2330, 100, 50), rt.GetScreenRect());
        Assert.Equal(new Vector2(-10, -20), rt.AnchoredPosition);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_its_scale()
    {
        Screen.SetSize(540, 960);
        var canvas = Canvas.Create("Canvas");
        // A panel inset by 100 units on every side, and a 200 x 200 box in its lower right corner.
        var panel = Element("Panel", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-200, -200), Vector2.Zero);
        // The box's anchor and pivot are both the panel's lower right corner, which lies at (490,
        // 50) in pixels; 200 units are 100 pixels, so its left edge is at 390.
        var box = Element("Box", panel.Transform, new(1, 0), new(1, 0), new(1, 0), new(200, 200), Vector2.Zero);
        AssertRect(new Rect(50, 50, 440, 860), panel.GetScreenRect());
        AssertRect(new Rect(390, 50, 100, 100), box.GetScreenRect());

        // Scaling the panel about its centre (270, 480) by 0.5 moves and shrinks the box with it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        AssertRect(new Rect(160, 265, 220, 430), panel.GetScreenRect());
        // The scaled panel's right edge is 160 + 220 = 380, and the box is now 50 pixels wide, so
        // it starts at 330 and still touches that corner.
        AssertRect(new Rect(330, 265, 50, 50), box.GetScreenRect());
    }

    [Fact]
    public void Moving_the_transform_in_screen_pixels_moves_the_rectangle_and_its_anchored_position()
    {
        Screen.SetSize(540, 960);
        var canvas = Canvas.Create("Canvas");
        var rt = Element("E", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100), Vector2.Zero);
        Assert.Equal(new Vector3(270, 480, 0), rt.Transform.Position);

        // The transform position is the pivot in screen pixels. At half a pixel per unit, (30,
        // -40) pixels must be written back as (60, -80) units, and the centre (300, 440) less half
        // of 50 gives (275, 415).
        rt.Transform.Position += new Vector3(30, -40, 0);

        AssertRect(new Rect(275, 415, 50, 50), rt.GetScreenRect());
        Assert.Equal(new Vector2(60, -80), rt.AnchoredPosition);

        // The move survives a new layout at another screen size (it is kept in canvas units).
        Screen.SetSize(1080, 1920);
        // At one pixel per unit the centre is (540 + 60, 960 - 80) = (600, 880), so the 100 x 100
        // box starts at (550, 830).
        AssertRect(new Rect(550, 830, 100, 100), rt.GetScreenRect());
    }

    [Theory]
    [InlineData(RectEdge.Bottom, 10, 380, 0, 10, 540, 380)]
    [InlineData(RectEdge.Top, 20, 100, 0, 680, 540, 100)]
    [InlineData(RectEdge.Left, 5, 50, 5, 0, 50, 800)]
    [InlineData(RectEdge.Right, 5, 50, 485, 0, 50, 800)]
    public void Inset_and_size_from_a_parent_edge(RectEdge edge, float inset, float size, float x, float y, float w, float h)
    {
        // 540 x 800 screen against the reference: scale min(0.5, 0.4167) = 0.4167; a full-screen panel is the screen.
        Screen.SetSize(540, 800);
        var canvas = Canvas.Create("Canvas");
        var rt = Element("E", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The stretched rectangle is 1920 units high on an 800 pixel screen, so k is 2.4 units per
        // pixel. It must be read before the next call changes the height.
        float k = rt.Rect.Height / Screen.Height;

        rt.SetInsetAndSizeFromParentEdge(edge, inset * k, size * k);

        // The wider tolerance absorbs float rounding from a scale that is not an exact fraction.
        // For the top edge, y is 800 - 20 - 100 = 680.
        AssertRect(new Rect(x, y, w, h), rt.GetScreenRect(), 1e-2f);
    }

    [Fact]
    public void Offsets_resize_a_stretched_rectangle()
    {
        Screen.SetSize(1080, 1920);
        var canvas = Canvas.Create("Canvas");
        var rt = Element("E", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // OffsetMin moves the lower left corner and OffsetMax the upper right one. Setting the
        // second must leave the first in place, which is why both are read back; the size becomes
        // 1080 - 10 - 30 by 1920 - 20 - 40.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        AssertRect(new Rect(10, 20, 1040, 1860), rt.GetScreenRect());
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void A_cloned_template_keeps_its_layout()
    {
        Screen.SetSize(540, 960);
        var template = GameObject.CreateTemplate("CanvasTemplate");
        template.AddComponent<RectTransform>();
        template.AddComponent<Canvas>();
        var child = Element("E", template.Transform, new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20));
        child.GameObject.AddComponent<Image>();

        // The rectangle is measured on the clone's child, not the template's, so anchors, size and
        // position must all have been carried over: (10, 20) units give (5, 10) pixels.
        var clone = EngineObject.Instantiate(template);
        var cloneChild = clone.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;

        AssertRect(new Rect(5, 10, 50, 25), cloneChild.GetScreenRect());
        Assert.Equal(new Vector2(10, 20), cloneChild.AnchoredPosition);
    }
}
