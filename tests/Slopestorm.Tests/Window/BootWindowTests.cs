/*
 * Boots the game inside a real window and judges what it shows by the pixels of its screenshots.
 * Each test points DataFolder at a fresh temporary folder, swaps in in-memory preferences and an
 * analytics recorder, registers the content, loads InitScene and then steps frames until the
 * expected screen appears or 600 frames have passed. One test follows a good boot from the loading
 * canvas into the Game scene; the other breaks the course data first and leaves through the error
 * screen's Quit button. DataFolder.Override is static, so both clear it in a finally block.
 */
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Slopestorm.Analytics;
using Slopestorm.Content;

namespace Slopestorm.Tests.Window;

/// <summary>
/// Expected colours and the bar's and title's rectangles are read from the loading canvas itself,
/// so recolouring it needs no new numbers here.
/// </summary>
public class BootWindowTests
{
    /// <summary>
    /// Single throws unless exactly one image has the name, so a renamed or duplicated part fails
    /// here rather than at a pixel check.
    /// </summary>
    private static Image Part(GameObject canvas, string name)
        => canvas.GetComponentsInChildren<Image>(true).Single(i => i.Name == name);

    /// <summary>The pixel rows and columns of a screen rectangle (origin bottom left), shrunk by a margin.</summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(Rect r, int height, int margin)
        => ((int)MathF.Ceiling(r.XMin) + margin, height - (int)r.YMax + margin, (int)r.XMax - margin, height - (int)MathF.Ceiling(r.YMin) - margin);

    [WindowFact]
    public void The_boot_shows_the_loading_canvas_filling_during_the_change_and_the_game_scene_after_it() => WindowTestKit.OnWindowThread(() =>
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "slopestorm-window-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = WindowTestKit.Open();
            DataFolder.Override = dataDir;
            Prefs.UseInMemory();
            AnalyticsSinks.UseRecorder();
            var errors = new List<string>();
            EngineLog.MessageReceived += (m, _, k) =>
            {
                if (k is LogKind.Error or LogKind.Exception)
                {
                    errors.Add(m);
                }
            };
            ContentRegistry.RegisterAll();
            SceneLoader.LoadImmediate(nameof(SceneName.InitScene));

            // The change starts inside a frame; wait for the scene manager, then watch its notifications.
            var during = WindowTestKit.ShotPath("boot-loading");
            // Removes a picture left by an earlier run, so finding the file later proves that this
            // run wrote it.
            File.Delete(during);
            // Negative until the first shot is requested; the handler below also uses it to take
            // only one.
            float shotPercent = -1f;
            Rect bar = default, title = default;
            bool watching = false;
            // Capped at 600 frames, so a boot that never reaches Game fails the assertions below
            // instead of hanging.
            for (int frame = 0; frame < 600 && SceneLoader.ActiveSceneName != nameof(SceneName.Game); frame++)
            {
                if (!watching && SceneManager.Instance.IsAlive())
                {
                    watching = true;
                    SceneManager.Instance.OnSceneLoadPercentChangedEvent += percent =>
                    {
                        // The first notification strictly between empty and full; this frame's drawing writes the file.
                        if (shotPercent < 0f && percent > 0f && percent < 1f)
                        {
                            // The progress and both rectangles are taken in the same notification
                            // as the request, so that they describe the frame the picture shows.
                            shotPercent = percent;
                            var canvas = ((Component)LoadingCanvas.Instance!).GameObject;
                            bar = Part(canvas, "LoadingBarTrack").RectTransform.GetScreenRect();
                            title = canvas.GetComponentInChildren<Text>()!.RectTransform.GetScreenRect();
                            host.RequestScreenshot(during);
                        }
                    };
                }
                host.Step();
            }
            Assert.Equal(nameof(SceneName.Game), SceneLoader.ActiveSceneName);
            Assert.True(shotPercent > 0f, "no progress notification between empty and full");
            Assert.True(File.Exists(during), "the screenshot during the change was not written");

            var loading = ((Component)LoadingCanvas.Instance!).GameObject;
            var fill = Part(loading, "LoadingBar").Color;
            var track = Part(loading, "LoadingBarTrack").Color;
            var frameColor = Part(loading, "LoadingBarFrame").Color;
            var sky = Part(loading, "Background").Color;
            var farSnow = Part(loading, "FarSnow").Color;
            var nearSnow = Part(loading, "NearSnow").Color;
            var ink = loading.GetComponentInChildren<Text>(true)!.Color;

            using (var pic = new Picture(during))
            {
                int h = pic.Height;
                // Picture rows count from the top while the rectangle counts from the bottom: in a
                // picture 960 rows high, a bar from y 100 to 130 covers rows 830 to 860.
                var (x0, y0, x1, y1) = Pixels(bar, h, 0);
                int midRow = (y0 + y1) / 2;
                // With a track from column 100 to 400 and a progress of 0.4 the edge is 100 + 120
                // = 220; the probes then read columns 216 and 224, clear of the edge itself.
                int edge = x0 + (int)MathF.Round((x1 - x0) * shotPercent);
                // Filled up to the progress, empty after it, on the bar's middle row.
                Assert.True(Picture.Near(pic[x0 + 3, midRow], fill, 6), $"bar start is {pic[x0 + 3, midRow]}");
                Assert.True(Picture.Near(pic[edge - 4, midRow], fill, 6), $"bar before {edge} is {pic[edge - 4, midRow]}");
                Assert.True(Picture.Near(pic[edge + 4, midRow], track, 6), $"bar after {edge} is {pic[edge + 4, midRow]}");
                Assert.True(Picture.Near(pic[x1 - 3, midRow], track, 6), $"bar end is {pic[x1 - 3, midRow]}");
                int filled = pic.Count(x0, midRow, x1, midRow + 1, c => Picture.Near(c, fill, 6));
                // Counts the whole row, so a gap or a second filled stretch fails even where the
                // four probes pass; in the example above, 117 to 123 pixels are accepted.
                Assert.InRange(filled, (x1 - x0) * shotPercent - 3, (x1 - x0) * shotPercent + 3);
                Assert.True(Picture.Near(pic[x0 - 2, midRow], frameColor, 6), $"bar frame is {pic[x0 - 2, midRow]}");

                // The snowy panel around them: the sky, the far snow bank behind the bar, the near one along the bottom.
                Assert.True(Picture.Near(pic[20, 20], sky, 6), $"sky is {pic[20, 20]}");
                Assert.True(Picture.Near(pic[pic.Width - 20, h / 2], sky, 6), $"sky beside the title is {pic[pic.Width - 20, h / 2]}");
                Assert.True(Picture.Near(pic[x0 / 2, midRow], farSnow, 6), $"snow beside the bar is {pic[x0 / 2, midRow]}");
                Assert.True(Picture.Near(pic[20, h - 20], nearSnow, 6), $"snow is {pic[20, h - 20]}");
                var (tx0, ty0, tx1, ty1) = Pixels(title, h, 0);
                int titleInk = pic.Count(tx0, ty0, tx1, ty1, c => Picture.Near(c, ink, 12));
                Assert.True(titleInk > 1000, $"only {titleInk} title pixels in {title}");
            }

            // The canvas hides when the scene manager reports the end, a frame after the scene is active.
            for (int frame = 0; frame < 10 && loading.ActiveSelf; frame++)
            {
                host.Step();
            }
            Assert.False(loading.ActiveSelf);
            var after = WindowTestKit.ShotPath("boot-game");
            Assert.True(host.Screenshot(after));
            using (var pic = new Picture(after))
            {
                int h = pic.Height;
                // The margin of -6 widens the box by six pixels on each side, so that the frame
                // around the track is searched as well.
                var (x0, y0, x1, y1) = Pixels(bar, h, -6);
                int barPixels = pic.Count(x0, y0, x1, y1, c => Picture.Near(c, fill, 6) || Picture.Near(c, track, 6) || Picture.Near(c, frameColor, 6));
                var (tx0, ty0, tx1, ty1) = Pixels(title, h, 0);
                int titleInk = pic.Count(tx0, ty0, tx1, ty1, c => Picture.Near(c, ink, 12));
                // The race's sky and snow share a few shades with the bar; the bar itself would fill most of its box.
                int barArea = Math.Max(1, (x1 - x0) * (y1 - y0));
                Assert.True(barPixels < barArea / 10, $"{barPixels} loading bar pixels of {barArea} after the change");
                Assert.True(titleInk < 20, $"{titleInk} title pixels after the change");
                Assert.False(Picture.Near(pic[20, h - 20], nearSnow, 2), $"the snow bank is still there: {pic[20, h - 20]}");

                Assert.NotNull(Camera.Main);
                Assert.True(host.Renderer.LastDrawn > 0, "the game scene's camera drew nothing");
            }
            Assert.Empty(errors);
        }
        finally
        {
            // The host is disposed on leaving the try block, so the folder is deleted only after
            // the window is closed. An IOException from the delete is ignored, as it would
            // otherwise hide the test's own failure.
            DataFolder.Override = null;
            try
            {
                Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    });
}

/// <summary>
/// Covers the boot that cannot go on: the error screen must be readable, and its button must end
/// the run normally.
/// </summary>
public class ErrorScreenWindowTests
{
    [WindowFact]
    public void Broken_course_data_shows_the_error_screen_in_the_window_and_its_quit_button_ends_the_run() => WindowTestKit.OnWindowThread(() =>
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "slopestorm-window-error-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // The window opens and closes within this callback, so the course data stays broken
            // for the host's whole life.
            Content.RaceSceneTests.WithBrokenCourseData(() =>
            {
                using var host = WindowTestKit.Open();
                DataFolder.Override = dataDir;
                Prefs.UseInMemory();
                AnalyticsSinks.UseRecorder();
                ContentRegistry.RegisterAll();
                SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
                for (int frame = 0; frame < 600 && !GameObject.Find(ErrorScreen.CanvasName).IsAlive(); frame++)
                {
                    host.Step();
                }
                Assert.True(GameObject.Find(ErrorScreen.CanvasName).IsAlive(), "no error screen");
                host.Step(30);

                var path = WindowTestKit.ShotPath("error-screen");
                Assert.True(host.Screenshot(path));
                using (var pic = new Picture(path))
                {
                    // The dark background fills the window; the orange Quit button stands in its lower part.
                    Assert.True(Picture.Near(pic[20, 20], new Color(0.12f, 0.14f, 0.2f), 3), $"corner is {pic[20, 20]}");
                    // Fixed picture coordinates, counted from the top left: another window size or
                    // button layout needs new ones.
                    Assert.True(Picture.Near(pic[150, 815], new Color(0.95f, 0.42f, 0.12f), 3), $"button is {pic[150, 815]}");
                    // Light text in the middle band: the reason.
                    Assert.True(pic.Count(40, 400, 500, 560, c => c.R > 180 && c.G > 180) > 300, "no reason text");
                }

                // A real click on the button: press and release over it.
                var quit = GameObject.Find(ErrorScreen.CanvasName)!.GetComponentsInChildren<Engine.UI.Button>().Single();
                // The click point comes from the button's own rectangle, and the pointer is held
                // down for four frames, so press and release fall in separate frames.
                var centre = quit.GetComponent<RectTransform>()!.GetScreenRect().Center;
                host.SimulatePointer(centre, true);
                host.Step(4);
                host.SimulatePointer(centre, false);
                host.Step(2);
                Assert.True(host.ShouldClose);
                // The close is already requested, so Run returns instead of looping, and its
                // result is the exit code of a normal quit.
                Assert.Equal(0, host.Run());
            });
        }
        finally
        {
            DataFolder.Override = null;
            Directory.Delete(dataDir, true);
        }
    });
}
