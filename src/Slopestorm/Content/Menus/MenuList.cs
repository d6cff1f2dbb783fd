using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.UI;
using Slopestorm.Content.Race;

namespace Slopestorm.Content.Menus;

/// <summary>
/// A menu's rows stacked from the top down by the engine's layout group, in the order they are added: a row added in
/// the middle pushes the ones below it, a row that is hidden leaves no hole. The controls among the rows become the
/// page's keyboard list in the same order (<see cref="Navigator"/>), so focus names a control, never a position.
/// </summary>
internal sealed class MenuList
{
    /// <summary>The width of a menu's controls on the reference canvas.</summary>
    public const float RowWidth = 820f;

    public const float ButtonHeight = 150f;
    public const float SliderHeight = 190f;
    public const float ButtonFontSize = 68f;

    private readonly RectTransform _stack;
    private readonly VerticalLayoutGroup _layout;
    private readonly List<MenuItem> _items = new();

    private MenuList(RectTransform stack)
    {
        _stack = stack;
        _layout = stack.GameObject.AddComponent<VerticalLayoutGroup>();
    }

    /// <summary>A column of <see cref="RowWidth"/> whose top edge is <paramref name="top"/> above the centre of the page.</summary>
    public static MenuList Centred(RectTransform page, float top, string name = "Rows")
        => new(Stack(page, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(RowWidth, 0f), top, 1f));

    /// <summary>A column across the page's width whose top edge is <paramref name="top"/> above the centre.</summary>
    public static MenuList Across(RectTransform page, float top, string name = "Rows")
        => new(Stack(page, name, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, top, 1f));

    /// <summary>
    /// A column across the page's width that stands <paramref name="bottom"/> above the page's bottom edge and grows
    /// upwards as rows are added.
    /// </summary>
    public static MenuList AtBottom(RectTransform page, float bottom, string name = "Rows")
        => new(Stack(page, name, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, bottom, 0f));

    private static RectTransform Stack(RectTransform page, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, float y, float pivotY)
    {
        var stack = RectTransform.Create(name, page);
        stack.Pivot = new Vector2(0.5f, pivotY);
        UiParts.Place(stack, anchorMin, anchorMax, size, new Vector2(0f, y));
        return stack;
    }

    public RectTransform Rect => _stack;

    /// <summary>The controls added so far, top first.</summary>
    public IReadOnlyList<MenuItem> Items => _items;

    /// <summary>An empty row of its own: the gap between two rows.</summary>
    public void Space(float height) => Row("Space", height);

    /// <summary>An empty row to build a row's contents in.</summary>
    public RectTransform Row(string name, float height)
    {
        var row = RectTransform.Create(name, _stack);
        row.SizeDelta = new Vector2(0f, height);
        Grow(height);
        _layout.Arrange();
        return row;
    }

    /// <summary>A line of text that fills its row.</summary>
    public Text Label(string name, string content, float size, Color color, float height)
    {
        var row = Row(name, height);
        var text = row.GameObject.AddComponent<Text>();
        UiParts.Style(text, content, size, color);
        return text;
    }

    /// <summary>A line of text in a row of its own that keeps its place while the text is hidden.</summary>
    public Text HeldLabel(string name, string content, float size, Color color, float height)
    {
        var text = UiParts.Label(Row(name + " Row", height), name, content, size, color);
        text.RectTransform.StretchToParent();
        return text;
    }

    public Text Title(string content, float size = 120f) => Label("Title", content, size, Color.White, 160f);

    /// <summary>A button across the row, with the focus frame behind it.</summary>
    public MenuButton Button(string name, string caption, Action? onClick, Color? color = null)
    {
        var row = FocusRow(name, ButtonHeight, out var frame);
        var body = RectTransform.Create(name + " Body", row);
        body.StretchToParent();
        body.GameObject.AddComponent<Image>().Color = color ?? Palette.ButtonColor;
        var button = body.GameObject.AddComponent<Button>();
        if (onClick != null)
        {
            button.OnClick += onClick;
        }
        UiParts.Label(body, name + " Label", caption, ButtonFontSize, Color.White).RectTransform.StretchToParent();
        var item = row.GameObject.AddComponent<MenuButton>();
        item._button = button;
        item._focusFrame = frame;
        _items.Add(item);
        return item;
    }

    /// <summary>A 0..1 slider: its caption with the value above, the track below.</summary>
    public MenuSlider Slider(string name, string caption)
    {
        var row = FocusRow(name, SliderHeight, out var frame);
        var label = UiParts.Label(row, name + " Label", caption, 60f, Color.White);
        UiParts.Place(label.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(RowWidth, 80f), new Vector2(0f, -46f));
        var track = RectTransform.Create(name + " Track", row);
        UiParts.Place(track, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(760f, 44f), new Vector2(0f, 50f));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = RaceMenus.Track;
        trackImage.RaycastTarget = false;
        var fillRt = RectTransform.Create(name + " Fill", track);
        fillRt.StretchToParent();
        var fill = fillRt.GameObject.AddComponent<Image>();
        fill.Color = Palette.ButtonColor;
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        var knob = RectTransform.Create(name + " Knob", track);
        knob.SizeDelta = new Vector2(44f, 84f);
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Color = Color.White;
        knobImage.RaycastTarget = false;
        var slider = row.GameObject.AddComponent<MenuSlider>();
        slider._fill = fill;
        slider._knob = knob;
        slider._label = label;
        slider._caption = caption;
        slider._focusFrame = frame;
        _items.Add(slider);
        return slider;
    }

    /// <summary>The page's keyboard list: this list's controls in their order, and what Escape does.</summary>
    public MenuNavigator Navigator(Component page, Action back)
    {
        var navigator = page.GameObject.AddComponent<MenuNavigator>();
        navigator._items = _items.ToArray();
        navigator.OnBack = back;
        return navigator;
    }

    // A control's row: an inactive focus frame drawn behind what the row holds.
    private RectTransform FocusRow(string name, float height, out GameObject frame)
    {
        var row = Row(name, height);
        var frameRt = RectTransform.Create(name + " Focus", row);
        frameRt.StretchToParent();
        frameRt.OffsetMin = new Vector2(-14f, -14f);
        frameRt.OffsetMax = new Vector2(14f, 14f);
        var image = frameRt.GameObject.AddComponent<Image>();
        image.Color = RaceMenus.Focus;
        image.RaycastTarget = false;
        frame = frameRt.GameObject;
        frame.SetActive(false);
        return row;
    }

    // The column is as tall as its rows, so its own rectangle tells where the menu is.
    private void Grow(float height) => _stack.SizeDelta = new Vector2(_stack.SizeDelta.X, _stack.SizeDelta.Y + height);
}
