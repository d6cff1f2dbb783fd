/*
 * Tests what a clone does with serialized data that is not a component: plain objects, structs,
 * arrays and assets. The tests put such data on a template through the nested Holder component,
 * instantiate the template and inspect the Holder of the clone. Plain data must be copied deeply,
 * references into the template must lead into the clone, references to outside objects must stay,
 * and assets must stay shared.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Core;

public class CloneDataTests
{
    private readonly HeadlessHost _host = new(7);

    public sealed class Settings
    {
        public int Count;
        public List<int> Steps = new();
        public Transform? Anchor;
        /// <summary>
        /// Lets an instance point at itself, so copying has to remember what it has already copied
        /// or it would not come to an end.
        /// </summary>
        public Settings? Self;
    }

    public struct Link
    {
        public Transform? Target;
        public float Weight;
    }

    /// <summary>
    /// A readonly struct has no settable members, so its reference cannot be remapped by plain
    /// assignment to the property.
    /// </summary>
    public readonly record struct FixedLink(GameObject? Target, int Id);

    private sealed class Holder : Behaviour
    {
        [Serialized]
        public Settings? Data;

        [Serialized]
        public Settings? SameData;

        [Serialized]
        public Link Link;

        [Serialized]
        public FixedLink Fixed;

        [Serialized]
        public Link[] Links = Array.Empty<Link>();

        /// <summary>
        /// Declared as object, so the copy must follow the type of the value held and not that of
        /// the field.
        /// </summary>
        [Serialized]
        public object? Boxed;
    }

    [Fact]
    public void A_plain_data_object_is_copied_into_the_clone_with_its_inside_references_remapped()
    {
        var outside = new GameObject("Outside");
        var t = GameObject.CreateTemplate("T");
        var child = new GameObject("Child", t.Transform);
        var holder = t.AddComponent<Holder>();
        var data = new Settings { Count = 3, Steps = { 1, 2 }, Anchor = child.Transform };
        data.Self = data;
        holder.Data = data;
        // Two fields share one instance; the clone must end up with one shared copy, not two equal
        // ones.
        holder.SameData = data;
        // A second instance whose anchor lies outside the template, to show that this reference is
        // kept as it is.
        holder.Boxed = new Settings { Anchor = outside.Transform };

        var clone = EngineObject.Instantiate(t).GetComponent<Holder>()!;
        var cloneChild = clone.Transform.GetChild(0);

        Assert.NotSame(data, clone.Data);
        Assert.Equal(3, clone.Data!.Count);
        Assert.Equal(new[] { 1, 2 }, clone.Data.Steps);
        Assert.NotSame(data.Steps, clone.Data.Steps);
        Assert.Same(cloneChild, clone.Data.Anchor);
        Assert.Same(clone.Data, clone.Data.Self);
        Assert.Same(clone.Data, clone.SameData);
        var boxed = Assert.IsType<Settings>(clone.Boxed);
        Assert.NotSame(holder.Boxed, boxed);
        Assert.Same(outside.Transform, boxed.Anchor);

        // Changing the copy and then reading the source proves that neither the object nor its
        // list is shared.
        clone.Data.Count = 9;
        clone.Data.Steps.Add(5);
        Assert.Equal(3, data.Count);
        Assert.Equal(new[] { 1, 2 }, data.Steps);
        Assert.Same(child.Transform, data.Anchor);
    }

    [Fact]
    public void Engine_references_inside_a_serialized_struct_are_remapped_like_fields()
    {
        var outside = new GameObject("Outside");
        var t = GameObject.CreateTemplate("T");
        var child = new GameObject("Child", t.Transform);
        var holder = t.AddComponent<Holder>();
        holder.Link = new Link { Target = child.Transform, Weight = 0.5f };
        holder.Fixed = new FixedLink(child, 7);
        // One target lies inside the template and one outside, so each array element must be
        // decided separately.
        holder.Links = new[] { new Link { Target = child.Transform }, new Link { Target = outside.Transform, Weight = 2f } };

        var clone = EngineObject.Instantiate(t).GetComponent<Holder>()!;
        var cloneChild = clone.Transform.GetChild(0);

        Assert.Same(cloneChild, clone.Link.Target);
        Assert.Equal(0.5f, clone.Link.Weight);
        Assert.Same(cloneChild.GameObject, clone.Fixed.Target);
        Assert.Equal(7, clone.Fixed.Id);
        Assert.Same(cloneChild, clone.Links[0].Target);
        Assert.Same(outside.Transform, clone.Links[1].Target);
        Assert.Equal(2f, clone.Links[1].Weight);
        // The template must still point at its own child, which shows that remapping worked on
        // copies.
        Assert.Same(child.Transform, holder.Link.Target);
    }

    [Fact]
    public void Assets_stay_shared_between_template_and_clone()
    {
        var t = GameObject.CreateTemplate("T");
        var material = new Material(Color.Red);
        t.AddComponent<MeshRenderer>().Set(Mesh.Box, material);

        var clone = EngineObject.Instantiate(t).GetComponent<MeshRenderer>()!;

        // Material and mesh are class instances too, but unlike plain data they must be the very
        // same objects in the clone.
        Assert.Same(material, clone.SharedMaterial);
        Assert.Same(Mesh.Box, clone.Mesh);
    }
}
