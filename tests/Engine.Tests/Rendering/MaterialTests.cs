/*
 * Checks when renderers share a material and when they get a copy. Reading Material gives a
 * renderer its own copy and stores it as its SharedMaterial, while reading SharedMaterial copies
 * nothing. The tests change a colour through one path and look at it through the others to see who
 * shares what.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    private readonly HeadlessHost _host = new(3);

    [Fact]
    public void Material_makes_a_copy_on_first_access_and_keeps_it()
    {
        var shared = new Material(Color.Blue, "Shared");
        var a = new GameObject("A").AddComponent<MeshRenderer>().Set(Mesh.Sphere, shared);
        var b = new GameObject("B").AddComponent<MeshRenderer>().Set(Mesh.Sphere, shared);

        var own = a.Material;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning SharedMaterial drops the private copy, so the next read of Material has to
        // copy again.
        a.SharedMaterial = shared;
        Assert.NotSame(shared, a.Material);
    }

    [Fact]
    public void Clones_share_the_template_material_until_they_ask_for_their_own()
    {
        var shared = new Material(Color.Green, "Tree");
        var template = GameObject.CreateTemplate("TreeTemplate");
        var leaves = new GameObject("Leaves", template.Transform);
        leaves.AddComponent<MeshRenderer>().Set(Mesh.Cone, shared);

        var first = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;
        var second = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;

        Assert.Same(Mesh.Cone, first.Mesh);
        Assert.Same(shared, first.SharedMaterial);
        Assert.Same(shared, second.SharedMaterial);

        // Both clones hold the same object as the template, so a change to it shows through them
        // without a copy.
        shared.Color = Color.Yellow;
        Assert.Equal(Color.Yellow, second.SharedMaterial!.Color);

        // This read of Material splits off the first clone; red must reach neither the shared
        // material nor the second clone.
        first.Material.Color = Color.Red;
        Assert.Equal(Color.Yellow, shared.Color);
        Assert.Equal(Color.Yellow, second.SharedMaterial.Color);
        Assert.Equal(Color.Red, first.SharedMaterial!.Color);
    }

    [Fact]
    public void A_clone_of_a_renderer_with_its_own_material_shares_that_copy_and_copies_again_on_access()
    {
        var source = new GameObject("Source").AddComponent<MeshRenderer>().Set(Mesh.Box, new Material(Color.White));
        var own = source.Material;

        var clone = EngineObject.Instantiate(source.GameObject).GetComponent<MeshRenderer>()!;

        // The clone starts from the source's private copy. Its own first read of Material copies
        // once more, so black does not leak back to the source.
        Assert.Same(own, clone.SharedMaterial);
        clone.Material.Color = Color.Black;
        Assert.Equal(Color.White, own.Color);
        Assert.Same(own, source.Material);
    }

    [Fact]
    public void A_renderer_without_material_gets_a_white_one_of_its_own()
    {
        var r = new GameObject("Bare").AddComponent<MeshRenderer>();
        // This check has to come before Material is read, because that read creates the white
        // material and fills SharedMaterial.
        Assert.Null(r.SharedMaterial);
        Assert.Equal(Color.White, r.Material.Color);
        Assert.Same(r.Material, r.SharedMaterial);
    }
}
