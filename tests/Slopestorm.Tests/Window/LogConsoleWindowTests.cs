/*
 * Draws the log console in a window and judges it both by its objects and by the colours in a
 * screenshot. The test builds a camera, an event system and the console, then clicks the toggle,
 * because the console has to be subscribed before anything is logged. One warning and one error
 * follow, and their lines are looked up by message among the pool's active items. The colour tests
 * then run over the screen area of each text.
 */
using System.Text.RegularExpressions;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace Slopestorm.Tests.Window;

public class LogConsoleWindowTests
{
    private static readonly Color Night = new(0.08f, 0.09f, 0.12f);

    /// <summary>
    /// Red and green must both be high and near each other: (200, 180, 40) passes, (200, 40, 40)
    /// fails on green. Since IsRed needs green below 60, no pixel can pass both tests.
    /// </summary>
    private static bool IsYellow(Raylib_cs.Color c) => c.R > 140 && c.G > 125 && c.B < 70 && Math.Abs(c.R - c.G) < 50;

    private static bool IsRed(Raylib_cs.Color c) => c.R > 140 && c.G < 60 && c.B < 60;

    /// <summary>
    /// Screen rectangles count y upward and the picture's rows count downward, so YMax gives the
    /// first row. Edges round outward to keep border pixels: YMin 100 and YMax 120.5 in a picture
    /// 960 high give rows 839 to 860.
    /// </summary>
    private static int CountIn(Picture pic, Text text, Func<Raylib_cs.Color, bool> test)
    {
        var r = text.RectTransform.GetScreenRect();
        return pic.Count((int)r.XMin, pic.Height - (int)MathF.Ceiling(r.YMax), (int)MathF.Ceiling(r.XMax), pic.Height - (int)r.YMin, test);
    }

    [WindowFact]
    public void Switched_on_by_its_button_the_console_shows_a_warning_in_yellow_and_an_error_in_red_with_time_stamps() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Night;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var console = UILogConsoleBuilder.Build();
        host.Step(2);

        var toggle = GameObject.Find("LogConsoleToggle")!.GetComponent<LogSubscriptionToggleButton>()!;
        Assert.Equal(LogSubscriptionToggleButton.OffText, toggle.StatusText!.Content);
        var centre = toggle.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Release, press, release, with frames between them, so that the button sees each change
        // of the pointer as a separate state and takes them as one click.
        host.SimulatePointer(centre, false);
        host.Step(2);
        host.SimulatePointer(centre, true);
        host.Step(2);
        host.SimulatePointer(centre, false);
        host.Step(2);
        Assert.True(console.IsSubscribed);
        Assert.Equal(LogSubscriptionToggleButton.OnText, toggle.StatusText.Content);

        EngineLog.Warning("Fresh snow on the upper slope");
        EngineLog.Error("The chair lift has stopped");
        var path = WindowTestKit.ShotPath("log-console");
        Assert.True(host.Screenshot(path));

        var lines = console.TextsPool!.ActiveItems.Select(g => g.GetComponent<UILogElement>()!).ToList();
        var warning = lines.Single(l => l.LogText!.Content == "Fresh snow on the upper slope");
        var error = lines.Single(l => l.LogText!.Content == "The chair lift has stopped");
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d$"), warning.TimestampText!.Content);
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d$"), error.TimestampText!.Content);
        // Newest on top.
        Assert.True(error.LogText!.RectTransform.GetScreenRect().YMin > warning.LogText!.RectTransform.GetScreenRect().YMax);

        using var pic = new Picture(path);
        int warningText = CountIn(pic, warning.LogText, IsYellow);
        int warningStamp = CountIn(pic, warning.TimestampText, IsYellow);
        int errorText = CountIn(pic, error.LogText, IsRed);
        int errorStamp = CountIn(pic, error.TimestampText, IsRed);
        // The minimum is lower for the time stamps, which have only eight characters to colour.
        Assert.True(warningText > 100, $"{warningText} yellow pixels in the warning's text");
        Assert.True(warningStamp > 30, $"{warningStamp} yellow pixels in the warning's time stamp");
        Assert.True(errorText > 100, $"{errorText} red pixels in the error's text");
        Assert.True(errorStamp > 30, $"{errorStamp} red pixels in the error's time stamp");
        // Guards against a line drawn in the other severity's colour, which the minimum counts
        // alone would not notice.
        Assert.Equal(0, CountIn(pic, warning.LogText, IsRed) + CountIn(pic, warning.TimestampText, IsRed));
        Assert.Equal(0, CountIn(pic, error.LogText, IsYellow) + CountIn(pic, error.TimestampText, IsYellow));
    });
}
