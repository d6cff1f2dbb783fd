/*
 * Tests the voice table through SilentAudioBackend and the nested NotingTable, a VoiceTable<int>
 * that logs its stream and close calls. Play asks Open for an output and returns a voice id,
 * Update moves the running voices on and streams or closes them, and the tests then compare
 * positions, voice counts and the log.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The voice table every back end shares: its clock, its ends, and what it asks the output to do.</summary>
public sealed class VoiceTableTests
{
    private static AudioClip Clip(float seconds) => ClipSynth.Tone("clip", 440f, seconds, frequency: 8000);

    /// <summary>An output that refuses clips named "refused" and notes what it is asked to stream and close.</summary>
    private sealed class NotingTable : VoiceTable<int>
    {
        public readonly List<string> Calls = new();

        public NotingTable() : base(4)
        {
        }

        protected override bool Open(ref Voice voice)
        {
            // The number comes from the log's length, so voices opened before the first stream or
            // close get 1. Returning false makes Play give back id 0 and keep no voice.
            voice.Output = Calls.Count + 1;
            return voice.Clip.Name != "refused";
        }

        protected override void Stream(ref Voice voice) => Calls.Add($"stream {voice.Position:0.00}");

        protected override void Close(in Voice voice) => Calls.Add($"close {voice.Output}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_not_a_positive_number_advances_nothing_but_still_streams(float delta)
    {
        var silent = new SilentAudioBackend();
        var noting = new NotingTable();
        // Starting at 0.25 s tells a voice that stood still from one that was set back to 0.
        int a = silent.Play(Clip(1f), 1f, false, 0.25f);
        int b = noting.Play(Clip(1f), 1f, false, 0.25f);

        silent.Update(delta);
        noting.Update(delta);

        Assert.Equal(0.25f, silent.GetPosition(a));
        Assert.Equal(0.25f, noting.GetPosition(b));
        Assert.True(silent.IsPlaying(a));
        Assert.Equal(new[] { "stream 0.25" }, noting.Calls);
    }

    [Fact]
    public void A_finished_voice_is_closed_once_and_forgotten_while_a_loop_wraps_and_a_pause_holds()
    {
        var table = new NotingTable();
        int once = table.Play(Clip(0.5f), 1f, false);
        int loop = table.Play(Clip(0.5f), 1f, true);
        int held = table.Play(Clip(0.5f), 1f, false);
        table.Pause(held);

        // After 0.3 s both running voices stream at 0.30. After 0.6 s the first has passed its 0.5
        // s end and is closed, while the loop wraps to 0.10. The paused voice gets no stream call
        // but stays in the table, so two voices remain.
        table.Update(0.3f);
        table.Update(0.3f);

        Assert.False(table.IsPlaying(once));
        Assert.Equal(0f, table.GetPosition(once));
        Assert.Equal(0.1f, table.GetPosition(loop), 4);
        Assert.True(table.IsPaused(held));
        Assert.Equal(0f, table.GetPosition(held));
        Assert.Equal(new[] { "stream 0.30", "stream 0.30", "close 1", "stream 0.10" }, table.Calls);
        Assert.Equal(2, table.VoiceCount);
    }

    [Fact]
    public void A_voice_its_output_refuses_gets_no_id()
    {
        var table = new NotingTable();
        var refused = ClipSynth.Tone("refused", 440f, 1f, frequency: 8000);
        Assert.Equal(0, table.Play(refused, 1f, false));
        Assert.Equal(0, table.VoiceCount);
    }
}
