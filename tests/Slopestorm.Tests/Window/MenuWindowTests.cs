/*
 * Boots the game to the race scene in a window, opens the reset question from the settings page
 * and checks in a screenshot that its note is drawn and not cut off at the sides. The note's
 * layout rectangle tells which rows of the picture to search for white text.
 */
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Slopestorm.Content.Menus;

namespace Slopestorm.Tests.Window;

/// <summary>The race scene's menus as drawn in a window.</summary>
public class MenuWindowTests
{
    // Over the shaded page only text is this light.
    private static bool White(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    public void The_reset_confirmation_says_all_its_words_inside_the_window(int width, int height) => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open(width, height);
        // Keeps the preferences in memory, so the test does not depend on saved ones.
        Prefs.UseInMemory();
        RaceScript.BootToRace(() => host.Step());
        host.Step(5);
        var menus = MenuController.Instance!;
        menus.OpenSettings();
        host.Step(3);
        menus.AskReset();
        host.Step(5);
        var shot = WindowTestKit.ShotPath($"confirm-reset-{width}x{height}");
        Assert.True(host.Screenshot(shot));

        var note = GameObject.Find("Menus")!.GetComponentsInChildren<Text>().Single(t => t.Name == "Note").RectTransform.GetScreenRect();
        using var pic = new Picture(shot);
        // Layout counts y from the bottom and the picture from the top, so YMax gives the first
        // row.
        int y0 = pic.Height - (int)note.YMax - 10;
        int y1 = pic.Height - (int)note.YMin + 10;
        Assert.True(pic.Count(0, y0, pic.Width, y1, White) > 20, "the note is not drawn");
        // Letters at the window's edges are letters cut off.
        int edge = Math.Max(2, width / 60);
        // The strips are 9 pixels wide at 540 and 4 at 270.
        Assert.Equal(0, pic.Count(0, y0, edge, y1, White) + pic.Count(pic.Width - edge, y0, pic.Width, y1, White));
    });
}
