using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Slopestorm.Tests.UI;

/// <summary>An element with a set duration that records its hooks and animations.</summary>
public class RecordingElement : UIElement
{
    public float Duration { get; set; }

    public bool UseBaseDuration { get; set; } = true;

    public List<string> Calls { get; } = new();

    public override float AnimationDuration => UseBaseDuration ? base.AnimationDuration : Duration;

    protected override void OnCreatedHandler() => Calls.Add("created");

    protected override void OnTeardownHandler() => Calls.Add("teardown");

    protected override void ShowAnimation(bool show, bool immediate)
    {
        Calls.Add($"{(show ? "show" : "hide")}{(immediate ? " now" : "")}");
        base.ShowAnimation(show, immediate);
    }
}

public sealed class UIElementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public UIElementTests()
    {
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                _errors.Add(message);
            }
        };
    }

    public void Dispose() => _host.Reset();

    private static T Make<T>(string name, Transform? parent = null, float? duration = null) where T : RecordingElement, new()
    {
        var element = new GameObject(name, parent).AddComponent<T>();
        if (duration is float d)
        {
            element.Duration = d;
            element.UseBaseDuration = false;
        }
        return element;
    }

    private static RecordingElement Make(string name, Transform? parent = null, float? duration = null) => Make<RecordingElement>(name, parent, duration);

    private static (List<bool> shows, List<bool> completes) Watch(UIElement element)
    {
        var shows = new List<bool>();
        var completes = new List<bool>();
        element.OnShowEvent += shows.Add;
        element.OnAnimationCompleteEvent += completes.Add;
        return (shows, completes);
    }

    [Fact]
    public void New_element_is_hidden_and_inactive_without_notifying()
    {
        var go = new GameObject("panel");
        go.SetActive(false);
        var element = go.AddComponent<RecordingElement>();
        var (shows, completes) = Watch(element);

        go.SetActive(true);
        _host.Step(2);

        Assert.False(element.Shown);
        Assert.False(go.ActiveSelf);
        Assert.Equal(new[] { "created", "hide now" }, element.Calls);
        Assert.Empty(shows);
        Assert.Empty(completes);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Repeated_request_for_the_current_state_is_ignored(bool firstImmediate, bool secondImmediate)
    {
        var element = Make("panel");
        var (shows, _) = Watch(element);

        element.Show(true, firstImmediate);
        element.Show(true, secondImmediate);
        element.Show(true, !secondImmediate);

        Assert.Equal(new[] { true }, shows);
        Assert.Equal(new[] { "created", "hide now", firstImmediate ? "show now" : "show" }, element.Calls);

        // Hiding a hidden element is ignored as well.
        var hidden = Make("hidden");
        var (hiddenShows, _) = Watch(hidden);
        hidden.Show(false, firstImmediate);
        Assert.Empty(hiddenShows);
    }

    [Fact]
    public void Subscribers_see_the_new_state_before_the_animation_starts()
    {
        var element = Make("panel");
        element.OnShowEvent += show => element.Calls.Add($"event {show} shown={element.Shown}");

        element.Show(true, false);

        Assert.Equal(new[] { "created", "hide now", "event True shown=True", "show" }, element.Calls);
        Assert.True(element.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_last_change_of_a_burst_reports_completion()
    {
        var element = Make("panel", duration: 0.5f);
        var (shows, completes) = Watch(element);

        element.Show(true, false);
        _host.RunSeconds(0.25f);
        element.Show(false, false);
        _host.RunSeconds(2f);

        Assert.Equal(new[] { true, false }, shows);
        Assert.Equal(new[] { false }, completes);
    }

    [Fact]
    public void Tree_of_base_elements_completes_at_the_next_tween_update()
    {
        var root = Make("root");
        var child = Make("child", root.Transform);
        root.AddNested(child);
        var (rootShows, rootCompletes) = Watch(root);
        var (_, childCompletes) = Watch(child);

        root.Show(true, false);
        Assert.Equal(new[] { true }, rootShows);
        Assert.Empty(rootCompletes);

        _host.Step();
        Assert.Equal(new[] { true }, rootCompletes);
        Assert.Equal(new[] { true }, childCompletes);
        Assert.True(child.Shown);
        Assert.True(child.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Parent_completes_after_its_slowest_nested_element_in_real_time()
    {
        var parent = Make("parent");
        var slow = Make("slow", parent.Transform, duration: 0.5f);
        var quick = Make("quick", parent.Transform, duration: 0.2f);
        parent.AddNested(quick);
        parent.AddNested(slow);
        Assert.Equal(0.5f, parent.AnimationDuration);

        var (_, completes) = Watch(parent);
        var (_, quickCompletes) = Watch(quick);
        Time.TimeScale = 0f;
        parent.Show(true, false);

        _host.RunSeconds(0.3f);
        Assert.Equal(new[] { true }, quickCompletes);
        Assert.Empty(completes);

        _host.RunSeconds(0.15f);
        Assert.Empty(completes);

        _host.RunSeconds(0.1f);
        Assert.Equal(new[] { true }, completes);
    }

    [Fact]
    public void Nested_element_already_in_the_state_is_left_alone()
    {
        var parent = Make("parent");
        var child = Make("child", parent.Transform);
        parent.AddNested(child);
        child.Show(true, true);
        child.Calls.Clear();
        var (childShows, _) = Watch(child);
        var (parentShows, _) = Watch(parent);

        parent.Show(true, false);

        Assert.Equal(new[] { true }, parentShows);
        Assert.Empty(childShows);
        Assert.DoesNotContain(child.Calls, c => c.StartsWith("show") || c.StartsWith("hide"));
        Assert.True(child.Shown);
        Assert.True(child.GameObject.ActiveInHierarchy);
        Assert.Equal("show", parent.Calls[^1]);
    }

    [Fact]
    public void Nested_elements_follow_with_the_same_immediacy_in_list_order()
    {
        var order = new List<string>();
        var parent = Make("parent");
        var second = Make("second", parent.Transform);
        var first = Make("first", parent.Transform);
        parent.AddNested(first);
        parent.AddNested(second);
        parent.OnShowEvent += s => order.Add("parent");
        first.OnShowEvent += s => order.Add("first");
        second.OnShowEvent += s => order.Add("second");

        parent.Show(true, true);
        parent.Show(false, false);

        Assert.Equal(new[] { "parent", "first", "second", "parent", "first", "second" }, order);
        Assert.Equal(new[] { "show now", "hide" }, first.Calls.Skip(2));
        Assert.Equal(new[] { "show now", "hide" }, second.Calls.Skip(2));
    }

    [Fact]
    public void Missing_nested_entries_are_reported_at_each_change_and_skipped()
    {
        var parent = Make("Menu");
        var gone = Make("gone", parent.Transform, duration: 3f);
        var kept = Make("kept", parent.Transform, duration: 0.25f);
        parent.AddNested(gone);
        parent.AddNested(null!);
        parent.AddNested(kept);
        EngineObject.DestroyImmediate(gone.GameObject);

        Assert.Equal(0.25f, parent.AnimationDuration);
        Assert.Null(parent.GetNestedByName("gone"));

        parent.Show(true, false);
        parent.Show(false, false);

        const string expected = "Please, remove null reference in nested list of UIElement on GameObject 'Menu'";
        Assert.Equal(new[] { expected, expected, expected, expected }, _errors);
        Assert.False(kept.Shown);
        Assert.Equal(new[] { "show", "hide" }, kept.Calls.Skip(2));
    }

    [Fact]
    public void Nested_list_operations()
    {
        var parent = Make("parent");
        var a = Make("Item", parent.Transform);
        var b = Make("item", parent.Transform);
        var c = Make("Item", parent.Transform);

        Assert.True(parent.AddNested(a));
        Assert.False(parent.AddNested(a));
        Assert.True(parent.AddNested(b));
        Assert.True(parent.AddNested(c));
        Assert.Equal(new UIElement?[] { a, b, c }, parent.Nested);

        Assert.Same(a, parent.GetNestedByName("Item"));
        Assert.Same(b, parent.GetNestedByName("item"));
        Assert.Null(parent.GetNestedByName("ITEM"));

        Assert.True(parent.RemoveNested(a));
        Assert.False(parent.RemoveNested(a));
        Assert.False(parent.ContainsNested(a));
        Assert.Same(c, parent.GetNestedByName("Item"));
    }

    [Fact]
    public void Destroying_runs_teardown_and_leaves_the_pending_completion()
    {
        var element = Make("panel", duration: 0.2f);
        var (_, completes) = Watch(element);
        element.Show(true, false);

        EngineObject.DestroyImmediate(element.GameObject);
        Assert.Equal("teardown", element.Calls[^1]);

        _host.RunSeconds(0.3f);
        Assert.Equal(new[] { true }, completes);
    }

    [Fact]
    public void Element_shown_before_its_object_first_ran_stays_shown()
    {
        var go = new GameObject("late");
        go.SetActive(false);
        var element = go.AddComponent<RecordingElement>();
        var (shows, _) = Watch(element);

        element.Show(true, false);

        Assert.True(element.Shown);
        Assert.True(go.ActiveSelf);
        Assert.True(element.IsActiveAndEnabled);
        Assert.Equal(new[] { true }, shows);
        Assert.Equal(new[] { "show", "created" }, element.Calls);
    }

    [Fact]
    public void Element_nested_in_itself_does_not_hang()
    {
        var a = Make("a", duration: null);
        var b = Make("b", duration: null);
        a.AddNested(b);
        b.AddNested(a);
        var (_, completes) = Watch(a);

        a.Show(true, false);
        _host.Step();

        Assert.True(a.Shown);
        Assert.True(b.Shown);
        Assert.Equal(new[] { true }, completes);
        Assert.Contains(_errors, e => e.Contains("nested inside itself"));
    }

    [Fact]
    public void Clone_keeps_its_nested_list_pointing_at_its_own_children()
    {
        var template = GameObject.CreateTemplate("Dialog");
        var parent = template.AddComponent<RecordingElement>();
        var child = new GameObject("Body", template.Transform).AddComponent<RecordingElement>();
        parent.AddNested(child);

        var clone = EngineObject.Instantiate(template).GetComponent<RecordingElement>()!;
        var clonedChild = clone.GetNestedByName("Body")!;

        Assert.NotSame(child, clonedChild);
        Assert.Same(clone.GameObject.Transform.GetChild(0).GameObject, clonedChild.GameObject);
        clone.Show(true, false);
        Assert.True(clonedChild.Shown);
        Assert.False(child.Shown);
    }
}
