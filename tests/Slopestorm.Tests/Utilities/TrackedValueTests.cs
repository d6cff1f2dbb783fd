/*
 * Checks the value holders, which store a value and notify subscribers on each write. One generic
 * check runs over every holder type listed in Holders, covering the start value, storage and
 * notification of equal writes. The remaining tests use single holders to pin down how the
 * subscriber list behaves: order, removal, nested writes, changes made during a notification and
 * changes from several threads.
 */
using System.Numerics;
using AppCore;
using Engine.Core;

namespace Slopestorm.Tests.Utilities;

public class TrackedValueTests
{
    private static void CheckHolder<T>(TrackedValue<T> holder, T initial, T sample)
    {
        Assert.Equal(initial, holder.Value);

        // Written before anyone subscribes, which shows that a holder works without handlers and
        // makes both later writes equal to the stored value.
        holder.Value = sample;
        Assert.Equal(sample, holder.Value);

        var seen = new List<T>();
        holder.OnValueChanged += seen.Add;
        holder.Value = sample;
        holder.Value = sample;
        Assert.Equal(new[] { sample, sample }, seen);
        Assert.Equal(sample, holder.Value);
    }

    /// <summary>
    /// Each row wraps its check in an Action because T differs from row to row. TrackedString
    /// starts at null rather than an empty string, and the PageType values are casts because that
    /// enum has no named members.
    /// </summary>
    public static TheoryData<string, Action> Holders => new()
    {
        { nameof(TrackedBool), () => CheckHolder(new TrackedBool(), false, true) },
        { nameof(TrackedInt), () => CheckHolder(new TrackedInt(), 0, -7) },
        { nameof(TrackedFloat), () => CheckHolder(new TrackedFloat(), 0f, 2.5f) },
        { nameof(TrackedDouble), () => CheckHolder(new TrackedDouble(), 0d, -1e300) },
        { nameof(TrackedString), () => CheckHolder(new TrackedString(), null, "snow") },
        { nameof(TrackedDateTime), () => CheckHolder(new TrackedDateTime(), new DateTime(1, 1, 1, 0, 0, 0), new DateTime(2024, 2, 29, 13, 5, 0)) },
        { nameof(TrackedVector2), () => CheckHolder(new TrackedVector2(), Vector2.Zero, new Vector2(1, -2)) },
        { nameof(TrackedVector3), () => CheckHolder(new TrackedVector3(), Vector3.Zero, new Vector3(1, 2, 3)) },
        { nameof(TrackedVector4), () => CheckHolder(new TrackedVector4(), Vector4.Zero, new Vector4(1, 2, 3, 4)) },
        { nameof(TrackedColor), () => CheckHolder(new TrackedColor(), new Color(0, 0, 0, 0), Color.Red) },
        { nameof(TrackedPageType), () => CheckHolder(new TrackedPageType(), (PageType)0, (PageType)3) },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void Holder_starts_at_zero_value_and_notifies_every_write_even_when_equal(string holder, Action check)
    {
        Assert.NotEmpty(holder);
        check();
    }

    [Fact]
    public void Subscribers_run_in_order_and_removal_takes_the_last_occurrence()
    {
        var tracked = new TrackedInt();
        var calls = new List<string>();
        Action<int> a = v => calls.Add($"A{v}");
        Action<int> b = v => calls.Add($"B{v}");

        tracked.OnValueChanged += a;
        tracked.OnValueChanged += b;
        tracked.OnValueChanged += a;
        tracked.Value = 1;
        Assert.Equal(new[] { "A1", "B1", "A1" }, calls);

        calls.Clear();
        // Removal searches from the end, so [a, b, a] becomes [a, b]; taking the first occurrence
        // would leave [b, a] and give B2 before A2.
        tracked.OnValueChanged -= a;
        tracked.Value = 2;
        Assert.Equal(new[] { "A2", "B2" }, calls);

        calls.Clear();
        // This lambda is a new delegate that matches no subscriber, so removing it does nothing.
        // The same goes for the second removal of a below, when none is left.
        tracked.OnValueChanged -= v => calls.Add("never added");
        tracked.OnValueChanged -= a;
        tracked.OnValueChanged -= a;
        tracked.Value = 3;
        Assert.Equal(new[] { "B3" }, calls);
    }

    [Fact]
    public void Nested_write_notifies_the_newer_value_before_the_outer_notification_goes_on()
    {
        var tracked = new TrackedInt();
        var calls = new List<string>();
        tracked.OnValueChanged += v =>
        {
            calls.Add($"A{v}:{tracked.Value}");
            // The guard ends the recursion: the nested write arrives with v = 2 and writes nothing
            // more.
            if (v == 1)
            {
                tracked.Value = 2;
            }
        };
        tracked.OnValueChanged += v => calls.Add($"B{v}:{tracked.Value}");

        // A gets 1 and writes 2, which notifies A and B in full before the outer round reaches B.
        // B therefore hears 2 first and then 1, while reading back 2 both times; the last value
        // notified is not the current one.
        tracked.Value = 1;

        // Each entry is the notified value and what the subscriber read back.
        Assert.Equal(new[] { "A1:1", "A2:2", "B2:2", "B1:2" }, calls);
        Assert.Equal(2, tracked.Value);
    }

    [Fact]
    public void Subscription_changes_during_a_notification_count_from_the_next_write()
    {
        var tracked = new TrackedString();
        var calls = new List<string>();
        Action<string?> b = v => calls.Add($"B{v}");
        Action<string?> c = v => calls.Add($"C{v}");
        bool changed = false;
        tracked.OnValueChanged += v =>
        {
            calls.Add($"A{v}");
            // Limits the swap to the first notification. The round in progress keeps the
            // subscribers it started with, so b still hears "1" and c first hears "2".
            if (!changed)
            {
                changed = true;
                tracked.OnValueChanged -= b;
                tracked.OnValueChanged += c;
            }
        };
        tracked.OnValueChanged += b;

        tracked.Value = "1";
        Assert.Equal(new[] { "A1", "B1" }, calls);

        calls.Clear();
        tracked.Value = "2";
        Assert.Equal(new[] { "A2", "C2" }, calls);
    }

    [Fact]
    public void Concurrent_subscription_changes_lose_nothing()
    {
        const int threads = 8;
        const int perThread = 2000;
        var tracked = new TrackedInt();
        int calls = 0;
        var handlers = new Action<int>[threads][];
        for (int t = 0; t < threads; t++)
        {
            handlers[t] = new Action<int>[perThread];
            for (int i = 0; i < perThread; i++)
            {
                handlers[t][i] = _ => Interlocked.Increment(ref calls);
            }
        }

        // Adding a handler reads the list, extends it and stores it back. If two threads
        // overlapped unguarded, one addition could be overwritten and the count below would fall
        // short of 8 x 2000 = 16000.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            foreach (var handler in handlers[t])
            {
                tracked.OnValueChanged += handler;
            }
        });
        tracked.Value = 1;
        Assert.Equal(threads * perThread, calls);

        // Half the threads remove while the others add their handlers a second time.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            foreach (var handler in handlers[t])
            {
                if (t % 2 == 0)
                {
                    tracked.OnValueChanged -= handler;
                }
                else
                {
                    tracked.OnValueChanged += handler;
                }
            }
        });
        calls = 0;
        tracked.Value = 2;
        // Four threads removed their 2000 handlers and four added theirs again: 4 x 2000 x 2 =
        // 16000. A lost addition would lower the count, a lost removal would raise it.
        Assert.Equal(threads / 2 * perThread * 2, calls);
    }
}
