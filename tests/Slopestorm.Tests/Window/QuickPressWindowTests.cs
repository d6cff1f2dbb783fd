using Slopestorm.TestKit;

namespace Slopestorm.Tests.Window;

/// <summary>Presses whose release reaches the game in the same batch of window events still press, in the real game.</summary>
public sealed class QuickPressWindowTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "slopestorm-quick-" + Guid.NewGuid().ToString("N"));

    public QuickPressWindowTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_home, true);
        }
        catch (IOException)
        {
        }
    }

    // The settings page's music slider: a long run of the button colour in the upper part (none on the start panel).
    private static bool SettingsShow(string shot)
    {
        using var pic = new Picture(shot);
        for (int y = pic.Height / 8; y < pic.Height * 3 / 10; y++)
        {
            if (pic.Count(0, y, pic.Width, y + 1, c => c.R > 150 && c.R - c.G > 50 && c.R - c.B > 90) > pic.Width / 5)
            {
                return true;
            }
        }
        return false;
    }

    [GameWindowFact]
    public void Instant_clicks_and_key_taps_press_the_buttons_they_land_on_every_time()
    {
        using var game = GameProcess.Launch(_home);
        game.WaitUntilReady();
        // The start panel's corner button opens the settings, their Back button closes them: three times by
        // instant clicks, then once by instant key taps (Tab to the corner button, Return, Escape).
        for (int round = 0; round < 3; round++)
        {
            game.InstantClick(0.80f, 0.052f);
            Assert.True(SettingsShow(game.Screenshot($"quick-click-{round}-open")), $"instant click {round + 1} on Settings was lost");
            game.InstantClick(0.5f, 0.916f);
            Assert.False(SettingsShow(game.Screenshot($"quick-click-{round}-back")), $"instant click {round + 1} on Back was lost");
        }
        game.Tap("Tab");
        game.Tap("Return");
        Assert.True(SettingsShow(game.Screenshot("quick-key-open")), "a tapped Return on the focused Settings button was lost");
        game.Tap("Escape");
        Assert.False(SettingsShow(game.Screenshot("quick-key-back")), "a tapped Escape did not close the settings");
    }
}
