/*
 * Checks how a camera maps between world and screen, how Camera.Main chooses among cameras, and
 * how camera settings are limited and cloned. The tests place cameras through MakeCamera and
 * compare vectors through Near. The screen size is static state that the projection reads, so the
 * tests that expect pixel values set it first, while the centre-ray test works from whatever size
 * is current.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a new host is constructed before
    /// the test body makes its objects.
    /// </summary>
    private readonly HeadlessHost _host = new(3);

    private static Camera MakeCamera(Vector3 position, Vector3 euler, string name = "Camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Passes on a distance strictly below the tolerance. A NaN in either vector also fails, since
    /// a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { new Vector3(0, 0, -10), Vector3.Zero },
        { new Vector3(3, 5, -30), new Vector3(20, 0, 0) },
        { new Vector3(-2, 1, 4), new Vector3(-15, 135, 10) },
        { new Vector3(0, 0, 0), new Vector3(0, 180, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Ray_through_the_screen_centre_runs_along_the_forward_axis(Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(position, euler);
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Near(cam.Transform.Forward, ray.Direction, 1e-4f);
        // The ray starts on the near plane, not at the camera's position.
        Near(position + cam.Transform.Forward * cam.Near, ray.Origin);
    }

    public static TheoryData<Vector3, Vector3, Vector3> RoundTrips => new()
    {
        { new Vector3(0, 0, -10), Vector3.Zero, new Vector3(2, -3, 5) },
        { new Vector3(3, 5, -30), new Vector3(20, 0, 0), new Vector3(-4, -6, 2) },
        { new Vector3(-2, 1, 4), new Vector3(-15, 135, 10), new Vector3(10, 2, -3) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void World_to_screen_and_back_returns_the_point_and_the_ray_passes_through_it(Vector3 position, Vector3 euler, Vector3 world)
    {
        var cam = MakeCamera(position, euler);
        // Z carries the depth that ScreenToWorldPoint needs to undo the projection; X and Y alone
        // fix just a ray.
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f);
        Near(world, cam.ScreenToWorldPoint(screen), 1e-2f);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // The dot product gives the distance along the ray at which it comes closest to the point.
        // GetPoint there equals the point only if the ray really passes through it.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Near(world, ray.GetPoint(along), 1e-2f);
    }

    [Fact]
    public void The_world_is_left_handed_on_screen_right_is_right_up_is_up_and_behind_is_negative()
    {
        Screen.SetSize(540, 960);
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);

        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        var behind = cam.WorldToScreenPoint(new Vector3(0, 0, -20));

        // The centre of a 540 by 960 screen is (270, 480). A step along world X must leave Y at
        // 480, and a step along world Y must leave X at 270, with screen Y growing upwards.
        Assert.True(right.X > 270f && MathF.Abs(right.Y - 480f) < 1e-3f);
        Assert.True(up.Y > 480f && MathF.Abs(up.X - 270f) < 1e-3f);
        // Depth is measured from the camera, not from the near plane: from z = -10 to z = 0 is 10.
        Assert.Equal(10f, right.Z, 4);
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void The_field_of_view_is_vertical_and_the_aspect_follows_the_screen()
    {
        Screen.SetSize(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half of the default 60 degree view is 30, so at depth 10 the top edge is 10 * tan(30°),
        // about 5.77 units up. The side edge is that times 540/960, about 3.25.
        float halfHeight = 10f * MathF.Tan(30f * MathUtil.Deg2Rad);

        var top = cam.WorldToScreenPoint(new Vector3(0, halfHeight, 10));
        var side = cam.WorldToScreenPoint(new Vector3(halfHeight * 540f / 960f, 0, 10));
        Assert.Equal(960f, top.Y, 2);
        Assert.Equal(540f, side.X, 2);

        // The same camera is used after the resize, so a stored aspect would fail here. With
        // aspect 2 the right edge lies at twice the half height, about 11.55 units.
        Screen.SetSize(1000, 500);
        Assert.Equal(2f, cam.Aspect, 5);
        Assert.Equal(1000f, cam.WorldToScreenPoint(new Vector3(halfHeight * 2f, 0, 10)).X, 2);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_then_the_first_created_running_one()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, "First");
        var second = MakeCamera(Vector3.Zero, Vector3.Zero, "Second");
        Assert.Same(first, Camera.Main);

        // The tag outranks creation order, but the next step shows that a disabled camera loses
        // even with the tag.
        second.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.Main);

        second.Enabled = false;
        Assert.Same(first, Camera.Main);

        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);

        second.Enabled = true;
        // The tagged camera is enabled again and then destroyed at once, with no host step
        // between. The first is still inactive, so no candidate remains.
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Null(Camera.Main);

        first.GameObject.SetActive(true);
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void Camera_settings_refuse_values_that_break_the_projection()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // A zero angle is raised to 1, while NaN falls back to 60.
        cam.FieldOfView = 0f;
        Assert.Equal(1f, cam.FieldOfView);
        cam.FieldOfView = float.NaN;
        Assert.Equal(60f, cam.FieldOfView);
        cam.Near = -1f;
        Assert.True(cam.Near > 0f);
        cam.Near = 5f;
        // Far is set below Near (2 against 5). The check is on the order of the planes, not on the
        // exact value Far ends up with.
        cam.Far = 2f;
        Assert.True(cam.Far > cam.Near);
    }

    [Fact]
    public void Camera_settings_survive_cloning()
    {
        var template = GameObject.CreateTemplate("CamTemplate");
        var cam = template.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Far = 300f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Color.Red;

        var clone = EngineObject.Instantiate(template).GetComponent<Camera>()!;

        Assert.Equal(45f, clone.FieldOfView);
        Assert.Equal(300f, clone.Far);
        Assert.Equal(CameraClearFlags.SolidColor, clone.ClearFlags);
        Assert.Equal(Color.Red, clone.ClearColor);
        // The template's camera was created earlier than the clone's, so this also shows that a
        // template does not count as a running camera.
        Assert.Same(clone, Camera.Main);
    }
}
