using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.UI;

namespace Slopestorm.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public WidgetTests()
    {
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                _errors.Add(message);
            }
        };
    }

    public void Dispose()
    {
        CrossPlatformTaptic.Backend = null;
        _host.Reset();
    }

    // ---- safe area ----

    /// <summary>
    /// An 600 x 800 px screen with a 300 x 400 unit canvas (2 px a unit), a full-screen rectangle carrying the
    /// helper and, inside it, the rectangle to fit: stretched across with 10 units of margin on each side.
    /// </summary>
    private (SafeAreaHelper helper, RectTransform target) BuildSafeArea(Rect safeArea)
    {
        Screen.SetSize(600, 800);
        Screen.SetSafeArea(safeArea);
        var canvas = Canvas.Create("Canvas");
        canvas.ReferenceResolution = new Vector2(300, 400);
        var holder = RectTransform.Create("Holder", canvas.RectTransform);
        holder.StretchToParent();
        var target = RectTransform.Create("Content", holder);
        target.AnchorMin = new Vector2(0f, 0.5f);
        target.AnchorMax = new Vector2(1f, 0.5f);
        target.SizeDelta = new Vector2(-20f, 100f);

        holder.GameObject.SetActive(false);
        var helper = holder.GameObject.AddComponent<SafeAreaHelper>();
        helper.ScreenRect = target;
        holder.GameObject.SetActive(true);
        return (helper, target);
    }

    private static (float inset, float height) Fitted(RectTransform target)
    {
        Assert.Equal(0f, target.AnchorMin.Y);
        Assert.Equal(0f, target.AnchorMax.Y);
        var rect = target.Rect;
        float bottom = target.AnchoredPosition.Y + rect.Y;
        return (bottom, rect.Height);
    }

    [Theory]
    [InlineData(0f, 800f, 0f, 400f)]
    [InlineData(20f, 780f, 10f, 380f)]
    [InlineData(20f, 779.6f, 10f, 379.5f)]
    [InlineData(0f, 760f, 0f, 380f)]
    [InlineData(35.5f, 800f, 17.75f, 382.25f)]
    public void Fits_the_vertical_extent_of_the_safe_area_once(float bottom, float top, float inset, float height)
    {
        var (helper, target) = BuildSafeArea(new Rect(0, bottom, 600, top - bottom));
        _host.Step();

        var fitted = Fitted(target);
        Assert.Equal(inset, fitted.inset, 3);
        Assert.Equal(height, fitted.height, 3);
        Assert.False(helper.IsAlive());

        // The horizontal placement is left as it was; the screen rectangle agrees in pixels.
        Assert.Equal(new Vector2(0f, 0f), new Vector2(target.AnchorMin.X, target.AnchorMin.Y));
        Assert.Equal(1f, target.AnchorMax.X);
        Assert.Equal(-20f, target.SizeDelta.X);
        var screen = target.GetScreenRect();
        Assert.Equal(20f, screen.X, 3);
        Assert.Equal(inset * 2f, screen.Y, 3);
    }

    [Fact]
    public void Later_changes_of_the_screen_do_not_refit()
    {
        var (_, target) = BuildSafeArea(new Rect(0, 20, 600, 760));
        _host.Step();

        Screen.SetSize(800, 600);
        Screen.SetSafeArea(new Rect(0, 100, 800, 400));
        _host.Step(3);

        Assert.Equal((10f, 380f), Fitted(target));
    }

    [Fact]
    public void Check_refits_only_for_a_new_screen_size()
    {
        var (helper, target) = BuildSafeArea(new Rect(0, 20, 600, 760));
        helper.RecalculateCheck();
        Assert.Equal((10f, 380f), Fitted(target));

        Screen.SetSafeArea(new Rect(0, 0, 600, 800));
        helper.RecalculateCheck();
        Assert.Equal((10f, 380f), Fitted(target));

        Screen.SetSize(600, 801);
        helper.RecalculateCheck();
        Assert.Equal(0f, Fitted(target).inset);
    }

    [Fact]
    public void Helper_without_a_rectangle_to_fit_reports_it()
    {
        var holder = RectTransform.Create("Holder");
        holder.GameObject.AddComponent<SafeAreaHelper>();
        _host.Step();

        Assert.Single(_errors, e => e.Contains("Safe area helper on 'Holder'"));
    }

    // ---- toggle ----

    [Fact]
    public void Toggle_button_flips_the_target_by_its_own_flag()
    {
        var target = new GameObject("Panel");
        var button = new GameObject("Toggle").AddComponent<ObjectToggleButton>();
        button.GoToActivate = target;

        target.SetActive(false);
        button.Click();
        Assert.True(target.ActiveSelf);
        button.Click();
        Assert.False(target.ActiveSelf);

        // A target switched on under an inactive parent counts as on: the click switches it off.
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        parent.SetActive(false);
        button.GoToActivate = child;
        button.Click();
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void Toggle_button_without_a_target_reports_it()
    {
        var button = new GameObject("Toggle").AddComponent<ObjectToggleButton>();
        button.Click();
        Assert.Single(_errors, e => e.Contains("Toggle button 'Toggle'"));
    }

    // ---- drag ----

    [Fact]
    public void Draggable_element_follows_each_drag_movement_without_limit()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Canvas");
        var rect = RectTransform.Create("Handle", canvas.RectTransform);
        rect.SizeDelta = new Vector2(200, 200);
        rect.GameObject.AddComponent<Image>();
        rect.GameObject.AddComponent<DraggableUIElement>();
        _host.Step();
        var start = rect.Transform.Position;

        _host.Press(start.X, start.Y);
        _host.Step();
        _host.MoveTo(start.X + 40, start.Y - 30);
        _host.Step();
        _host.MoveTo(start.X + 2000, start.Y - 30);
        _host.Step();
        _host.Release();
        _host.Step();

        var moved = rect.Transform.Position - start;
        Assert.Equal(2000f, moved.X, 3);
        Assert.Equal(-30f, moved.Y, 3);
        Assert.Equal(0f, moved.Z);
    }

    // ---- haptics ----

    private sealed class RecordingBackend : IHapticBackend
    {
        public List<string> Calls { get; } = new();

        public void Impact(ImpactFeedback impactFeedback) => Calls.Add($"Impact {impactFeedback}");

        public void Notification(NotificationFeedback notificationFeedback) => Calls.Add($"Notification {notificationFeedback}");

        public void Selection() => Calls.Add("Selection");
    }

    [Fact]
    public void Taptic_button_plays_its_pattern_selection_by_default()
    {
        var backend = new RecordingBackend();
        CrossPlatformTaptic.Backend = backend;
        var button = new GameObject("Buzz").AddComponent<CrossPlatformTapticButton>();

        button.Click();
        button.TapticType = TapticType.NotificationError;
        button.Click();

        Assert.Equal(new[] { "Selection", $"Notification {(NotificationFeedback)2}" }, backend.Calls);
    }
}
