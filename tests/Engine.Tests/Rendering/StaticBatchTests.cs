/*
 * Checks that StaticBatch merges the still parts of a cloned piece into combined meshes and falls
 * back when a part no longer matches its group. Template and Course build pieces whose obstacles
 * carry a Mover, which puts their stripes in groups apart from the root's parts. One obstacle
 * gives a Combined item of its own, while several in one piece are joined in a single Rig item
 * with a matrix per obstacle. The tests clone a piece, build a queue, change something and build
 * again. They also follow the meshes as clones come and go, and the memory that repeated builds
 * allocate.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Still parts of a piece drawn as one mesh per group, culled as one, shared by clones, and given back when gone.</summary>
public sealed class StaticBatchTests : IDisposable
{
    private readonly HeadlessHost _host = new(3);
    /// <summary>
    /// Made anew for each test, so tests that change a colour do not affect the others. Snow is
    /// used both by the slab and by an obstacle, so a material can belong to more than one group.
    /// </summary>
    private readonly Material _snow = new(new Color(0.95f, 0.97f, 1f), "Snow");
    private readonly Material _ice = new(new Color(0.6f, 0.8f, 1f), "Ice");
    private readonly Material _red = new(new Color(0.9f, 0.1f, 0.1f), "Red");

    public StaticBatchTests() => Screen.SetSize(540, 960);

    /// <summary>
    /// Run by xUnit after each test, so clones left in the scene are not carried into the next one.
    /// </summary>
    public void Dispose() => _host.Reset();

    /// <summary>Moves its object (stands for an obstacle that grows): its renderers are merged in its own space.</summary>
    private sealed class Mover : Behaviour
    {
    }

    /// <summary>
    /// From z = -20 the default view reaches about 11.5 units up and 6.5 to the side at z = 0,
    /// which decides the positions the tests use for pieces in and out of view.
    /// </summary>
    private static Camera MakeCamera()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -20);
        var cam = go.AddComponent<Camera>();
        cam.Far = 100f;
        return cam;
    }

    private static MeshRenderer Box(Transform parent, string name, Material material, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        return go.AddComponent<MeshRenderer>().Set(Mesh.Box, material);
    }

    /// <summary>A piece template: a slab, a wall, a slab shade (two materials), and an obstacle of two stripes.</summary>
    private GameObject Template()
    {
        var root = GameObject.CreateTemplate("Piece");
        Box(root.Transform, "Slab", _snow, new Vector3(0, -1, 0));
        Box(root.Transform, "Wall", _ice, new Vector3(-4, 0, 0));
        Box(root.Transform, "Shade", _ice, new Vector3(0, -1.6f, 0));
        var obstacle = new GameObject("Obstacle", root.Transform);
        // Splits the piece into two groups: slab, wall and shade under the root, and the two
        // stripes under the obstacle. The tests tell the groups apart by these part counts, 3 and
        // 2.
        obstacle.AddComponent<Mover>();
        Box(obstacle.Transform, "Stripe 0", _red, new Vector3(0, 0, 0));
        Box(obstacle.Transform, "Stripe 1", _snow, new Vector3(0, 1, 0));
        root.AddComponent<StaticBatch>();
        return root;
    }

    /// <summary>
    /// Picks merged groups by mesh kind. Joined obstacles have the kind Rig and are not counted
    /// here.
    /// </summary>
    private static List<RenderItem> Combined(RenderQueue q) => q.Opaque.Where(i => i.Mesh.Kind == MeshKind.Combined).ToList();

    /// <summary>
    /// Reads the opaque list alone, so a test with see-through parts has to add the transparent
    /// ones itself.
    /// </summary>
    private static List<string> Singles(RenderQueue q) => q.Opaque.Where(i => i.Renderer != null).Select(i => i.Renderer!.Name).OrderBy(n => n).ToList();

    [Fact]
    public void Each_group_is_one_item_and_clones_share_their_meshes()
    {
        var cam = MakeCamera();
        var template = Template();
        var a = EngineObject.Instantiate(template, new Vector3(-3, 4, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(3, -4, 0), Quaternion.Identity);
        var q = new RenderQueue();
        q.Build(cam);

        Assert.Empty(Singles(q));
        var items = Combined(q);
        // Two clones with two groups each give four items, but the clones use the same two meshes.
        Assert.Equal(4, items.Count);
        // One mesh per group of the template, the same for both clones; each drawn at its own anchor.
        Assert.Equal(2, items.Select(i => i.Mesh).Distinct().Count());
        var slabGroup = items.Where(i => i.Mesh.Parts.Count == 3).ToList();
        Assert.Equal(2, slabGroup.Count);
        Assert.Contains(slabGroup, i => i.World.Translation == new Vector3(-3, 4, 0));
        Assert.Contains(slabGroup, i => i.World.Translation == new Vector3(3, -4, 0));
        // The parts keep their placement in the group's space and take their material's slot.
        var parts = slabGroup[0].Mesh.Parts;
        // Parts keep the template's order: slab, wall, shade. The wall stays at its local (-4, 0,
        // 0), since the clone's position is in the item's World matrix and not in the mesh.
        Assert.Equal(new Vector3(-4, 0, 0), parts[1].Placement.Translation);
        // Wall and shade both use the ice material and so share a colour slot, while the snow slab
        // has another.
        Assert.Equal(parts[1].Slot, parts[2].Slot);
        Assert.NotEqual(parts[0].Slot, parts[1].Slot);
    }

    [Fact]
    public void A_colour_change_shows_at_once_and_an_obstacle_that_grows_stays_one_item()
    {
        var cam = MakeCamera();
        var piece = EngineObject.Instantiate(Template());
        var q = new RenderQueue();
        q.Build(cam);
        // The clone still uses this same material object, so changing it must reach the item's
        // slot colours without the mesh being made again.
        _ice.Color = new Color(0.1f, 0.2f, 0.3f);
        var obstacle = piece.Transform.Find("Obstacle")!;
        // Scales the obstacle, not its stripes. The stripes keep their places relative to it, so
        // the group still fits its mesh and just the item's matrix changes: M22 becomes 3.
        obstacle.LocalScale = new Vector3(1, 3, 1);
        q.Build(cam);

        Assert.Empty(Singles(q));
        var slabs = Combined(q).Single(i => i.Mesh.Parts.Count == 3);
        Assert.Contains(new Color(0.1f, 0.2f, 0.3f, 1f), slabs.SlotColors!);
        var stripes = Combined(q).Single(i => i.Mesh.Parts.Count == 2);
        Assert.Equal(3f, stripes.World.M22, 3);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("moved")]
    [InlineData("see-through")]
    [InlineData("other material")]
    public void A_group_whose_part_changed_is_drawn_part_by_part(string change)
    {
        var cam = MakeCamera();
        var piece = EngineObject.Instantiate(Template());
        var q = new RenderQueue();
        q.Build(cam);
        // The wall is one part of the three-part group, so each change below has to break up the
        // slab and shade with it.
        var wall = piece.Transform.Find("Wall")!;
        switch (change)
        {
            case "hidden":
                wall.GameObject.SetActive(false);
                break;
            case "moved":
                wall.LocalPosition += new Vector3(0, 0.5f, 0);
                break;
            case "see-through":
                // Ice is on the wall and the shade, so both turn see-through and move to the other
                // list, while the slab stays opaque.
                _ice.Color = new Color(0.6f, 0.8f, 1f, 0.5f);
                break;
            default:
                // Replaces the material object on the wall alone. This differs from a new colour
                // on the shared material, which the group can follow.
                wall.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial = _red;
                break;
        }
        q.Build(cam);

        // A hidden wall must not come back when its group is drawn part by part; in the other
        // cases all three parts are still drawn.
        var expected = change == "hidden" ? new[] { "Shade", "Slab" } : new[] { "Shade", "Slab", "Wall" };
        // Joins both lists because the see-through case splits the group between them.
        var drawn = Singles(q).Concat(q.Transparent.Select(i => i.Renderer!.Name)).OrderBy(n => n).ToArray();
        Assert.Equal(expected, drawn);
        // The obstacle's group is untouched.
        Assert.Single(Combined(q));
    }

    [Fact]
    public void A_piece_out_of_view_is_culled_as_one()
    {
        var cam = MakeCamera();
        EngineObject.Instantiate(Template(), new Vector3(0, 60, 0), Quaternion.Identity);
        var q = new RenderQueue();
        q.Build(cam);
        Assert.Empty(q.Opaque);
        // One for each group, not one for each of the five renderers.
        Assert.Equal(2, q.Culled);
    }

    [Fact]
    public void The_meshes_are_given_back_when_the_last_clone_goes_and_taken_again_by_a_new_one()
    {
        var cam = MakeCamera();
        var template = Template();
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var q = new RenderQueue();
        q.Build(cam);
        // The clones share their meshes, so this holds two, one per group. The objects are kept to
        // follow their release below.
        var meshes = Combined(q).Select(i => i.Mesh).Distinct().ToList();
        // As a renderer that uploaded them would mark them.
        foreach (var m in meshes)
        {
            m.HasDeviceCopy = true;
        }
        var released = new List<Mesh>();

        // The second clone still uses the meshes, so nothing may be released after the first is
        // gone. The step comes first because Destroy is carried out there.
        EngineObject.Destroy(a);
        _host.Step();
        Mesh.TakeReleased(released);
        Assert.Empty(released);

        // A race restart: the new clone is made before the old one goes, and keeps the meshes.
        var c = EngineObject.Instantiate(template);
        // The newest clone already holds the meshes at this point, so the number of users does not
        // drop to zero in between.
        EngineObject.Destroy(b);
        _host.Step();
        Mesh.TakeReleased(released);
        Assert.Empty(released);

        // This was the last user, so now both meshes must be handed over, and each is marked as
        // released.
        EngineObject.Destroy(c);
        _host.Step();
        Mesh.TakeReleased(released);
        // The order of release is not part of the check. Sorting by part count is unambiguous
        // because the groups have 3 and 2 parts.
        Assert.Equal(meshes.OrderBy(m => m.Parts.Count), released.OrderBy(m => m.Parts.Count));
        Assert.All(meshes, m => Assert.True(m.IsReleased));

        // A new clone takes up the same mesh objects again, which clears their released mark.
        EngineObject.Instantiate(template);
        Assert.All(meshes, m => Assert.False(m.IsReleased));
    }

    /// <summary>A piece with a slab and three obstacles of two stripes each, every obstacle moving on its own.</summary>
    private GameObject Course()
    {
        var root = GameObject.CreateTemplate("Course");
        Box(root.Transform, "Slab", _snow, new Vector3(0, -1, 0));
        Box(root.Transform, "Wall", _ice, new Vector3(-4, 0, 0));
        for (int i = 0; i < 3; i++)
        {
            var obstacle = new GameObject($"Obstacle {i}", root.Transform);
            // Places the obstacles at x = -3, 0 and 3, all inside the view, so none is culled
            // until a test moves it.
            obstacle.Transform.LocalPosition = new Vector3(i * 3 - 3, 0, 0);
            obstacle.AddComponent<Mover>();
            Box(obstacle.Transform, "Stripe 0", _red, new Vector3(0, 0, 0));
            Box(obstacle.Transform, "Stripe 1", _snow, new Vector3(0, 1, 0));
        }
        root.AddComponent<StaticBatch>();
        return root;
    }

    [Fact]
    public void The_moving_obstacles_of_a_piece_are_one_call_each_at_its_own_placement()
    {
        var cam = MakeCamera();
        var piece = EngineObject.Instantiate(Course());
        var q = new RenderQueue();
        q.Build(cam);

        Assert.Empty(Singles(q));
        // The slab and wall stay a combined mesh of their own; the moving obstacles are kept out
        // of it.
        Assert.Single(Combined(q));
        var joint = Assert.Single(q.Opaque, i => i.Mesh.Kind == MeshKind.Rig);
        Assert.Equal(6, joint.Mesh.Parts.Count);
        // Part is the obstacle's number and not the stripe's: both stripes of an obstacle use the
        // same entry of PartWorlds, so three matrices place six parts.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, joint.Mesh.Parts.Select(p => p.Part));
        // The stripes of every obstacle share the two colour slots of their materials.
        Assert.Equal(2, joint.Mesh.Parts.Select(p => p.Slot).Distinct().Count());
        Assert.Equal(2, joint.SlotColors!.Length);

        // An obstacle grows: still one call, at its placement now.
        var grown = piece.Transform.Find("Obstacle 1")!;
        grown.LocalScale = new Vector3(1, 3, 1);
        _red.Color = new Color(0.5f, 0f, 0f);
        q.Build(cam);
        joint = Assert.Single(q.Opaque, i => i.Mesh.Kind == MeshKind.Rig);
        Assert.Equal(grown.LocalToWorldMatrix, joint.PartWorlds![1]);
        Assert.Contains(new Color(0.5f, 0f, 0f, 1f), joint.SlotColors!);

        // A stripe moved inside an obstacle: that obstacle leaves the call and is drawn part by part, the rest stay.
        piece.Transform.Find("Obstacle 2")!.GetChild(1).LocalPosition += new Vector3(0, 0.5f, 0);
        q.Build(cam);
        joint = Assert.Single(q.Opaque, i => i.Mesh.Kind == MeshKind.Rig);
        // The obstacle that dropped out keeps its index with an all-zero matrix, so the call does
        // not draw it a second time and the others keep their places.
        Assert.Equal(default, joint.PartWorlds![2]);
        Assert.NotEqual(default, joint.PartWorlds[0]);
        Assert.Equal(new[] { "Stripe 0", "Stripe 1" }, Singles(q));

        // Out of view, an obstacle is left out of the call and counted as culled.
        piece.Transform.Find("Obstacle 0")!.LocalPosition = new Vector3(0, 0, -60);
        q.Build(cam);
        joint = Assert.Single(q.Opaque, i => i.Mesh.Kind == MeshKind.Rig);
        Assert.Equal(default, joint.PartWorlds![0]);
        // The obstacle at z = -60 is behind the camera at z = -20. It is counted by itself
        // although it belongs to a joined call.
        Assert.Equal(1, q.Culled);
    }

    [Fact]
    public void Building_the_list_of_a_steady_scene_of_batches_and_rigs_allocates_nothing()
    {
        var cam = MakeCamera();
        EngineObject.Instantiate(Course());
        EngineObject.Instantiate(Template(), new Vector3(0, -4, 0), Quaternion.Identity);
        var model = new GameObject("Model");
        Box(model.Transform, "Torso", _red, new Vector3(0, 3, 0));
        Box(model.Transform, "Head", _snow, new Vector3(0, 4, 0));
        model.AddComponent<RigBatch>();
        var q = new RenderQueue();
        // Two builds run before the measurement, so that what is set up on first use, such as
        // lists growing to size, is not counted.
        q.Build(cam);
        q.Build(cam);
        // Child 0 is the Torso box. Moving it in each round makes the rig's matrices change, so
        // the measurement covers real updates.
        var arm = model.Transform.GetChild(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            arm.LocalPosition = new Vector3(0, 3 + i * 0.01f, 0);
            q.Build(cam);
        }
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Two matrices single out the model with its two boxes, as the course's joined item has
        // one for each of three obstacles. This shows that the measured builds did use the batch.
        Assert.Contains(q.Opaque, i => i.Mesh.Kind == MeshKind.Rig && i.PartWorlds!.Length == 2);
    }
}
