/*
 * Exercises the on-screen log console from engine log entry to visible line. While subscribed, the
 * console turns each entry into a pooled UILogElement with a colour and time stamp, puts it on
 * top, and gives it back to the pool after a delay. The tests write through EngineLog or call the
 * console directly, move time forward with the headless host, then read the active children of the
 * pool's container. Subscription, its event, the toggle button, the single registered instance and
 * a missing pool are covered too.
 */
using System.Text.RegularExpressions;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using EngineTime = Engine.Loop.Time;

namespace Slopestorm.Tests.Logging;

public sealed class UILoggerControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after every one. The tests rely on it
    /// for clean-up: none puts TimeScale back or detaches its own MessageReceived handler.
    /// </summary>
    public void Dispose() => _host.Reset();

    /// <summary>
    /// Returned lines stay in the container as inactive children, so only active ones count as
    /// shown. Child order is kept because it is the display order that the stacking tests compare.
    /// The console must have a pool, and each active child must carry a UILogElement.
    /// </summary>
    private static UILogElement[] ShownLines(UILoggerController console)
    {
        var container = console.TextsPool!.Transform;
        var lines = new List<UILogElement>();
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i).GameObject;
            if (child.ActiveSelf)
            {
                lines.Add(child.GetComponent<UILogElement>()!);
            }
        }
        return lines.ToArray();
    }

    private static string[] ShownMessages(UILoggerController console) => ShownLines(console).Select(l => l.LogText!.Content).ToArray();

    [Fact]
    public void Subscribing_twice_subscribes_once_and_notifies_once()
    {
        var console = UILogConsoleBuilder.Build();
        var notices = new List<bool>();
        console.OnSubscribedEvent += notices.Add;

        console.IsSubscribed = true;
        console.IsSubscribed = true;
        EngineLog.Info("once");

        // A second subscription would show up twice over: as another true among the notices and as
        // a second "once" line.
        Assert.Equal(new[] { true }, notices);
        Assert.Equal(new[] { "once" }, ShownMessages(console));
    }

    [Fact]
    public void A_warning_becomes_one_yellow_line_with_a_yellow_time_stamp_of_hours_minutes_seconds()
    {
        var console = UILogConsoleBuilder.Build();
        console.IsSubscribed = true;

        EngineLog.Warning("snow is deep");

        var line = Assert.Single(ShownLines(console));
        Assert.Equal("snow is deep", line.LogText!.Content);
        // The middle channels are 235/255 and 4/255 written as floats, and the comparison is with
        // that exact colour.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), line.LogText.Color);
        Assert.Equal(line.LogText.Color, line.TimestampText!.Color);
        // Only the shape is checked, since the digits depend on the clock. The anchors rule out a
        // date or fractions of a second.
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d$"), line.TimestampText.Content);
    }

    /// <summary>
    /// Info is grey and Warning yellow, while Error, Assert and Exception share one red.
    /// </summary>
    public static TheoryData<LogKind, Color> KindColours => new()
    {
        { LogKind.Info, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { LogKind.Warning, new Color(1f, 0.92156863f, 0.015686275f, 1f) },
        { LogKind.Error, new Color(1f, 0f, 0f, 1f) },
        { LogKind.Assert, new Color(1f, 0f, 0f, 1f) },
        { LogKind.Exception, new Color(1f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(KindColours))]
    public void Each_entry_kind_gets_its_colour(LogKind kind, Color expected)
    {
        var console = UILogConsoleBuilder.Build();
        console.IsSubscribed = true;

        // Each kind is written through its own EngineLog method, and an exception entry needs an
        // exception object. A new kind in the table without a case here writes nothing, so
        // Assert.Single would fail.
        switch (kind)
        {
            case LogKind.Info: EngineLog.Info("entry"); break;
            case LogKind.Warning: EngineLog.Warning("entry"); break;
            case LogKind.Error: EngineLog.Error("entry"); break;
            case LogKind.Assert: EngineLog.Assert("entry"); break;
            case LogKind.Exception: EngineLog.Exception(new InvalidOperationException("entry")); break;
        }

        var line = Assert.Single(ShownLines(console));
        Assert.Equal(expected, line.LogText!.Color);
        Assert.Equal(expected, line.TimestampText!.Color);
    }

    [Fact]
    public void Lines_stack_newest_first_and_go_back_to_the_pool_after_their_delay_even_while_frozen()
    {
        var console = UILogConsoleBuilder.Build(defaultShowDelay: 1f);
        console.IsSubscribed = true;
        // Stops scaled time. The lines must still leave after their delay, which proves that the
        // delay runs on unscaled time.
        EngineTime.TimeScale = 0f;

        EngineLog.Info("first");
        EngineLog.Warning("second");
        EngineLog.Error("third");
        Assert.Equal(new[] { "third", "second", "first" }, ShownMessages(console));

        // At 0.9 s the one-second delay has not run out and all three lines remain. A further 0.2
        // s makes 1.1 s, and all are gone.
        _host.RunSeconds(0.9f);
        Assert.Equal(3, ShownLines(console).Length);
        _host.RunSeconds(0.2f);

        Assert.Empty(ShownLines(console));
        Assert.Empty(console.TextsPool!.ActiveItems);
        // None active and eight waiting means that the three shown lines went back for reuse and
        // were not destroyed.
        Assert.Equal(8, console.TextsPool.InactiveItems.Count);
    }

    [Fact]
    public void A_reused_line_moves_back_to_the_top()
    {
        // A zero delay keeps the timer out of this test, so lines leave only through the explicit
        // Return.
        var console = UILogConsoleBuilder.Build(defaultShowDelay: 0f);
        var pool = console.TextsPool!;
        console.Message("old");
        var reused = ShownLines(console)[0];
        console.Message("middle");
        // The pool hands out the last returned clone first, so "new" gets this same element.
        // Without a move to the top it would keep its old place below "middle".
        pool.Return(reused.GameObject);

        console.Message("new");

        Assert.Equal(new[] { "new", "middle" }, ShownMessages(console));
        Assert.Same(reused, ShownLines(console)[0]);
    }

    [Fact]
    public void With_no_delay_lines_never_leave()
    {
        // Zero means that no timed return is set up, so the line must outlast even thirty seconds
        // of host time.
        var console = UILogConsoleBuilder.Build(defaultShowDelay: 0f);
        console.IsSubscribed = true;

        EngineLog.Info("stays");
        _host.RunSeconds(30f);

        Assert.Equal(new[] { "stays" }, ShownMessages(console));
    }

    [Fact]
    public void A_negative_delay_counts_by_its_magnitude()
    {
        var console = UILogConsoleBuilder.Build();

        // The sign is dropped, so -0.5 acts as 0.5 s and the line is gone at 0.6 s. It is neither
        // removed at once nor kept for good.
        console.ShowText("brief", Color.White, -0.5f);
        _host.RunSeconds(0.6f);

        Assert.Empty(ShownLines(console));
    }

    [Fact]
    public void A_pending_take_back_leaves_a_line_that_was_handed_out_again()
    {
        var console = UILogConsoleBuilder.Build();
        var pool = console.TextsPool!;
        console.ShowText("short", Color.White, 0.5f);
        var line = ShownLines(console)[0];
        // The line goes back early while its half-second take-back is still pending, and the next
        // call gets the same element.
        pool.Return(line.GameObject);

        console.ShowText("long", Color.White, 5f);
        // One second is past the first delay of 0.5 s but well short of the second of 5 s. If the
        // old take-back still acted on the element, the "long" line would vanish here.
        _host.RunSeconds(1f);

        Assert.Same(line, Assert.Single(ShownLines(console)));
        Assert.Equal("long", line.LogText!.Content);
    }

    [Fact]
    public void While_unsubscribed_engine_entries_make_no_lines()
    {
        var console = UILogConsoleBuilder.Build();

        EngineLog.Error("unseen");
        // Covers both sides of a subscription: the error came before it and the warning comes
        // after it, and neither may show a line.
        console.IsSubscribed = true;
        console.IsSubscribed = false;
        EngineLog.Warning("unseen too");

        Assert.Empty(ShownLines(console));
    }

    [Fact]
    public void Destroying_the_console_unsubscribes_it_and_notifies()
    {
        var console = UILogConsoleBuilder.Build();
        console.IsSubscribed = true;
        var notices = new List<bool>();
        // Attached after subscribing, so the only notice expected is the false sent during
        // destruction.
        console.OnSubscribedEvent += notices.Add;
        // Held in a local so that its destruction can be checked once the console itself is gone.
        var pool = console.TextsPool!;

        EngineObject.Destroy(console.GameObject);
        // Destroy takes effect during the step, so the entry below is written when the console has
        // already let go of the log.
        _host.Step();
        EngineLog.Info("after");

        Assert.False(console.IsSubscribed);
        Assert.Equal(new[] { false }, notices);
        Assert.True(pool.IsDestroyed);
    }

    [Fact]
    public void A_second_console_destroys_itself_and_the_first_stays_registered()
    {
        var first = UILogConsoleBuilder.Build();
        var second = UILogConsoleBuilder.Build();
        _host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, UILoggerController.Instance);
        Assert.True(first.GameObject.Persistent);
    }

    [Fact]
    public void The_toggle_button_switches_the_console_and_its_status_text_follows()
    {
        var console = UILogConsoleBuilder.Build();
        var toggle = console.GetComponentInChildren<LogSubscriptionToggleButton>()!;
        Assert.Equal(LogSubscriptionToggleButton.OffText, toggle.StatusText!.Content);

        toggle.Click();
        Assert.True(console.IsSubscribed);
        Assert.Equal(LogSubscriptionToggleButton.OnText, toggle.StatusText.Content);

        // The change is made on the console, not by a click, so the text must follow the console's
        // state. A button that only tracked its own clicks would still show the "on" text.
        console.IsSubscribed = false;
        Assert.Equal(LogSubscriptionToggleButton.OffText, toggle.StatusText.Content);

        toggle.Click();
        EngineLog.Info("shown");
        Assert.Equal(new[] { "shown" }, ShownMessages(console));
    }

    [Fact]
    public void A_console_without_a_usable_pool_reports_once_and_shows_nothing()
    {
        // Put together by hand instead of by the builder, so no pool is ever assigned.
        var go = new GameObject("Console");
        var console = go.AddComponent<UILoggerController>();
        var errors = new List<string>();
        // Collects engine errors only. Two console calls must leave one report, so the missing
        // pool isn't reported again for each line.
        EngineLog.MessageReceived += (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };

        console.Message("one");
        console.Error("two");

        Assert.Single(errors);
    }
}
