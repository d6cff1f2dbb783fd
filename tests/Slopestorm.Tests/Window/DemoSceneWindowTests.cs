/*
 * Loads DemoScene in a real test window and checks the three things a player depends on: the 3D
 * view, the HUD text and the mouse. Each test opens its own host, registers and loads the scene,
 * and steps a few frames before it looks. Expected positions come from the camera or from UI
 * rectangles, whose y runs up from the bottom, while picture rows run down from the top, so each
 * lookup subtracts y from the picture's height.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Slopestorm.Tests.Window;

public class DemoSceneWindowTests
{
    [WindowFact]
    public void The_demo_scene_shows_sky_and_a_lit_slope() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        DemoScene.Register();
        SceneLoader.LoadImmediate(DemoScene.Name);
        host.Step(3);
        var path = WindowTestKit.ShotPath("demo");

        Assert.True(host.Screenshot(path));

        var cam = Camera.Main!;
        var slope = GameObject.Find("Slope")!.Transform;
        // A point on the slope's upper face, a little in front of its centre line.
        var onTop = slope.TransformPoint(new Vector3(0.15f, 0.5f, -0.3f));
        // Projecting a point of the slope itself keeps the sample on the snow if the camera or the
        // slope is moved a little.
        var screen = cam.WorldToScreenPoint(onTop);
        using var pic = new Picture(path);
        Assert.Equal(540, pic.Width);
        Assert.Equal(960, pic.Height);

        Assert.True(Picture.Near(pic[4, 4], cam.SkyTopColor, 6), $"sky corner is {pic[4, 4]}");
        Assert.True(Picture.Near(pic[535, 4], cam.SkyTopColor, 6), $"sky corner is {pic[535, 4]}");

        // Flips y: a screen y of 700 in the 960 pixel window is row 260 of the picture.
        var snow = pic[(int)screen.X, pic.Height - (int)screen.Y];
        // Lighting shifts the exact shade, so the test asks for bright and no redder than blue
        // instead of one colour.
        Assert.True(snow.R > 200 && snow.G > 200 && snow.B > 215 && snow.B >= snow.R, $"slope top at {screen} is {snow}");

        var runner = cam.WorldToScreenPoint(GameObject.Find("Runner")!.Transform.Position);
        var warm = pic[(int)runner.X, pic.Height - (int)runner.Y];
        // Red must lead blue by more than 60, which neither the snow nor the blue bot would meet.
        Assert.True(warm.R > 150 && warm.R > warm.B + 60, $"runner at {runner} is {warm}");
    });

    [WindowFact]
    public void The_hud_text_is_drawn_where_its_rectangle_is() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        DemoScene.Register();
        SceneLoader.LoadImmediate(DemoScene.Name);
        host.Step(2);
        var path = WindowTestKit.ShotPath("demo-hud");
        Assert.True(host.Screenshot(path));

        var title = GameObject.Find("Title")!.GetComponent<Text>()!;
        // Measured while the title still has its text, so both pictures are counted over the same
        // area.
        var r = title.RectTransform.GetScreenRect();
        title.Content = "";
        var emptyPath = WindowTestKit.ShotPath("demo-hud-empty");
        Assert.True(host.Screenshot(emptyPath));

        using var pic = new Picture(path);
        using var empty = new Picture(emptyPath);
        // The upper edge has the larger y and so becomes the smaller row.
        int top = pic.Height - (int)r.YMax;
        int bottom = pic.Height - (int)r.YMin;
        bool IsInk(Raylib_cs.Color c) => Picture.Near(c, DemoScene.Ink, 30);

        int withText = pic.Count((int)r.XMin, top, (int)r.XMax, bottom, IsInk);
        int withoutText = empty.Count((int)r.XMin, top, (int)r.XMax, bottom, IsInk);

        // The pair of limits matters: the first shows that there is ink, and the second that it
        // comes from the title and not from the scene behind it.
        Assert.True(withText > 1500, $"only {withText} ink pixels in the title's rectangle {r}");
        Assert.True(withoutText < 20, $"{withoutText} ink pixels in the rectangle without its text");
        Assert.NotNull(host.Renderer.FontFile);
    });

    [WindowFact]
    public void A_click_on_the_button_through_the_real_mouse_path_changes_the_hud() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        DemoScene.Register();
        SceneLoader.LoadImmediate(DemoScene.Name);
        host.Step(2);
        var button = GameObject.Find("Button")!;
        var label = GameObject.Find("Label")!.GetComponent<Text>()!;
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;

        // First the pointer rests 300 pixels above the button without a press, to show that
        // hovering elsewhere changes nothing.
        host.SimulatePointer(new Vector2(centre.X, centre.Y + 300f), false);
        host.Step(2);
        Assert.Equal("TAP ME", label.Content);

        host.SimulatePointer(centre, true);
        host.Step(3);
        // Checked while the button is held, to show that the simulated pointer arrives through the
        // input state the game itself reads.
        Assert.True(Engine.Input.InputState.PointerDown);
        Assert.Equal(centre, Engine.Input.InputState.PointerPosition);
        // Released at the point of the press, which completes the click.
        host.SimulatePointer(centre, false);
        host.Step(3);

        Assert.Equal("Clicked once", label.Content);
        Assert.Equal(DemoScene.ButtonPressedColor, button.GetComponent<Image>()!.Color);
        var path = WindowTestKit.ShotPath("demo-clicked");
        Assert.True(host.Screenshot(path));
        using var pic = new Picture(path);
        // Sampled 140 pixels left of the centre, because a sample at the centre could hit the
        // label's white letters.
        var pixel = pic[(int)(centre.X - 140f), pic.Height - (int)centre.Y];
        Assert.True(Picture.Near(pixel, DemoScene.ButtonPressedColor, 8), $"button shows {pixel}");
    });
}
