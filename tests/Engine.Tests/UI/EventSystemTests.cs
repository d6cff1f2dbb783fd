/*
 * Exercises the UI pointer handling end to end: which element a press reaches, when a press and
 * release count as a click, and how drags are reported. A test builds a small canvas, feeds
 * pointer input to a headless host, steps it so the event system can react, then compares what the
 * listeners recorded. The constructor sets up the screen and the first event system, so tests add
 * only their own elements. Positions are screen pixels on a 1080 by 1920 screen, which puts the
 * centre, where boxes sit by default, at (540, 960). Small recorder components at the end turn
 * pointer callbacks into lists that can be compared in order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host already exists when the
    /// screen size is set and the first object is created.
    /// </summary>
    private readonly HeadlessHost _host = new(7);

    /// <summary>
    /// The event system made here is the first one, and therefore the current one. The size matters
    /// too: the literal coordinates in the tests hold only for 1080 by 1920.
    /// </summary>
    public EventSystemTests()
    {
        Screen.SetSize(1080, 1920);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the reset
    /// keeps one case's objects out of the next.
    /// </summary>
    public void Dispose() => _host.Reset();

    /// <summary>
    /// Press and release each get their own step, so the event system sees the pointer go down in
    /// one frame and up in a later one.
    /// </summary>
    private void Tap(float x, float y)
    {
        _host.Press(x, y);
        _host.Step();
        _host.Release();
        _host.Step();
    }

    /// <summary>
    /// Clicks are logged under the object's name, so one shared list shows both who was clicked and
    /// in what order. The button is returned for tests that change it afterwards.
    /// </summary>
    private static Button AddButton(Image image, List<string> clicks)
    {
        var b = image.GameObject.AddComponent<Button>();
        b.OnClick += () => clicks.Add(image.GameObject.Name);
        return b;
    }

    /// <summary>
    /// Names the one change made to the overlapping pair before the tap. SiblingOrder has no case
    /// in the switch and leaves the pair as built. The enum must be public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Overlap
    {
        SiblingOrder,
        MovedToLastSibling,
        HigherSortOrder,
        TopUnderNonInteractableGroup,
        TopUnderGroupNotBlocking,
        TopButtonNotInteractable,
        TopInactive,
        TopGraphicNotRaycastTarget,
    }

    // Two 400-unit boxes overlapping around the screen centre; "Back" is drawn first, "Front" last.
    [Theory]
    [InlineData(Overlap.SiblingOrder, "Front")]
    [InlineData(Overlap.MovedToLastSibling, "Back")]
    [InlineData(Overlap.HigherSortOrder, "Back")]
    [InlineData(Overlap.TopUnderNonInteractableGroup, "Back")]
    [InlineData(Overlap.TopUnderGroupNotBlocking, "Back")]
    [InlineData(Overlap.TopButtonNotInteractable, "")]
    [InlineData(Overlap.TopInactive, "Back")]
    [InlineData(Overlap.TopGraphicNotRaycastTarget, "Back")]
    public void A_click_on_overlapping_elements_reaches_only_the_topmost_interactable_one(Overlap setup, string expected)
    {
        var clicks = new List<string>();
        var canvas = Canvas.Create("Main");
        var back = AddButton(Box("Back", canvas.Transform, 400, new(-100, 0)), clicks);
        var front = AddButton(Box("Front", canvas.Transform, 400, new(100, 0)), clicks);
        switch (setup)
        {
            case Overlap.MovedToLastSibling:
                back.Transform.SetAsLastSibling();
                break;
            case Overlap.HigherSortOrder:
                // The back box moves to a canvas created earlier but sorted above.
                var over = Canvas.Create("Over", 10);
                // Back now wins by its canvas's sort order of 10, although Front is still the last
                // sibling in its own canvas.
                back.Transform.SetParent(over.Transform, false);
                break;
            case Overlap.TopUnderNonInteractableGroup:
                front.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Overlap.TopUnderGroupNotBlocking:
                front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Overlap.TopButtonNotInteractable:
                // Unlike a group that is switched off, a disabled button still takes the pointer:
                // the click ends at Front and Back hears nothing.
                front.Interactable = false;
                break;
            case Overlap.TopInactive:
                front.GameObject.SetActive(false);
                break;
            case Overlap.TopGraphicNotRaycastTarget:
                // Without a raycast target the button still catches the pointer as a handler: take the button away too.
                front.GetComponent<Image>()!.RaycastTarget = false;
                EngineObject.DestroyImmediate(front);
                break;
        }

        Tap(540, 960);

        // The whole list is compared, so a click that also reached the other box, or arrived
        // twice, fails the case.
        Assert.Equal(expected == "" ? [] : new[] { expected }, clicks);
    }

    /// <summary>
    /// Back covers x 240 to 640 and Front 440 to 840, both y 760 to 1160. The tap at x 290 can only
    /// hit Back and the one at 790 only Front, while y 1260 lies above or below both boxes and adds
    /// nothing.
    /// </summary>
    [Fact]
    public void Only_the_overlapping_part_is_contested()
    {
        var clicks = new List<string>();
        var canvas = Canvas.Create("Main");
        AddButton(Box("Back", canvas.Transform, 400, new(-100, 0)), clicks);
        AddButton(Box("Front", canvas.Transform, 400, new(100, 0)), clicks);

        Tap(540 - 250, 960);
        Tap(540 + 250, 960);
        Tap(540, 960 + 300);

        Assert.Equal(["Back", "Front"], clicks);
    }

    [Fact]
    public void A_click_on_a_child_graphic_reaches_the_button_above_it()
    {
        var clicks = new List<string>();
        var canvas = Canvas.Create("Main");
        AddButton(Box("Button", canvas.Transform, 400), clicks);
        // The label is a child of the button's box and lies over its middle, so the tap meets the
        // text first. The text has no click handler, so the click has to be passed up to the
        // parent.
        var label = RectTransform.Create("Label", canvas.Transform.GetChild(0));
        label.SizeDelta = new Vector2(200, 80);
        label.GameObject.AddComponent<Text>().Content = "Play";

        Tap(540, 960);

        Assert.Equal(["Button"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_element_is_no_click()
    {
        var clicks = new List<string>();
        var canvas = Canvas.Create("Main");
        AddButton(Box("Button", canvas.Transform, 200), clicks);
        // The box is the canvas's only child, so index 0 is the button's own object, and the
        // recorder sees the same presses as the button.
        var recorder = canvas.Transform.GetChild(0).GameObject.AddComponent<PressRecorder>();

        _host.Press(540, 960);
        _host.Step();
        _host.MoveTo(100, 100);
        _host.Step();
        _host.Release();
        _host.Step();

        Assert.Empty(clicks);
        // The release at (100, 100) is far outside the box, which spans 440 to 640 by 860 to 1060,
        // yet the pressed element still gets its "up". Only the click is withheld.
        Assert.Equal(["down", "up"], recorder.Events);
    }

    [Fact]
    public void A_drag_reports_its_movement_since_the_previous_drag_event()
    {
        var canvas = Canvas.Create("Main");
        var box = Box("Box", canvas.Transform, 200);
        var recorder = box.GameObject.AddComponent<PointerRecorder>();

        _host.Press(540, 960);
        _host.Step();
        _host.MoveTo(543, 962); // inside the drag threshold: nothing yet
        _host.Step();
        _host.MoveTo(570, 1000);
        _host.Step();
        _host.Step(); // no movement, no drag event
        _host.MoveTo(500, 900);
        _host.Step();
        _host.Release();
        _host.Step();

        // The order is part of the contract: "up" comes before "end", and the drag begins only
        // once the threshold is passed.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], recorder.Events);
        // The first delta runs from the press, not from the small move before it: (570, 1000)
        // minus (540, 960) is (30, 40), so no movement is lost to the threshold. The next is (500,
        // 900) minus (570, 1000).
        Assert.Equal([new Vector2(30, 40), new Vector2(-70, -100)], recorder.Deltas);
        Assert.Equal(new Vector2(540, 960), recorder.LastPressPosition);
    }

    [Fact]
    public void Dragging_an_element_by_its_transform_keeps_it_under_the_pointer()
    {
        var canvas = Canvas.Create("Main");
        var box = Box("Box", canvas.Transform, 200);
        box.GameObject.AddComponent<DragMover>();
        // Grabbed off centre on purpose, so a box that snapped its centre to the pointer would
        // fail.
        var grab = new Vector2(560, 950);

        _host.Press(grab.X, grab.Y);
        _host.Step();
        foreach (var p in new[] { new Vector2(600, 1000), new Vector2(700, 1300), new Vector2(650, 1350) })
        {
            _host.MoveTo(p.X, p.Y);
            _host.Step();
        }
        _host.Release();
        _host.Step();

        var centre = box.RectTransform.GetScreenRect().Center;
        // The deltas (40, 50), (100, 300) and (-50, 50) add up to (90, 400), the full way from the
        // grab point to the last position.
        Assert.Equal(new Vector2(540 + 90, 960 + 400), centre);
    }

    [Fact]
    public void A_drag_is_no_click()
    {
        var clicks = new List<string>();
        var canvas = Canvas.Create("Main");
        var box = Box("Box", canvas.Transform, 400);
        AddButton(box, clicks);
        // The recorder gives the box drag handlers. The release at x 600 is still inside the box,
        // which reaches to 740, so it is the drag that cancels the click and not leaving the
        // element.
        box.GameObject.AddComponent<PointerRecorder>();

        _host.Press(540, 960);
        _host.Step();
        _host.MoveTo(600, 960);
        _host.Step();
        _host.Release();
        _host.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void Only_the_current_event_system_handles_input()
    {
        var second = new GameObject("Second").AddComponent<EventSystem>();
        var clicks = new List<string>();
        var canvas = Canvas.Create("Main");
        AddButton(Box("Button", canvas.Transform, 200), clicks);

        Tap(540, 960);
        // A single entry shows that the second system did not handle the same tap as well.
        Assert.Equal(["Button"], clicks);
        Assert.NotSame(second, EventSystem.Current);

        // When the first goes, the second takes over.
        EngineObject.DestroyImmediate(EventSystem.Current!.GameObject);
        Assert.Same(second, EventSystem.Current);
        Tap(540, 960);
        Assert.Equal(["Button", "Button"], clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, kind) =>
        {
            if (kind is LogKind.Exception or LogKind.Error)
            {
                errors.Add(m);
            }
        };
        var canvas = Canvas.Create("Main");
        var button = Box("Button", canvas.Transform, 200).GameObject.AddComponent<Button>();
        int after = 0;
        button.OnClick += () => throw new InvalidOperationException("boom");
        // Added after the throwing listener, so it runs only if the exception does not cut the
        // remaining calls short.
        button.OnClick += () => after++;

        Tap(540, 960);

        Assert.Equal(1, after);
        Assert.Contains(errors, m => m.Contains("boom"));
    }

    [Fact]
    public void A_cloned_button_calls_the_clones_own_component()
    {
        var template = GameObject.CreateTemplate("Panel");
        template.AddComponent<RectTransform>();
        template.AddComponent<Canvas>();
        var counter = template.AddComponent<ClickCounter>();
        var image = Box("Button", template.Transform, 200);
        // Passing the method itself makes the counter component the delegate's target. Cloning has
        // to redirect that target to the clone's counter, or the template's would be the one
        // counting.
        image.GameObject.AddComponent<Button>().OnClick += counter.Count;

        var clone = EngineObject.Instantiate(template);
        Tap(540, 960);

        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, clone.GetComponent<ClickCounter>()!.Clicks);
    }

    [Fact]
    public void Raycast_answers_the_topmost_element_and_nothing_off_the_elements()
    {
        var canvas = Canvas.Create("Main");
        Box("Back", canvas.Transform, 400, new(-100, 0));
        var front = Box("Front", canvas.Transform, 400, new(100, 0));

        // Asked directly, without input or a step. The boxes carry no buttons, so a plain image is
        // enough to be hit.
        Assert.Same(front.GameObject, EventSystem.Raycast(new Vector2(540, 960)));
        Assert.Null(EventSystem.Raycast(new Vector2(10, 10)));
    }

    private sealed class ClickCounter : Behaviour
    {
        public int Clicks { get; private set; }

        public void Count() => Clicks++;
    }

    private sealed class DragMover : Behaviour, IDragHandler
    {
        /// <summary>
        /// Adds each delta to the position, so the element follows the pointer only if the deltas
        /// together cover the whole movement.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Transform.Position += new Vector3(eventData.Delta, 0f);
    }

    private sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    private sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();
        public List<Vector2> Deltas { get; } = new();
        /// <summary>
        /// Overwritten on each drag event, so after several drags it shows whether the press
        /// position stayed fixed while the pointer moved.
        /// </summary>
        public Vector2 LastPressPosition { get; private set; }

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e)
        {
            Events.Add("drag");
            Deltas.Add(e.Delta);
            LastPressPosition = e.PressPosition;
        }

        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }
}
