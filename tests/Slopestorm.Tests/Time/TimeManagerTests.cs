/*
 * Checks how a time manager's scale and pause switch drive the engine's time scale, which events
 * they raise, and what a pause button does with them. The manager remembers the last accepted
 * scale apart from the engine's value, so a pause can set the engine to zero and a resume can
 * restore it. Create makes a manager and writes its events to a list; logged errors go to another.
 * The time scale and the manager instance are static, so Dispose resets the host after each test.
 */
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using EngineTime = Engine.Loop.Time;

namespace Slopestorm.Tests.Timing;

public sealed class TimeManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();
    private readonly List<string> _errors = new();

    public TimeManagerTests()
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

    /// <summary>
    /// The handlers are added after the component exists, so events raised during its creation
    /// would not be recorded.
    /// </summary>
    private TimeManager Create(string name = "TimeManager")
    {
        var manager = new GameObject(name).AddComponent<TimeManager>();
        manager.OnPauseEvent += p => _events.Add($"pause {p}");
        manager.OnTimescaleChangedEvent += s => _events.Add($"scale {s}");
        return manager;
    }

    [Fact]
    public void Scale_and_pause_writes_follow_the_pause_switch()
    {
        var manager = Create();

        manager.Timescale = 0.5f;
        Assert.Equal(0.5f, EngineTime.TimeScale);
        manager.IsPaused = true;
        Assert.Equal(0f, EngineTime.TimeScale);
        // A scale set during a pause is remembered and announced, but reaches the engine only on
        // resuming. Writing it through would end the pause unnoticed.
        manager.Timescale = 2f;
        Assert.Equal(0f, EngineTime.TimeScale);
        Assert.Equal(2f, manager.LastTimeScale);
        manager.IsPaused = false;
        Assert.Equal(2f, EngineTime.TimeScale);

        Assert.Equal(new[] { "scale 0.5", "pause True", "scale 2", "pause False" }, _events);
    }

    [Fact]
    public void Resuming_at_a_given_scale_keeps_the_last_scale_for_later_pauses()
    {
        var manager = Create();
        manager.Timescale = 0.5f;
        manager.IsPaused = true;

        // Lifts the pause with the engine at 0, yet the remembered scale stays 0.5 and no scale
        // event is raised. The given value counts for this resume only.
        manager.ResumeAt(0f);
        Assert.False(manager.IsPaused);
        Assert.Equal(0f, EngineTime.TimeScale);
        Assert.Equal(0.5f, manager.LastTimeScale);

        // Written past the manager, so the 0.5 seen after the next pause and resume can only come
        // from the remembered scale.
        EngineTime.TimeScale = 1f;
        manager.IsPaused = true;
        manager.IsPaused = false;
        Assert.Equal(0.5f, EngineTime.TimeScale);
        Assert.Equal(new[] { "scale 0.5", "pause True", "pause False", "pause True", "pause False" }, _events);

        // Not-a-number never reaches the engine: the scale is still 0.5 and one error is logged.
        manager.ResumeAt(float.NaN);
        Assert.Equal(0.5f, EngineTime.TimeScale);
        Assert.Single(_errors);
    }

    [Fact]
    public void Resuming_while_running_reapplies_the_last_scale_over_a_direct_engine_write()
    {
        var manager = Create();
        manager.Timescale = 0.75f;
        // Timescale reads the engine's value and so shows this 0, while IsPaused is a state of its
        // own and stays false.
        EngineTime.TimeScale = 0f;

        Assert.Equal(0f, manager.Timescale);
        Assert.False(manager.IsPaused);

        // Setting the switch to the value it already has is no empty step: it writes 0.75 back to
        // the engine and raises the event again.
        manager.IsPaused = false;
        Assert.Equal(0.75f, EngineTime.TimeScale);
        Assert.Equal("pause False", _events[^1]);
    }

    [Fact]
    public void A_manager_created_at_scale_zero_starts_paused_and_resumes_to_zero()
    {
        // Must come before Create, because the manager takes its pause state and last scale from
        // the engine when it is made. The remembered scale is then 0, so resuming leaves time
        // standing still.
        EngineTime.TimeScale = 0f;
        var manager = Create();

        Assert.True(manager.IsPaused);
        Assert.Equal(0f, manager.LastTimeScale);
        manager.IsPaused = false;
        Assert.Equal(0f, EngineTime.TimeScale);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_keeps_state_and_subscribers()
    {
        var first = Create("First");
        first.Timescale = 0.25f;
        _events.Clear();

        var secondObject = new GameObject("Second");
        secondObject.AddComponent<TimeManager>();

        // Holds without stepping the host, so the second object is destroyed while its component
        // is being added.
        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, TimeManager.Instance);
        Assert.True(first.GameObject.Persistent);
        Assert.Equal(0.25f, first.LastTimeScale);
        first.IsPaused = true;
        Assert.Equal(new[] { "pause True" }, _events);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_that_is_not_a_finite_non_negative_number_is_refused(float bad)
    {
        var manager = Create();
        manager.Timescale = 0.5f;
        _events.Clear();

        manager.Timescale = bad;

        // A refused value changes neither the engine nor the remembered scale and raises no event;
        // the one trace is a logged error.
        Assert.Equal(0.5f, EngineTime.TimeScale);
        Assert.Equal(0.5f, manager.LastTimeScale);
        Assert.Empty(_events);
        Assert.Single(_errors);
    }

    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 0.5f, false)]
    public void A_pause_button_asks_for_its_own_state(bool requestsPause, float expectedScale, bool expectedPaused)
    {
        var manager = Create();
        manager.Timescale = 0.5f;
        // Puts the manager in the opposite state first, so the click has something to change. A
        // button asking for pause finds it running at 0.5 and gives 0; one asking to resume finds
        // it paused and gives 0.5 back.
        manager.IsPaused = !requestsPause;
        var button = new GameObject("Button").AddComponent<PauseButton>();
        button.RequestsPause = requestsPause;

        button.Click();

        Assert.Equal(expectedPaused, manager.IsPaused);
        Assert.Equal(expectedScale, EngineTime.TimeScale);
    }

    [Fact]
    public void A_pause_button_without_a_manager_does_nothing()
    {
        var button = new GameObject("Button").AddComponent<PauseButton>();
        button.RequestsPause = true;

        button.Click();

        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Null(TimeManager.Instance);
    }
}
