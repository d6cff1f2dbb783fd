/*
 * Checks which draw commands a UI tree produces, in what order, and with what alpha, fill, scale
 * and font size. Tests build canvases and tagged images, then call Order, which rebuilds the
 * shared command list and returns one short label per command. The label identifies the element
 * that painted, so an expected order reads as a list of strings, while finer checks look into the
 * same list afterwards. The list holds the result of the latest Order call, so a test must call it
 * again after changing the tree.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class UIRenderQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new(7);
    private readonly List<UIDrawCommand> _commands = new();

    /// <summary>
    /// At 540 x 960 a canvas unit is half a pixel, which the pixel values expected below depend on.
    /// </summary>
    public UIRenderQueueTests() => Screen.SetSize(540, 960);

    public void Dispose() => _host.Reset();

    /// <summary>
    /// Clears and refills the shared list, then labels a text command by its content and any other
    /// by its red channel, rounded to two decimals: red 0.11 gives "0.11" and white gives "1".
    /// </summary>
    private List<string> Order()
    {
        _commands.Clear();
        UIRenderQueue.Build(_commands);
        return _commands.Select(c => c.Kind == UIDrawKind.Text ? c.Text : $"{c.Color.R:0.##}").ToList();
    }

    /// <summary>
    /// Makes a 100 x 100 centred image whose red channel serves as its identity in Order. Alpha is
    /// 1, so an alpha below that in a command comes from a group or from a later change in the
    /// test.
    /// </summary>
    private static Image Tagged(string name, Transform parent, float id)
    {
        var img = Box(name, parent, 100);
        img.Color = new Color(id, 0, 0, 1);
        return img;
    }

    /// <summary>A widget defined outside the engine: an outline of four bars, faded by the groups above it.</summary>
    private sealed class Outline : Graphic
    {
        /// <summary>
        /// White has red 1, so each bar shows up in Order as "1".
        /// </summary>
        public Outline() : base(Color.White)
        {
        }

        /// <summary>
        /// The context's colour already carries the alpha of the groups above, so the bars use it
        /// as it is. They go in as bottom, top, left, right, and the test picks bars by that index.
        /// </summary>
        protected override void EmitDrawCommands(in UIDrawContext context, List<UIDrawCommand> into)
        {
            var r = context.ScreenRect;
            into.Add(UIDrawCommand.ForRect(new Rect(r.X, r.Y, r.Width, 2f), context.Color));
            into.Add(UIDrawCommand.ForRect(new Rect(r.X, r.YMax - 2f, r.Width, 2f), context.Color));
            into.Add(UIDrawCommand.ForRect(new Rect(r.X, r.Y, 2f, r.Height), context.Color));
            into.Add(UIDrawCommand.ForRect(new Rect(r.XMax - 2f, r.Y, 2f, r.Height), context.Color));
        }
    }

    [Fact]
    public void A_new_graphic_paints_its_own_commands_in_its_place_in_the_order()
    {
        var canvas = Canvas.Create("C");
        var group = Tagged("Under", canvas.Transform, 0.1f);
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var outline = RectTransform.Create("Outline", group.Transform).GameObject.AddComponent<Outline>();
        outline.RectTransform.SizeDelta = new Vector2(50f, 30f);
        Tagged("Over", canvas.Transform, 0.2f);

        Assert.Equal(["0.1", "1", "1", "1", "1", "0.2"], Order());
        // Command 0 is the image "Under" and 1 to 4 are the bars. White's alpha of 1 times the
        // group's 0.5 gives 0.5.
        Assert.All(_commands.Skip(1).Take(4), c => Assert.Equal(0.5f, c.Color.A));
        // Compares the bottom bar's width with the left bar's height: a 50 x 30 unit element is 25
        // x 15 pixels, and 25 * 30 / 50 = 15.
        Assert.Equal(_commands[1].ScreenRect.Width * 30f / 50f, _commands[3].ScreenRect.Height, 3);

        outline.Enabled = false;
        Assert.Equal(["0.1", "0.2"], Order());
    }

    [Fact]
    public void Commands_come_in_canvas_sort_order_then_parents_before_children_in_sibling_order()
    {
        // The canvas with the lowest order is created second, so creation order alone would give
        // the wrong result.
        var high = Canvas.Create("High", 5);
        var low = Canvas.Create("Low", -1);
        var mid = Canvas.Create("Mid", 5); // equal order: after High, which was enabled first
        Tagged("H", high.Transform, 0.9f);
        Tagged("M", mid.Transform, 0.95f);
        var a = Tagged("A", low.Transform, 0.1f);
        Tagged("A1", a.Transform, 0.11f);
        Tagged("A2", a.Transform, 0.12f);
        var b = Tagged("B", low.Transform, 0.2f);
        var label = RectTransform.Create("Label", b.Transform).GameObject.AddComponent<Text>();
        label.Content = "label";

        Assert.Equal(["0.1", "0.11", "0.12", "0.2", "label", "0.9", "0.95"], Order());

        // Moves A, with its subtree, behind B, and then A1 behind A2. The next build must read the
        // sibling order afresh.
        a.Transform.SetAsLastSibling();
        a.Transform.GetChild(0).SetAsLastSibling();
        Assert.Equal(["0.2", "label", "0.1", "0.12", "0.11", "0.9", "0.95"], Order());
    }

    /// <summary>
    /// Each branch is hidden in a different way: inactive object, disabled graphic, zero alpha,
    /// zero size, disabled nested canvas and disabled root canvas. B1 alone survives, because
    /// disabling a graphic does not hide its children.
    /// </summary>
    [Fact]
    public void Hidden_parts_are_left_out()
    {
        var canvas = Canvas.Create("C");
        var a = Tagged("A", canvas.Transform, 0.1f);
        Tagged("A1", a.Transform, 0.11f);
        var b = Tagged("B", canvas.Transform, 0.2f);
        var c = Tagged("C", canvas.Transform, 0.3f);
        var d = Tagged("D", canvas.Transform, 0.4f);
        var nested = RectTransform.Create("Nested", canvas.Transform).GameObject.AddComponent<Canvas>();
        Tagged("N", nested.Transform, 0.5f);
        var hidden = Canvas.Create("Hidden", 3);
        Tagged("X", hidden.Transform, 0.6f);

        a.GameObject.SetActive(false);  // with its child
        b.Enabled = false;              // only the graphic
        Tagged("B1", b.Transform, 0.21f);
        c.Color = c.Color.WithAlpha(0f);
        d.RectTransform.SizeDelta = Vector2.Zero;
        nested.Enabled = false;
        hidden.Enabled = false;

        Assert.Equal(["0.21"], Order());
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree()
    {
        var canvas = Canvas.Create("C");
        var outer = Tagged("Outer", canvas.Transform, 0.1f);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Tagged("Inner", outer.Transform, 0.2f);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var leaf = Tagged("Leaf", inner.Transform, 0.3f);
        leaf.Color = leaf.Color.WithAlpha(0.8f);
        var text = RectTransform.Create("Text", leaf.Transform).GameObject.AddComponent<Text>();
        text.Content = "t";
        text.Color = new Color(1, 1, 1, 1);
        var disabled = Tagged("Disabled group", canvas.Transform, 0.4f);
        disabled.GameObject.AddComponent<CanvasGroup>().Alpha = 0.1f;
        disabled.GetComponent<CanvasGroup>()!.Enabled = false;

        Order();

        // In tree order: Outer 0.5, Inner 0.5 * 0.5 = 0.25, Leaf 0.8 * 0.25 = 0.2, Text 0.25, and
        // 1 under the disabled group. Text shows that an image's own alpha is not handed down to
        // its children, unlike a group's.
        Assert.Equal([0.5f, 0.25f, 0.2f, 0.25f, 1f], _commands.Select(c => c.Color.A).ToArray());

        // A group alpha of zero removes the whole branch from the list rather than emitting
        // invisible commands.
        outer.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Assert.Equal(["0.4"], Order());
    }

    [Fact]
    public void A_filled_image_reports_its_fill_and_a_simple_one_fills_whole()
    {
        var canvas = Canvas.Create("C");
        var bar = Box("Bar", canvas.Transform, 100);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        var plain = Box("Plain", canvas.Transform, 100);
        plain.FillAmount = 0.25f;
        var empty = Box("Empty", canvas.Transform, 100);
        empty.Type = ImageType.Filled;
        empty.FillAmount = -3f;

        Order();

        // Three images give two commands. The simple image reports 1 although its FillAmount is
        // 0.25, and the negative fill is held at 0, which leaves nothing to draw.
        Assert.Equal([0.25f, 1f], _commands.Select(c => c.FillAmount).ToArray());
        Assert.Equal(0f, empty.FillAmount);
    }

    [Fact]
    public void A_pulsing_text_keeps_its_centre_and_reports_its_scale()
    {
        var canvas = Canvas.Create("C");
        var rt = Element("Tap", canvas.Transform, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(600, 100), new(0, 200));
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = "Tap to start";
        text.FontSize = 80;
        text.Alignment = TextAlignment.LowerCenter;
        Order();
        // Kept in a local because the next Order call clears the list.
        var still = Assert.Single(_commands);

        rt.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        Order();
        var pulsed = Assert.Single(_commands);

        // 600 x 100 units are 300 x 50 pixels, with the bottom pivot at (270, 100), hence x = 270
        // - 150 = 120. The font size of 80 units likewise becomes 40 pixels.
        AssertRect(new Rect(120, 100, 300, 50), still.ScreenRect);
        Assert.Equal(1f, still.Scale);
        Assert.Equal(40f, still.FontSize);
        Assert.Equal(TextAlignment.LowerCenter, still.Alignment);
        // Scaled about the bottom pivot, the centre rises by 0.2 x half the height; the rectangle itself stays unscaled.
        AssertRect(new Rect(120, 105, 300, 50), pulsed.ScreenRect);
        Assert.Equal(1.2f, pulsed.Scale, 4);
        // The font size stays at 40 because the pulse is reported apart, in Scale; a renderer has
        // to combine the two.
        Assert.Equal(40f, pulsed.FontSize);
    }
}
