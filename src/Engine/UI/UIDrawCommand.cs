using System.Globalization;
using Engine.Core;

namespace Engine.UI;

/// <summary>What a draw command paints.</summary>
public enum UIDrawKind
{
    /// <summary>A filled rectangle (an <see cref="Image"/>), filled horizontally from the left by <see cref="UIDrawCommand.FillAmount"/>.</summary>
    Rect = 0,

    /// <summary>A line of text (a <see cref="Text"/>) placed inside the rectangle by its alignment.</summary>
    Text = 1,
}

/// <summary>Horizontal placement of text inside its rectangle.</summary>
public enum HorizontalAlignment
{
    /// <summary>Against the left edge.</summary>
    Left = 0,

    /// <summary>Centred across.</summary>
    Center = 1,

    /// <summary>Against the right edge.</summary>
    Right = 2,
}

/// <summary>Vertical placement of text inside its rectangle.</summary>
public enum VerticalAlignment
{
    /// <summary>Against the top edge.</summary>
    Top = 0,

    /// <summary>Centred up and down.</summary>
    Middle = 1,

    /// <summary>Against the bottom edge.</summary>
    Bottom = 2,
}

/// <summary>Where text sits inside its rectangle: a horizontal and a vertical placement.</summary>
public readonly struct TextAlignment : IEquatable<TextAlignment>
{
    /// <summary>A placement from its horizontal and vertical parts.</summary>
    public TextAlignment(HorizontalAlignment horizontal, VerticalAlignment vertical)
    {
        Horizontal = horizontal;
        Vertical = vertical;
    }

    /// <summary>The placement across.</summary>
    public HorizontalAlignment Horizontal { get; }

    /// <summary>The placement up and down.</summary>
    public VerticalAlignment Vertical { get; }

    /// <summary>Top left.</summary>
    public static TextAlignment UpperLeft => new(HorizontalAlignment.Left, VerticalAlignment.Top);

    /// <summary>Top, centred across.</summary>
    public static TextAlignment UpperCenter => new(HorizontalAlignment.Center, VerticalAlignment.Top);

    /// <summary>Top right.</summary>
    public static TextAlignment UpperRight => new(HorizontalAlignment.Right, VerticalAlignment.Top);

    /// <summary>Left, centred up and down.</summary>
    public static TextAlignment MiddleLeft => new(HorizontalAlignment.Left, VerticalAlignment.Middle);

    /// <summary>Centred both ways.</summary>
    public static TextAlignment MiddleCenter => new(HorizontalAlignment.Center, VerticalAlignment.Middle);

    /// <summary>Right, centred up and down.</summary>
    public static TextAlignment MiddleRight => new(HorizontalAlignment.Right, VerticalAlignment.Middle);

    /// <summary>Bottom left.</summary>
    public static TextAlignment LowerLeft => new(HorizontalAlignment.Left, VerticalAlignment.Bottom);

    /// <summary>Bottom, centred across.</summary>
    public static TextAlignment LowerCenter => new(HorizontalAlignment.Center, VerticalAlignment.Bottom);

    /// <summary>Bottom right.</summary>
    public static TextAlignment LowerRight => new(HorizontalAlignment.Right, VerticalAlignment.Bottom);

    /// <inheritdoc/>
    public bool Equals(TextAlignment other) => Horizontal == other.Horizontal && Vertical == other.Vertical;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is TextAlignment a && Equals(a);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Horizontal, Vertical);

    /// <summary>Whether the two are equal, value by value.</summary>
    public static bool operator ==(TextAlignment a, TextAlignment b) => a.Equals(b);

    /// <summary>Whether the two differ in any value.</summary>
    public static bool operator !=(TextAlignment a, TextAlignment b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Horizontal}/{Vertical}");
}

/// <summary>
/// One thing for the window back end to paint on top of the 3D view. Commands come in painting order: later
/// commands cover earlier ones. Coordinates are screen pixels with the origin at the bottom left (flip y for a
/// top-left drawing library: top = Screen.Height - ScreenRect.YMax).
/// </summary>
public readonly struct UIDrawCommand
{
    /// <summary>A command of every field; <see cref="ForRect"/> and <see cref="ForText"/> are the usual way.</summary>
    public UIDrawCommand(UIDrawKind kind, Rect screenRect, Color color, float fillAmount, string text, float fontSize,
        TextAlignment alignment, float scale)
    {
        Kind = kind;
        ScreenRect = screenRect;
        Color = color;
        FillAmount = fillAmount;
        Text = text;
        FontSize = fontSize;
        Alignment = alignment;
        Scale = scale;
    }

    /// <summary>What the command paints.</summary>
    public UIDrawKind Kind { get; }

    /// <summary>
    /// The rectangle in screen pixels, origin bottom left, to be scaled by <see cref="Scale"/> about its centre.
    /// Rectangles come with every scale already applied (and <see cref="Scale"/> 1); text comes with its unscaled
    /// rectangle centred where the scaled element is, and the element's scale in <see cref="Scale"/>.
    /// </summary>
    public Rect ScreenRect { get; }

    /// <summary>The colour to paint, its alpha already multiplied by the canvas groups above the element.</summary>
    public Color Color { get; }

    /// <summary>For rectangles: the part painted, 0..1, from the left edge (1 paints all of it). 1 for text.</summary>
    public float FillAmount { get; }

    /// <summary>For text: the content (never null; empty for rectangles).</summary>
    public string Text { get; }

    /// <summary>For text: the font size in screen pixels (already multiplied by the canvas scale, not by <see cref="Scale"/>).</summary>
    public float FontSize { get; }

    /// <summary>For text: where it sits inside the rectangle.</summary>
    public TextAlignment Alignment { get; }

    /// <summary>
    /// A uniform draw scale about the rectangle's centre (1 normally): draw the rectangle scaled by it and the text at
    /// <see cref="FontSize"/> x Scale. It carries the local scales of the element and its parents (a pulsing text).
    /// </summary>
    public float Scale { get; }

    /// <summary>A filled rectangle.</summary>
    public static UIDrawCommand ForRect(Rect screenRect, Color color, float fillAmount = 1f, float scale = 1f)
        => new(UIDrawKind.Rect, screenRect, color, fillAmount, "", 0f, TextAlignment.MiddleCenter, scale);

    /// <summary>A line of text placed inside a rectangle.</summary>
    public static UIDrawCommand ForText(Rect screenRect, Color color, string text, float fontSize, TextAlignment alignment, float scale = 1f)
        => new(UIDrawKind.Text, screenRect, color, 1f, text ?? "", fontSize, alignment, scale);

    /// <inheritdoc/>
    public override string ToString() => Kind == UIDrawKind.Text
        ? string.Create(CultureInfo.InvariantCulture, $"Text \"{Text}\" {ScreenRect} {Color}")
        : string.Create(CultureInfo.InvariantCulture, $"Rect {ScreenRect} {Color} fill {FillAmount}");
}
