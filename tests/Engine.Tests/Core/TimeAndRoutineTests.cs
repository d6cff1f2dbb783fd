/*
 * Checks the frame clock, fixed physics steps, routines and seeded random numbers by advancing a
 * headless host a known number of frames. A test sets FrameDelta or TimeScale, or starts a
 * routine, then calls Step and reads static engine values or counters fed by callbacks.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

public class TimeAndRoutineTests
{
    private readonly HeadlessHost _host = new(7);

    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// Adds nothing to Behaviour; the routine tests only need an owner whose object can be
    /// destroyed or deactivated.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_and_freezes_scaled_time()
    {
        var c = new GameObject("C").AddComponent<StepCounter>();
        _host.Step();
        int before = c.Steps;
        float scaled = Time.ScaledTime;
        float real = Time.UnscaledTime;
        Time.TimeScale = 0f;
        _host.Step(60);
        Assert.Equal(before, c.Steps);
        Assert.Equal(scaled, Time.ScaledTime);
        // Sixty default frames add up to one unscaled second, compared to three decimals because
        // float sums drift.
        Assert.Equal(real + 1f, Time.UnscaledTime, 3);
        Assert.Equal(0f, Time.DeltaTime);
    }

    [Fact]
    public void Frame_of_fifty_ms_runs_two_steps_and_carries_ten()
    {
        var c = new GameObject("C").AddComponent<StepCounter>();
        _host.FrameDelta = 0.05f;
        _host.Step();
        // 50 ms hold two whole steps of 20 ms, and the 10 ms left over stay in the accumulator.
        Assert.Equal(2, c.Steps);
        Assert.Equal(0.01f, EngineLoop.Stepper.Accumulator, 4);
        _host.Step();
        // The carried 10 ms and another 50 ms make three steps, so the total goes from 2 to 5.
        Assert.Equal(5, c.Steps);
    }

    [Fact]
    public void Frame_time_is_clamped_to_a_third_of_a_second()
    {
        _host.FrameDelta = 5f;
        _host.Step();
        Assert.Equal(1f / 3f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Routine_first_step_runs_inside_the_call_and_wait_until_is_checked_once_a_frame()
    {
        var h = new GameObject("H").AddComponent<Host>();
        var log = new List<string>();
        int checks = 0;
        bool open = false;
        IEnumerator Routine()
        {
            log.Add("first");
            yield return new WaitUntil(() =>
            {
                checks++;
                return open;
            });
            log.Add("after");
        }
        h.StartRoutine(Routine());
        Assert.Equal(new[] { "first" }, log);
        // Yielding the condition does not evaluate it; the first check comes with the next frame.
        Assert.Equal(0, checks);
        _host.Step(3);
        Assert.Equal(3, checks);
        open = true;
        _host.Step();
        // The fourth check returns true, and the routine resumes within that same frame.
        Assert.Equal(4, checks);
        Assert.Equal(new[] { "first", "after" }, log);
    }

    [Fact]
    public void Nested_routine_runs_inline_and_routine_stops_with_its_host()
    {
        var h = new GameObject("H").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner1");
            yield return null;
            log.Add("inner2");
        }
        IEnumerator Outer()
        {
            log.Add("outer1");
            // Yielding an enumerator runs it at once to its own first yield, so inner1 is logged
            // before StartRoutine returns.
            yield return Inner();
            log.Add("outer2");
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
        var handle = h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        _host.Step();
        // One frame ends the inner routine and carries the outer one on to its next yield, with no
        // idle frame between.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "tick" }, log);
        EngineObject.Destroy(h.GameObject);
        _host.Step();
        // Counted only after the frame that follows Destroy, so a last tick during that frame
        // would not fail the test.
        int count = log.Count;
        _host.Step(3);
        Assert.Equal(count, log.Count);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Routine_stops_when_its_object_is_deactivated()
    {
        var h = new GameObject("H").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var handle = h.StartRoutine(Loop());
        h.GameObject.SetActive(false);
        _host.Step(2);
        // The single tick comes from StartRoutine itself; the two frames after deactivation add
        // none.
        Assert.Equal(1, ticks);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Seeded_random_ranges_respect_their_bounds()
    {
        EngineRandom.InitState(99);
        var ints = Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(0, 3)).ToList();
        // The integer upper bound is exclusive, yet equal bounds are accepted and return that
        // value.
        Assert.DoesNotContain(3, ints);
        Assert.Contains(0, ints);
        Assert.Contains(2, ints);
        Assert.Equal(5, EngineRandom.Range(5, 5));

        EngineRandom.InitState(99);
        var again = Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(0, 3)).ToList();
        Assert.Equal(ints, again);

        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(EngineRandom.Range(2f, 3f), 2f, 3f);
        }
        // The lowest and highest draws map onto the two ends exactly.
        Assert.Equal(2f, EngineRandom.MapInclusive(0, 2f, 3f));
        Assert.Equal(3f, EngineRandom.MapInclusive(EngineRandom.InclusiveSteps, 2f, 3f));
        for (int i = 0; i < 1000; i++)
        {
            // 0.99999994 is the largest float below 1, so the range shuts out 1 itself.
            Assert.InRange(EngineRandom.Value01, 0f, 0.99999994f);
        }
    }
}
