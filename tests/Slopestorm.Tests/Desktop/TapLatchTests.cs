using Engine.Raylib;

namespace Slopestorm.Tests.Desktop;

/// <summary>Presses seen between frames are held for one frame, so a button let go before the frame still presses.</summary>
public class TapLatchTests
{
    // Each frame: "buttons noted as pressed since the last frame / buttons down when the frame reads them".
    // The expected held masks, frame by frame.
    [Theory]
    [InlineData("1/0", "1")] // pressed and let go between two frames: held for that frame
    [InlineData("1/0,0/0", "1,0")] // and let go in the next
    [InlineData("1/1,0/1,0/0", "1,1,0")] // a slow press: the state alone
    [InlineData("0/1,1/0", "1,1")] // let go and pressed again before the frame: still one frame down
    [InlineData("3/0,0/2", "3,2")] // two buttons at once, one still held
    [InlineData("4/0,4/0,0/0", "4,4,0")] // back-to-back taps, each one frame
    public void Each_frame_holds_the_buttons_down_and_those_pressed_since_the_last(string frames, string held)
    {
        var latch = new TapLatch();
        var got = new List<int>();
        foreach (var frame in frames.Split(','))
        {
            var parts = frame.Split('/');
            latch.Note(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            got.Add(latch.Take(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(held, string.Join(",", got));
    }
}
