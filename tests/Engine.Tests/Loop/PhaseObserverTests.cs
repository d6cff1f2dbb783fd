using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Loop;

/// <summary>
/// The loop's phase observer: every phase of the table is reported in the list's order, the step's phases once per
/// physics step, and each phase's pair of calls comes from one observer even when it is swapped inside a phase.
/// </summary>
public sealed class PhaseObserverTests : IDisposable
{
    private readonly HeadlessHost _host = new(3, Time.DefaultFixedDeltaTime);

    public void Dispose()
    {
        EngineLoop.PhaseObserver = null;
        _host.Reset();
    }

    private sealed class Recorder : IFramePhaseObserver
    {
        public readonly List<string> Calls = new();

        public void Entering(FramePhase phase) => Calls.Add("+" + phase);

        public void Left(FramePhase phase) => Calls.Add("-" + phase);
    }

    private static IEnumerable<string> Pairs(FramePhase first, FramePhase last)
    {
        for (var p = first; p <= last; p++)
        {
            yield return "+" + p;
            yield return "-" + p;
        }
    }

    private static List<string> OneFrame(int steps)
    {
        var expected = Pairs(FramePhase.Input, FramePhase.Starts).ToList();
        for (int s = 0; s < steps; s++)
        {
            expected.AddRange(Pairs(FramePhase.StepStarts, FramePhase.StepWorld));
        }
        expected.AddRange(Pairs(FramePhase.UpdateStarts, FramePhase.EndOfFrame));
        return expected;
    }

    [Theory]
    [InlineData(1f, 1f, 1)]
    [InlineData(1f, 2.5f, 2)]
    [InlineData(1f, 0.5f, 0)]
    [InlineData(0f, 3f, 0)]
    public void Every_phase_is_seen_in_the_list_order_with_the_steps_the_frame_owes(float timeScale, float fixedSteps, int steps)
    {
        // No physics world, tween or renderer exists: their phases are in the table all the same.
        Time.TimeScale = timeScale;
        _host.FrameDelta = fixedSteps * Time.DefaultFixedDeltaTime;
        var recorder = new Recorder();
        EngineLoop.PhaseObserver = recorder;

        _host.Step();

        Assert.Equal(OneFrame(steps), recorder.Calls);
    }

    /// <summary>Swaps the observer from inside the frame's updates.</summary>
    private sealed class Swapper : Behaviour
    {
        public IFramePhaseObserver? Next;

        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == 2)
            {
                EngineLoop.PhaseObserver = Next;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_observer_swapped_inside_a_phase_takes_over_at_the_next_run_of_phases(bool attach)
    {
        var recorder = new Recorder();
        var swapper = new GameObject("Swapper").AddComponent<Swapper>();
        swapper.Next = attach ? recorder : null;
        EngineLoop.PhaseObserver = attach ? null : recorder;

        _host.Step(3);

        // Attached in the second frame's updates, it sees all of the third; detached there, it still sees the rest
        // of the second frame's run, which its own pair of calls for the updates belongs to.
        var expected = attach
            ? OneFrame(1)
            : OneFrame(1).Concat(OneFrame(1)).ToList();
        Assert.Equal(expected, recorder.Calls);
    }
}
