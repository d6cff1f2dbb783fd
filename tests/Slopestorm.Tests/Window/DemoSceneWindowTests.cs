using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Slopestorm.Tests.Window;

public class DemoSceneWindowTests
{
    [WindowFact]
    public void The_demo_scene_shows_sky_and_a_lit_slope()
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
        var screen = cam.WorldToScreenPoint(onTop);
        using var pic = new Picture(path);
        Assert.Equal(540, pic.Width);
        Assert.Equal(960, pic.Height);

        Assert.True(Picture.Near(pic[4, 4], cam.SkyTopColor, 6), $"sky corner is {pic[4, 4]}");
        Assert.True(Picture.Near(pic[535, 4], cam.SkyTopColor, 6), $"sky corner is {pic[535, 4]}");

        var snow = pic[(int)screen.X, pic.Height - (int)screen.Y];
        Assert.True(snow.R > 200 && snow.G > 200 && snow.B > 215 && snow.B >= snow.R, $"slope top at {screen} is {snow}");

        var runner = cam.WorldToScreenPoint(GameObject.Find("Runner")!.Transform.Position);
        var warm = pic[(int)runner.X, pic.Height - (int)runner.Y];
        Assert.True(warm.R > 150 && warm.R > warm.B + 60, $"runner at {runner} is {warm}");
    }
}
