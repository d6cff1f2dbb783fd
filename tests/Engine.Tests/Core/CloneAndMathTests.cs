/*
 * Tests how templates are cloned and placed, and the maths and transform rules that scene code
 * relies on. The cloning tests fill a template, often with the nested Linker component,
 * instantiate it and compare references and values with the source. The maths tests use angles and
 * distances that can be worked out by hand, and compare with a tolerance because the results are
 * floating point.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

public class CloneAndMathTests
{
    private readonly HeadlessHost _host = new(7);

    private sealed class Linker : Behaviour
    {
        [Serialized]
        public Transform? Inside;

        [Serialized]
        public GameObject? Outside;

        [Serialized]
        public Transform[] Points = Array.Empty<Transform>();

        [Serialized]
        public List<Linker> Peers = new();

        [Serialized]
        public float Speed;

        /// <summary>
        /// Private on purpose of the test: the attribute, not the visibility, decides whether a
        /// clone receives the value.
        /// </summary>
        [Serialized]
        private int _hidden;

        public int Hidden => _hidden;

        public void SetHidden(int v) => _hidden = v;

        /// <summary>
        /// Carries no attribute, so a clone keeps the initial 30 even when the template's component
        /// holds another value.
        /// </summary>
        public int NotSerialized = 30;
    }

    [Fact]
    public void Clone_remaps_inside_references_keeps_outside_ones_and_copies_serialized_fields_only()
    {
        var outside = new GameObject("Outside");
        var t = GameObject.CreateTemplate("Piece");
        var child = new GameObject("Child", t.Transform);
        var rootLinker = t.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        rootLinker.Inside = child.Transform;
        rootLinker.Outside = outside;
        rootLinker.Points = new[] { child.Transform, outside.Transform };
        // The list points at the child's component and back at its own owner, so the clone must
        // resolve references to components that are themselves being cloned.
        rootLinker.Peers = new List<Linker> { childLinker, rootLinker };
        rootLinker.Speed = 4.5f;
        rootLinker.SetHidden(9);
        rootLinker.NotSerialized = 77;

        var clone = GameObject.Instantiate(t);
        var cl = clone.GetComponent<Linker>()!;
        var cchild = clone.Transform.GetChild(0);
        Assert.Equal("Piece (clone)", clone.Name);
        Assert.Same(cchild, cl.Inside);
        Assert.Same(outside, cl.Outside);
        Assert.Same(cchild, cl.Points[0]);
        Assert.Same(outside.Transform, cl.Points[1]);
        // The array itself must be a new one; sharing it would let a change in the clone reach the
        // template.
        Assert.NotSame(rootLinker.Points, cl.Points);
        Assert.Same(cchild.GameObject.GetComponent<Linker>(), cl.Peers[0]);
        Assert.Same(cl, cl.Peers[1]);
        Assert.Equal(4.5f, cl.Speed);
        Assert.Equal(9, cl.Hidden);
        Assert.Equal(30, cl.NotSerialized);
        Assert.Equal(ObjectSlot.Template, t.Slot);
        Assert.Equal(ObjectSlot.Live, clone.Slot);
    }

    [Fact]
    public void Instantiate_forms_place_the_clone()
    {
        var t = GameObject.CreateTemplate("T");
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);

        // Without a placement the clone keeps the template's local position, which is also its
        // world position as it has no parent.
        var kept = GameObject.Instantiate(t);
        Assert.Equal(new Vector3(1, 2, 3), kept.Transform.Position);

        // With a position and a parent, the position is taken as a world value: the clone sits at
        // (5, 5, 5) although its parent is at x = 10.
        var placed = GameObject.Instantiate(t, new Vector3(5, 5, 5), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        Assert.Same(parent.Transform, placed.Transform.Parent);

        // With just a parent, the template's local position is kept beneath it: 10 + 1 = 11 on x.
        var local = GameObject.Instantiate(t, parent.Transform);
        Assert.Equal(new Vector3(11, 2, 3), local.Transform.Position);

        // The template's own active flag is copied, so an inactive template yields an inactive
        // clone.
        t.SetActive(false);
        Assert.False(GameObject.Instantiate(t).ActiveSelf);
    }

    [Fact]
    public void Template_receives_no_lifecycle_calls_and_no_updates()
    {
        Recorder.Journal.Clear();
        var t = GameObject.CreateTemplate("T");
        t.AddComponent<Recorder>();
        _host.Step(3);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Euler_y90_turns_forward_to_right()
    {
        var v = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.Equal(1f, v.X, 5);
        Assert.Equal(0f, v.Z, 5);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 0, 20)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var q1 = MathUtil.Euler(x, y, z);
        var q2 = MathUtil.Euler(e);
        // Compares rotations and not angles, since different Euler angles can describe the same
        // rotation. A quaternion and its negative are the same rotation too, hence the absolute
        // value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e}");
    }

    [Fact]
    public void Signed_angle_from_up_to_a_slope_falling_toward_plus_x_is_positive_about_minus_z()
    {
        float a = 20f * MathUtil.Deg2Rad;
        // The up vector tilted by 20 degrees toward +X. The cross product of up and this normal
        // points along -Z, so the angle is positive about -Z and changes sign when the axis is
        // flipped.
        var normal = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
        float angle = MathUtil.SignedAngle(Vector3.UnitY, normal, new Vector3(0, 0, -1));
        Assert.Equal(20f, angle, 3);
        Assert.Equal(-20f, MathUtil.SignedAngle(Vector3.UnitY, normal, new Vector3(0, 0, 1)), 3);
    }

    [Fact]
    public void Ray_against_plane_counts_only_hits_in_front()
    {
        // The plane passes through the origin and faces the ray's start at z = -10. Going along +Z
        // hits after 10 units, going along -Z leaves the plane behind, and going along X runs
        // parallel to it.
        var plane = PlaneUtil.FromNormalAndPoint(new Vector3(0, 0, -1), Vector3.Zero);
        Assert.True(plane.Raycast(new Ray(new Vector3(1, 2, -10), Vector3.UnitZ), out float d));
        Assert.Equal(10f, d, 4);
        Assert.False(plane.Raycast(new Ray(new Vector3(1, 2, -10), -Vector3.UnitZ), out _));
        Assert.False(plane.Raycast(new Ray(new Vector3(1, 2, -10), Vector3.UnitX), out _));
    }

    [Fact]
    public void World_values_follow_the_parent()
    {
        var p = new GameObject("P");
        var c = new GameObject("C", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // A yaw of 90 degrees turns the child's local (0, 0, 1) into (1, 0, 0); adding the
        // parent's (5, 0, 0) gives x = 6 and z = 0.
        p.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        p.Transform.Position = new Vector3(5, 0, 0);
        var w = c.Transform.Position;
        Assert.Equal(6f, w.X, 4);
        Assert.Equal(0f, w.Z, 4);
        // Passing true keeps the world values, so the parent's yaw of 90 degrees has to move into
        // the child's own rotation.
        c.Transform.SetParent(null, true);
        Assert.Equal(6f, c.Transform.Position.X, 4);
        Assert.Equal(90f, c.Transform.EulerAngles.Y, 3);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        // Going back under a parent of scale 2 must not move or enlarge the child; a world scale
        // of 1 needs a local scale of 0.5.
        c.Transform.SetParent(p.Transform, true);
        Assert.Equal(6f, c.Transform.Position.X, 4);
        Assert.Equal(1f, c.Transform.LossyScale.X, 4);
    }
}
