/*
 * Measures timed waits in frames: a routine notes Time.FrameCount before, between and after two
 * waits. Both waits yield the same instruction object, so a wait that failed to start afresh would
 * show as a short second gap. Scaled and real-time waits are compared at normal speed and with
 * time frozen.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Loop;

public class TimedWaitTests
{
    private readonly HeadlessHost _host = new(7);

    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator WaitTwice(YieldInstruction wait, List<int> frames)
    {
        frames.Add(Time.FrameCount);
        yield return wait;
        frames.Add(Time.FrameCount);
        yield return wait;
        frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// The frame count is the wait divided by the frame length, rounded up: 0.3 s at 0.25 s a frame
    /// takes 2 frames.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 1f, 4)]
    [InlineData(true, 0.25f, 1f, 4)]
    [InlineData(false, 1f / 60f, 0.5f, 30)]
    [InlineData(true, 1f / 60f, 0.5f, 30)]
    [InlineData(false, 0.25f, 0.3f, 2)]
    public void A_wait_resumes_on_the_first_frame_its_time_has_passed_and_waits_in_full_when_yielded_again(bool realTime, float frame, float seconds, int frames)
    {
        _host.FrameDelta = frame;
        var host = new GameObject("host").AddComponent<Host>();
        _host.Step();
        var seen = new List<int>();
        YieldInstruction wait = realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);

        host.StartRoutine(WaitTwice(wait, seen));
        _host.Step(3 * frames);

        int start = seen[0];
        Assert.Equal(new[] { start, start + frames, start + 2 * frames }, seen);
    }

    [Fact]
    public void A_scaled_wait_stands_still_while_time_is_frozen_and_a_real_time_one_does_not()
    {
        _host.FrameDelta = 0.25f;
        var host = new GameObject("host").AddComponent<Host>();
        var scaled = new List<int>();
        var real = new List<int>();
        host.StartRoutine(WaitTwice(new WaitForSeconds(0.5f), scaled));
        host.StartRoutine(WaitTwice(new WaitForSecondsRealtime(0.5f), real));
        Time.TimeScale = 0f;
        _host.Step(4);
        Time.TimeScale = 1f;
        _host.Step(4);

        Assert.Equal(new[] { 0, 2, 4 }, real);
        // Time stands still for frames 1 to 4, so the first 0.5 s is made up of frames 5 and 6,
        // and the second of 7 and 8.
        Assert.Equal(new[] { 0, 6, 8 }, scaled);
    }
}
