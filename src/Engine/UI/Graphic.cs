using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>What a graphic is given to emit its draw commands with.</summary>
public readonly struct UIDrawContext
{
    internal UIDrawContext(Rect screenRect, Color color, Vector2 scale, float canvasScale)
    {
        ScreenRect = screenRect;
        Color = color;
        Scale = scale;
        CanvasScale = canvasScale;
    }

    /// <summary>The element's laid-out rectangle in screen pixels, origin bottom left, every scale applied.</summary>
    public Rect ScreenRect { get; }

    /// <summary>The graphic's colour, its alpha already multiplied by the canvas groups above it (never 0).</summary>
    public Color Color { get; }

    /// <summary>The local scales of the element and its parents below the canvas (positive or zero on each axis).</summary>
    public Vector2 Scale { get; }

    /// <summary>Pixels per canvas unit: the canvas's scale, which sizes such as font sizes are multiplied by.</summary>
    public float CanvasScale { get; }
}

/// <summary>
/// A visible UI element drawn inside its object's <see cref="RectTransform"/>. With <see cref="RaycastTarget"/> on
/// (the default) it catches the pointer: it is what clicks and drags hit, and it covers elements drawn before it.
/// Each kind of graphic emits its own draw commands (rectangles and text), so a new primitive is one class.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized] private Color _color;
    [Serialized] private bool _raycastTarget = true;

    /// <summary>Makes a graphic of the given colour.</summary>
    protected Graphic(Color color) => _color = color;

    /// <summary>Colour with alpha; canvas groups above multiply the alpha when drawing.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the element catches the pointer.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The element's rectangle (added when missing).</summary>
    public RectTransform RectTransform => RectTransform.FindOn(GameObject) ?? GameObject.AddComponent<RectTransform>();

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        if (RectTransform.FindOn(GameObject) == null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>
    /// Appends what this graphic paints, in painting order, leaving out what would paint nothing. Called only for an
    /// active, enabled graphic whose colour is not fully transparent; allocates nothing.
    /// </summary>
    protected abstract void EmitDrawCommands(in UIDrawContext context, List<UIDrawCommand> into);

    internal void Emit(in UIDrawContext context, List<UIDrawCommand> into) => EmitDrawCommands(context, into);
}

/// <summary>How an <see cref="Image"/> is drawn.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple = 0,

    /// <summary>The left part of the rectangle given by <see cref="Image.FillAmount"/> (a progress bar).</summary>
    Filled = 1,
}

/// <summary>A coloured rectangle; a filled image shows only its left part (horizontal fill from the left).</summary>
public sealed class Image : Graphic
{
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private ImageType _type = ImageType.Simple;

    /// <summary>A white rectangle.</summary>
    public Image() : base(Color.White)
    {
    }

    /// <summary>The fraction drawn when <see cref="Type"/> is <see cref="ImageType.Filled"/>, kept in 0..1 (not a number counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the whole rectangle is drawn or only its filled part.</summary>
    public ImageType Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>The fraction that is actually drawn: <see cref="FillAmount"/> for filled images, 1 otherwise.</summary>
    public float DrawnFill => _type == ImageType.Filled ? _fillAmount : 1f;

    /// <summary>One rectangle, filled from the left by <see cref="DrawnFill"/>.</summary>
    protected override void EmitDrawCommands(in UIDrawContext context, List<UIDrawCommand> into)
    {
        var screen = context.ScreenRect;
        float fill = DrawnFill;
        if (fill > 0f && screen.Width > 0f && screen.Height > 0f)
        {
            into.Add(UIDrawCommand.ForRect(screen, context.Color, fill));
        }
    }
}

/// <summary>A line of text drawn inside its rectangle with an alignment.</summary>
public sealed class Text : Graphic
{
    /// <summary>Font size of a new text, in canvas units.</summary>
    public const float DefaultFontSize = 36f;

    [Serialized] private string _content = "";
    [Serialized] private float _fontSize = DefaultFontSize;
    [Serialized] private TextAlignment _alignment = TextAlignment.MiddleCenter;

    /// <summary>An empty text in dark grey.</summary>
    public Text() : base(new Color(0.196f, 0.196f, 0.196f, 1f))
    {
    }

    /// <summary>What the element shows (null counts as empty).</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Font size in canvas units (the canvas scales it to pixels). Negative or not-a-number sizes count as 0.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Where the text sits inside its rectangle.</summary>
    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>One line of text at the element's scale, sized in pixels by the canvas.</summary>
    protected override void EmitDrawCommands(in UIDrawContext context, List<UIDrawCommand> into)
    {
        var scale = context.Scale;
        if (_content.Length == 0 || _fontSize <= 0f || scale.X <= 0f || scale.Y <= 0f)
        {
            return;
        }
        float uniform = (scale.X + scale.Y) * 0.5f;
        // The unscaled rectangle, centred where the scaled one is: the back end scales it by Scale.
        var screen = context.ScreenRect;
        var centre = screen.Center;
        float w = screen.Width / scale.X;
        float h = screen.Height / scale.Y;
        var layout = new Rect(centre.X - w / 2f, centre.Y - h / 2f, w, h);
        into.Add(UIDrawCommand.ForText(layout, context.Color, _content, _fontSize * context.CanvasScale, _alignment, uniform));
    }
}

/// <summary>
/// Fades and gates the elements at and below its object: alphas multiply down nested groups, and an element is hit
/// by the pointer only when every group above it is <see cref="Interactable"/> and <see cref="BlocksRaycasts"/>.
/// A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Serialized] private float _alpha = 1f;
    [Serialized] private bool _interactable = true;
    [Serialized] private bool _blocksRaycasts = true;

    /// <summary>Kept in 0..1 (not a number counts as 0).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether elements below the group take clicks.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether elements below the group can be hit by the pointer at all.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }
}
