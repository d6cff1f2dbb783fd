using Engine.Core;
using Engine.Input;
using Engine.Loop;

namespace Engine.Tests.Input;

/// <summary>Physics steps see each pointer edge once: in the first step after the frame that saw it.</summary>
public sealed class StepEdgeTests : IDisposable
{
    private readonly HeadlessHost _host = new(3);

    public void Dispose() => _host.Reset();

    private sealed class StepProbe : Behaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void OnPhysicsStep()
        {
            if (InputState.StepPointerPressed)
            {
                Seen.Add($"pressed {Time.FrameCount}");
            }
            if (InputState.StepPointerReleased)
            {
                Seen.Add($"released {Time.FrameCount}");
            }
        }
    }

    [Fact]
    public void An_edge_in_a_frame_without_a_step_reaches_the_next_step_and_a_long_frame_sees_it_once()
    {
        var probe = new GameObject("Probe").AddComponent<StepProbe>();
        // Half a step: frame 1 steps nothing, frame 2 steps once.
        _host.FrameDelta = Time.FixedDeltaTime / 2f;
        _host.Press(1f, 1f);
        _host.Step();
        Assert.True(InputState.PointerPressed);
        _host.Step();

        // Three steps in one frame: only the first sees the release.
        _host.FrameDelta = Time.FixedDeltaTime * 3f;
        _host.Release();
        _host.Step();
        _host.Step();

        Assert.Equal(new[] { "pressed 2", "released 3" }, probe.Seen);
    }
}
