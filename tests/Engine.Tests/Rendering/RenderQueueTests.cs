/*
 * Checks which renderers a build of the render queue lists, in which list, and in what order. Each
 * test sets up a scene with MakeCamera and MakeBox, calls Build, and reads the Opaque, Transparent
 * and ShowThrough lists or the Culled count. Several tests change the scene and build the same
 * queue again, which shows that a build replaces the earlier result instead of adding to it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderQueueTests
{
    private readonly HeadlessHost _host = new(3);
    private readonly Material _white = new(Color.White, "White");

    /// <summary>
    /// Sets a portrait view before each test, since the screen size is static and the culling cases
    /// depend on its aspect of 0.5625.
    /// </summary>
    public RenderQueueTests() => Screen.SetSize(540, 960);

    /// <summary>
    /// From z = -10 with a far distance of 100, the far plane lies at z = 90. At z = 0 the default
    /// 60 degree view reaches about 5.77 units up and 3.25 to the side.
    /// </summary>
    private static Camera MakeCamera()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Far = 100f;
        return cam;
    }

    private MeshRenderer MakeBox(string name, Vector3 position, Material? material = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        return go.AddComponent<MeshRenderer>().Set(Mesh.Box, material ?? _white);
    }

    /// <summary>
    /// Keeps the order of the list, so callers can compare the draw order by name.
    /// </summary>
    private static List<string> Names(List<RenderItem> items) => items.Select(i => i.Renderer!.Name).ToList();

    /// <summary>
    /// The box is 2 units wide, so it reaches 1 unit from its centre. At x = -4 its right face is
    /// at -3, inside the half width of about 3.25; at x = 6 its left face is at 5, outside. At y =
    /// 6 its lower face is at 5, inside the half height of about 5.77.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, -20f, false)] // behind the camera
    [InlineData(0f, 0f, 85f, true)]
    [InlineData(0f, 0f, 120f, false)] // beyond the far plane
    [InlineData(6f, 0f, 0f, false)] // off to the right of a portrait view
    [InlineData(0f, 6f, 0f, true)] // the portrait view is taller than wide
    [InlineData(0f, 20f, 0f, false)]
    [InlineData(-4f, 0f, 0f, true)] // its centre is out of view but one face is in
    public void Renderers_outside_the_view_volume_are_culled(float x, float y, float z, bool drawn)
    {
        var cam = MakeCamera();
        MakeBox("Box", new Vector3(x, y, z), scale: new Vector3(2f));
        var queue = new RenderQueue();

        queue.Build(cam);

        Assert.Equal(drawn ? 1 : 0, queue.Opaque.Count);
        Assert.Equal(drawn ? 0 : 1, queue.Culled);
    }

    [Fact]
    public void A_part_that_fades_with_another_takes_its_alpha_and_draws_see_through()
    {
        var cam = MakeCamera();
        var body = MakeBox("Body", Vector3.Zero, new Material(new Color(0.2f, 0.4f, 1f), "Suit"));
        var face = MakeBox("Face", new Vector3(0, 1, 0), new Material(new Color(1f, 0.8f, 0.7f), "Skin"));
        // From here the face takes its alpha from the body's current material, while its red,
        // green and blue stay its own.
        face.FadeWith = body;
        var queue = new RenderQueue();
        queue.Build(cam);
        Assert.Equal(2, queue.Opaque.Count);

        // The body gets its own copy and fades: the face keeps its colour and follows the alpha.
        body.Material.Color = body.Material.Color.WithAlpha(0.5f);
        queue.Build(cam);
        Assert.Empty(queue.Opaque);
        var faceItem = queue.Transparent.Single(i => i.Renderer == face);
        Assert.Equal(0.5f, faceItem.Color.A, 3);
        Assert.Equal(1f, faceItem.Color.R, 3);

        // At zero alpha neither part is listed, not even as see-through, and the face vanishes
        // though its own material is opaque.
        body.Material.Color = body.Material.Color.WithAlpha(0f);
        queue.Build(cam);
        Assert.Empty(queue.Opaque);
        Assert.Empty(queue.Transparent);
    }

    [Fact]
    public void A_large_object_whose_centre_is_off_screen_still_draws()
    {
        var cam = MakeCamera();
        // The box spans x = 0 to 80, so its left end is at the middle of the view while its centre
        // at 40 is far outside. A test of the centre alone would drop it.
        MakeBox("Slope", new Vector3(40, 0, 0), scale: new Vector3(80f, 1f, 4f));
        var queue = new RenderQueue();
        queue.Build(cam);
        Assert.Single(queue.Opaque);
    }

    [Fact]
    public void Opaque_draw_front_to_back_then_see_through_back_to_front()
    {
        var cam = MakeCamera();
        var glass = new Material(new Color(1, 1, 1, 0.5f), "Glass");
        var hidden = new Material(new Color(1, 1, 1, 0f), "Hidden");
        // The boxes are made out of draw order on purpose. From the camera at z = -10 the depths
        // are 30 and 11 for the opaque ones, 12 and 40 for the glass, so the lists must come out
        // as 11, 30 and 40, 12. The one with zero alpha appears in neither.
        MakeBox("FarOpaque", new Vector3(0, 0, 20));
        MakeBox("NearGlass", new Vector3(0, 0, 2), glass);
        MakeBox("NearOpaque", new Vector3(0, 0, 1));
        MakeBox("FarGlass", new Vector3(0, 0, 30), glass);
        MakeBox("Invisible", new Vector3(0, 0, 5), hidden);
        var queue = new RenderQueue();

        queue.Build(cam);

        Assert.Equal(new[] { "NearOpaque", "FarOpaque" }, Names(queue.Opaque));
        Assert.Equal(new[] { "FarGlass", "NearGlass" }, Names(queue.Transparent));
    }

    [Fact]
    public void A_fade_to_full_alpha_moves_a_renderer_back_to_the_opaque_list()
    {
        var cam = MakeCamera();
        var r = MakeBox("Fading", Vector3.Zero);
        // Reading Material copies first, so the fade leaves the shared white material as it was.
        r.Material.Color = new Color(1, 0, 0, 0.3f);
        var queue = new RenderQueue();
        queue.Build(cam);
        Assert.Single(queue.Transparent);
        Assert.Equal(0.3f, queue.Transparent[0].Color.A);

        r.Material.Color = new Color(1, 0, 0, 1f);
        queue.Build(cam);
        Assert.Single(queue.Opaque);
        Assert.Empty(queue.Transparent);
    }

    [Fact]
    public void Show_through_renderers_in_view_are_listed_again_after_the_opaque_ones_and_clones_keep_the_flag()
    {
        var cam = MakeCamera();
        var runner = MakeBox("Runner", Vector3.Zero);
        runner.ShowThrough = true;
        MakeBox("Piston", new Vector3(0, 0, -2));
        // Flagged but out of view, so it must be missing from both lists; the flag does not bypass
        // culling.
        var far = MakeBox("Far", new Vector3(40, 0, 0));
        far.ShowThrough = true;
        // Flagged and in view but see-through, so it is drawn once, as transparent, and not listed
        // again.
        var ghost = MakeBox("Ghost", new Vector3(0, 1, 0), new Material(new Color(1, 1, 1, 0.5f), "Glass"));
        ghost.ShowThrough = true;
        var template = GameObject.CreateTemplate("Bot");
        template.AddComponent<MeshRenderer>().Set(Mesh.Box, _white).ShowThrough = true;
        var clone = EngineObject.Instantiate(template, new Vector3(0, -1, 0), Quaternion.Identity);
        var queue = new RenderQueue();

        queue.Build(cam);

        // Drawn with the opaque ones as usual; only those in view and opaque are drawn again.
        Assert.Equal(new[] { "Piston", "Runner", clone.Name }.Order(), Names(queue.Opaque).Order());
        // Both sides are sorted by name because this test is about membership, not draw order. The
        // clone's name is read from the object, so the test does not depend on how Instantiate
        // names it.
        Assert.Equal(new[] { "Runner", clone.Name }.Order(), Names(queue.ShowThrough).Order());
        Assert.Equal(new[] { "Ghost" }, Names(queue.Transparent));

        runner.ShowThrough = false;
        queue.Build(cam);
        Assert.Equal(new[] { clone.Name }, Names(queue.ShowThrough));
    }

    [Fact]
    public void Only_running_renderers_with_a_mesh_and_material_are_drawn()
    {
        var cam = MakeCamera();
        var disabled = MakeBox("Disabled", Vector3.Zero);
        disabled.Enabled = false;
        var inactive = MakeBox("Inactive", Vector3.Zero);
        inactive.GameObject.SetActive(false);
        var destroyed = MakeBox("Destroyed", Vector3.Zero);
        EngineObject.Destroy(destroyed.GameObject);
        var template = GameObject.CreateTemplate("Template");
        template.AddComponent<MeshRenderer>().Set(Mesh.Box, _white);
        new GameObject("NoMesh").AddComponent<MeshRenderer>().SharedMaterial = _white;
        MakeBox("Shown", Vector3.Zero);
        var queue = new RenderQueue();

        // Destroy leaves its work to the host step, so one runs before the queue is built.
        _host.Step();
        queue.Build(cam);
        Assert.Equal(new[] { "Shown" }, Names(queue.Opaque));

        disabled.Enabled = true;
        inactive.GameObject.SetActive(true);
        queue.Build(cam);
        // The shown box plus the two switched back on make three. The destroyed one, the template
        // and the one without a mesh stay out.
        Assert.Equal(3, queue.Opaque.Count);
    }

    [Fact]
    public void The_drawn_matrix_and_bounds_follow_a_moving_parent()
    {
        var cam = MakeCamera();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var r = child.AddComponent<MeshRenderer>().Set(Mesh.Capsule, _white);
        var queue = new RenderQueue();
        // Building once before the parent moves means the second build has to pick up the new
        // placement and not reuse the first.
        queue.Build(cam);
        Assert.Equal(new Vector3(1, 0, 0), queue.Opaque[0].World.Translation);

        parent.Transform.Position = new Vector3(0, 3, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        queue.Build(cam);

        // The child's local (1, 0, 0) is doubled by the parent's scale and then moved by (0, 3,
        // 0). The capsule's half size of (0.5, 1, 0.5) doubles to (1, 2, 1).
        Assert.Equal(new Vector3(2, 3, 0), queue.Opaque[0].World.Translation);
        Assert.Equal(new Vector3(1, 2, 1), r.Bounds.Extents);
        Assert.Equal(new Vector3(2, 3, 0), r.Bounds.Center);
    }

    [Fact]
    public void Rotated_bounds_hold_the_whole_rotated_box()
    {
        var go = new GameObject("Tilted");
        go.Transform.LocalScale = new Vector3(4, 1, 1);
        go.Transform.EulerAngles = new Vector3(0, 0, 90);
        var r = go.AddComponent<MeshRenderer>().Set(Mesh.Box, _white);

        var e = r.Bounds.Extents;

        // The scaled box has half sizes (2, 0.5, 0.5); a quarter turn about Z swaps X and Y. The
        // comparison is rounded because the turn is not exact in floating point.
        Assert.Equal(0.5f, e.X, 4);
        Assert.Equal(2f, e.Y, 4);
        Assert.Equal(0.5f, e.Z, 4);
    }
}
