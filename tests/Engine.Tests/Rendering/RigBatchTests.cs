/*
 * Checks that RigBatch draws a model's parts as one queue item and falls back to separate items
 * when one call cannot show them. Model builds the hierarchy with the batch on its root, and the
 * tests change parts and build the same queue again. A batched item has a mesh of kind Rig, one
 * matrix per part in PartWorlds and its colours in SlotColors. Parts drawn on their own appear as
 * items with a Renderer, which is how Singles tells the two apart.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A model's moving parts drawn in one call: placed and coloured per part, hidden, faded and shown through right.</summary>
public sealed class RigBatchTests : IDisposable
{
    private readonly HeadlessHost _host = new(3);
    /// <summary>
    /// The torso and arm share this material and the head uses the other, so the model has three
    /// parts but two colours.
    /// </summary>
    private readonly Material _suit = new(new Color(0.2f, 0.4f, 0.9f), "Suit");
    private readonly Material _skin = new(new Color(0.9f, 0.7f, 0.6f), "Skin");

    public RigBatchTests() => Screen.SetSize(540, 960);

    /// <summary>
    /// xUnit calls this after each test, so the host is reset before the next one sets up its
    /// scene.
    /// </summary>
    public void Dispose() => _host.Reset();

    private static Camera MakeCamera()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -20);
        var cam = go.AddComponent<Camera>();
        cam.Far = 100f;
        return cam;
    }

    /// <summary>A torso, a head on a neck object, and an arm: the head and arm fade with the torso.</summary>
    private (GameObject model, MeshRenderer torso, MeshRenderer head, MeshRenderer arm) Model()
    {
        var model = new GameObject("Model");
        var torso = Part(model.Transform, "Torso", Mesh.Capsule, _suit, Vector3.Zero);
        var neck = new GameObject("Neck", model.Transform);
        // The neck has no renderer. It puts the head one level deeper, so the head's placement
        // must be taken through the whole chain of parents.
        neck.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var head = Part(neck.Transform, "Head", Mesh.Sphere, _skin, Vector3.Zero);
        var arm = Part(model.Transform, "Arm", Mesh.Capsule, _suit, new Vector3(0.8f, 0, 0));
        head.FadeWith = torso;
        arm.FadeWith = torso;
        model.AddComponent<RigBatch>();
        return (model, torso, head, arm);
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent<MeshRenderer>().Set(mesh, material);
    }

    /// <summary>
    /// Skips batched items, which have no Renderer, and looks in both lists since a see-through
    /// part lands in Transparent. Sorting by name keeps the result free of draw order.
    /// </summary>
    private static List<string> Singles(RenderQueue q)
        => q.Opaque.Concat(q.Transparent).Where(i => i.Renderer != null).Select(i => i.Renderer!.Name).OrderBy(n => n).ToList();

    [Fact]
    public void The_parts_are_one_item_that_follows_each_part_without_falling_back()
    {
        var cam = MakeCamera();
        var (model, torso, head, arm) = Model();
        var q = new RenderQueue();
        q.Build(cam);

        var rig = Assert.Single(q.Opaque);
        Assert.Equal(MeshKind.Rig, rig.Mesh.Kind);
        // The parts follow the order of the hierarchy: torso, head, arm. The indices into
        // PartWorlds below rely on it.
        Assert.Equal(new[] { MeshKind.Capsule, MeshKind.Sphere, MeshKind.Capsule }, rig.Mesh.Parts.Select(p => p.Kind));

        // The parts move on their own (a swinging arm, a turning head): still one item, each at its place now.
        arm.Transform.LocalEulerAngles = new Vector3(0, 0, 40);
        // The head's parent is the neck, so this moves the head without touching its own
        // transform.
        head.Transform.Parent!.LocalPosition = new Vector3(0, 1.7f, 0);
        model.Transform.Position = new Vector3(2, 0, 0);
        _skin.Color = new Color(0.5f, 0.5f, 0.5f);
        q.Build(cam);

        rig = Assert.Single(q.Opaque);
        Assert.Equal(torso.Transform.LocalToWorldMatrix, rig.PartWorlds![0]);
        // The model's (2, 0, 0) plus the neck's (0, 1.7, 0) gives the head's place, as its own
        // offset is zero.
        Assert.Equal(new Vector3(2, 1.7f, 0), rig.PartWorlds[1].Translation);
        Assert.Equal(arm.Transform.LocalToWorldMatrix, rig.PartWorlds[2]);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), rig.SlotColors![1]);
        // Two models of the same primitives share one mesh.
        var other = Model().model;
        other.Transform.Position = new Vector3(-3, 0, 0);
        q.Build(cam);
        Assert.Equal(2, q.Opaque.Count);
        Assert.Same(q.Opaque[0].Mesh, q.Opaque[1].Mesh);
    }

    [Fact]
    public void A_hidden_part_is_left_out_of_the_call_and_a_hidden_model_is_not_drawn()
    {
        var cam = MakeCamera();
        var (model, torso, head, arm) = Model();
        var q = new RenderQueue();
        q.Build(cam);
        head.GameObject.SetActive(false);
        arm.Enabled = false;
        q.Build(cam);

        var rig = Assert.Single(q.Opaque);
        Assert.Equal(MeshKind.Rig, rig.Mesh.Kind);
        // A hidden part keeps its index and gets the default matrix, which is all zeros and not
        // the identity. The other parts' indices therefore do not shift.
        Assert.Equal(default, rig.PartWorlds![1]);
        Assert.Equal(default, rig.PartWorlds[2]);
        Assert.NotEqual(default, rig.PartWorlds[0]);

        // With the head and arm still hidden this removes the last visible part, and the whole
        // item goes instead of staying with empty matrices.
        torso.GameObject.SetActive(false);
        q.Build(cam);
        Assert.Empty(q.Opaque);
        Assert.Empty(q.Transparent);

        // Shown again: one call with every part.
        torso.GameObject.SetActive(true);
        head.GameObject.SetActive(true);
        arm.Enabled = true;
        q.Build(cam);
        rig = Assert.Single(q.Opaque);
        Assert.All(rig.PartWorlds!, w => Assert.NotEqual(default, w));
    }

    [Theory]
    [InlineData("fading")]
    [InlineData("see-through part")]
    [InlineData("other primitive")]
    [InlineData("one part shows through")]
    public void A_part_the_call_cannot_show_has_the_parts_drawn_one_by_one_until_it_can(string change)
    {
        var cam = MakeCamera();
        var (_, torso, head, arm) = Model();
        var q = new RenderQueue();
        q.Build(cam);
        // Taken before the change. The fading case works on the torso's private copy, so the
        // shared suit material keeps its colour for the restore below.
        var suit = _suit.Color;
        switch (change)
        {
            case "fading":
                // The torso fades, and the parts that follow it with it.
                torso.Material.Color = suit with { A = 0.5f };
                break;
            case "see-through part":
                // The torso and arm stay opaque here, yet they too leave the call: one unsuitable
                // part splits the whole model.
                head.SharedMaterial = new Material(new Color(1f, 1f, 1f, 0.4f));
                break;
            case "other primitive":
                // The combined mesh was made for a sphere in this place, so it cannot stand for a
                // box.
                head.Mesh = Mesh.Box;
                break;
            default:
                // The flag is on one part of three, and a single call cannot be repeated for the
                // arm alone. When the parts agree on the flag, as in the show-through test, the
                // batch holds.
                arm.ShowThrough = true;
                break;
        }
        q.Build(cam);

        Assert.Equal(new[] { "Arm", "Head", "Torso" }, Singles(q));
        Assert.DoesNotContain(q.Opaque, i => i.Mesh.Kind == MeshKind.Rig);
        if (change == "fading")
        {
            // Only the torso's alpha was changed; the head and arm reach 0.5 through FadeWith.
            Assert.Equal(3, q.Transparent.Count);
            Assert.All(q.Transparent, i => Assert.Equal(0.5f, i.Color.A, 3));
        }

        // Undoes whichever change was made. Putting the shared material back also drops the
        // torso's faded copy, and the next build must return to one call without the batch being
        // added again.
        torso.SharedMaterial = _suit;
        head.SharedMaterial = _skin;
        head.Mesh = Mesh.Sphere;
        arm.ShowThrough = false;
        q.Build(cam);
        Assert.Equal(MeshKind.Rig, Assert.Single(q.Opaque).Mesh.Kind);
        Assert.Empty(Singles(q));
    }

    [Fact]
    public void A_model_that_shows_through_is_listed_again_and_one_out_of_view_is_culled_as_one()
    {
        var cam = MakeCamera();
        var (model, torso, head, arm) = Model();
        foreach (var r in new[] { torso, head, arm })
        {
            // The parts all carry the flag, so the one call can be listed a second time with the
            // same mesh.
            r.ShowThrough = true;
        }
        var q = new RenderQueue();
        q.Build(cam);
        var rig = Assert.Single(q.Opaque);
        Assert.Equal(MeshKind.Rig, rig.Mesh.Kind);
        Assert.Equal(rig.Mesh, Assert.Single(q.ShowThrough).Mesh);

        // At z = -40 the model is behind the camera at z = -20. It adds one to Culled, not one per
        // part.
        model.Transform.Position = new Vector3(0, 0, -40);
        q.Build(cam);
        Assert.Empty(q.Opaque);
        Assert.Empty(q.ShowThrough);
        Assert.Equal(1, q.Culled);
    }

    [Fact]
    public void A_disabled_batch_gives_its_parts_back_to_one_by_one_drawing()
    {
        var cam = MakeCamera();
        var (model, _, _, _) = Model();
        var q = new RenderQueue();
        q.Build(cam);
        // Disabling the batch must not hide the parts: they go back to being listed as ordinary
        // renderers at the next build.
        model.GetComponent<RigBatch>()!.Enabled = false;
        q.Build(cam);
        Assert.Equal(new[] { "Arm", "Head", "Torso" }, Singles(q));

        model.GetComponent<RigBatch>()!.Enabled = true;
        q.Build(cam);
        Assert.Equal(MeshKind.Rig, Assert.Single(q.Opaque).Mesh.Kind);
    }
}
