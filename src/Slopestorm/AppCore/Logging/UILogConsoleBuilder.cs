using System.Numerics;
using AppCore.Pooling;
using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>
/// Builds the on-screen log console: its own canvas drawn above the game, a stack of lines along the top fed by a
/// pool of line objects, and a toggle button in the lower left corner that switches the console on and off.
/// </summary>
public static class UILogConsoleBuilder
{
    public const float DefaultShowDelay = 6f;
    public const int CanvasSortOrder = 900;
    private const float LineHeight = 40f;
    private const float StackHeight = 640f;

    /// <summary>Builds the console and activates it; answers the console (which destroys itself when one already exists).</summary>
    public static UILoggerController Build(float defaultShowDelay = DefaultShowDelay, int initialLines = 8)
    {
        var canvas = Canvas.Create("UILoggerController", CanvasSortOrder);
        var root = canvas.GameObject;
        root.SetActive(false);
        var console = root.AddComponent<UILoggerController>();

        var stack = RectTransform.Create("LogLines", canvas.RectTransform);
        stack.AnchorMin = new Vector2(0f, 1f);
        stack.AnchorMax = new Vector2(1f, 1f);
        stack.Pivot = new Vector2(0.5f, 1f);
        stack.SizeDelta = new Vector2(0f, StackHeight);
        stack.AnchoredPosition = Vector2.Zero;
        var layout = stack.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.PaddingTop = 12f;
        layout.PaddingLeft = 16f;
        layout.PaddingRight = 16f;
        layout.Spacing = 2f;
        var pool = stack.GameObject.AddComponent<Pool>();
        pool.SetUp(BuildLineTemplate(), initialLines);

        var toggle = RectTransform.Create("LogConsoleToggle", canvas.RectTransform);
        toggle.AnchorMin = Vector2.Zero;
        toggle.AnchorMax = Vector2.Zero;
        toggle.Pivot = Vector2.Zero;
        toggle.SizeDelta = new Vector2(300f, 72f);
        toggle.AnchoredPosition = new Vector2(16f, 16f);
        var background = toggle.GameObject.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 0.45f);
        var status = RectTransform.Create("Status", toggle);
        status.StretchToParent();
        var statusText = status.GameObject.AddComponent<Text>();
        statusText.FontSize = 26f;
        statusText.Color = Color.White;
        statusText.RaycastTarget = false;
        toggle.GameObject.AddComponent<LogSubscriptionToggleButton>().SetUp(statusText);

        console.SetUp(pool, defaultShowDelay);
        root.SetActive(true);
        return console;
    }

    /// <summary>A line: the time stamp on the left, the message after it; neither catches the pointer.</summary>
    public static GameObject BuildLineTemplate()
    {
        var line = GameObject.CreateTemplate("LogLine");
        var rect = line.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(0f, LineHeight);

        var stamp = RectTransform.Create("Timestamp", rect);
        stamp.AnchorMin = Vector2.Zero;
        stamp.AnchorMax = new Vector2(0f, 1f);
        stamp.Pivot = new Vector2(0f, 0.5f);
        stamp.SizeDelta = new Vector2(130f, 0f);
        stamp.AnchoredPosition = Vector2.Zero;
        var stampText = stamp.GameObject.AddComponent<Text>();
        stampText.FontSize = 26f;
        stampText.Alignment = TextAlignment.MiddleLeft;
        stampText.RaycastTarget = false;

        var message = RectTransform.Create("Message", rect);
        message.StretchToParent();
        message.OffsetMin = new Vector2(140f, 0f);
        var messageText = message.GameObject.AddComponent<Text>();
        messageText.FontSize = 26f;
        messageText.Alignment = TextAlignment.MiddleLeft;
        messageText.RaycastTarget = false;

        line.AddComponent<UILogElement>().SetUp(messageText, stampText);
        return line;
    }
}
