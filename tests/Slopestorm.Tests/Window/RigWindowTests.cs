/*
 * Draws the same scene twice, with batching on and then off, and requires nearly equal pictures
 * and an exact draw count for each. Both tests run their whole body on the kit's window thread,
 * open a hidden host, build the scene, step it, and then take a screenshot before reading the draw
 * count. The first test covers RigBatch on two figures, the second StaticBatch on a piece with
 * obstacles. Screenshots pass through files on disk, which Differing loads back and compares pixel
 * by pixel.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Slopestorm.Tests.Window;

/// <summary>A model whose moving parts are drawn in one call looks exactly as its parts drawn one by one.</summary>
public class RigWindowTests
{
    /// <summary>Two figures of turned and stretched primitives (one part flat), one of them partly behind a wall.</summary>
    private static (RigBatch front, RigBatch hidden) Scene()
    {
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -14);
        cam.AddComponent<Camera>();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.LookRotation(new Vector3(0.45f, -0.75f, 0.5f), Vector3.UnitY);
        var wall = new GameObject("Wall");
        // The wall shares x and y with the hidden figure and stands at z -3, between the camera at
        // -14 and that figure at 0. Moving any of the three can end the overlap that the
        // show-through case needs.
        wall.Transform.Position = new Vector3(2.5f, -1f, -3f);
        wall.Transform.LocalScale = new Vector3(3f, 2.5f, 0.5f);
        wall.AddComponent<MeshRenderer>().Set(Mesh.Box, new Material(new Color(0.5f, 0.5f, 0.53f), "Rock"));
        var front = Figure(new Vector3(-2f, 0, 0), 25f, showThrough: false);
        var hidden = Figure(new Vector3(2.5f, -1f, 0), -40f, showThrough: true);
        return (front, hidden);
    }

    /// <summary>
    /// Builds a model of eight parts, each a child object with its own renderer, and puts the
    /// RigBatch on the parent. The part count feeds the expected draw numbers: a part added here
    /// adds two to the 17 draws of the unbatched scene.
    /// </summary>
    private static RigBatch Figure(Vector3 at, float turn, bool showThrough)
    {
        var suit = new Material(new Color(0.9f, 0.35f, 0.1f), "Suit");
        var trim = new Material(new Color(0.15f, 0.2f, 0.6f), "Trim");
        // Unlit beside two lit materials, so one figure mixes both kinds of shading in its single
        // call.
        var glow = new Material(new Color(1f, 0.9f, 0.3f), "Glow") { Unlit = true };
        var model = new GameObject("Model");
        model.Transform.Position = at;
        model.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        // The parent's turn and scale combine with each part's own, so a batch that dropped either
        // transform would show up in the pixels.
        model.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        (string name, Mesh mesh, Material m, Vector3 pos, Vector3 euler, Vector3 scale)[] parts =
        {
            ("Torso", Mesh.Capsule, suit, new Vector3(0, 0.1f, 0), new Vector3(0, 0, 8), new Vector3(0.8f, 0.6f, 0.5f)),
            ("Hips", Mesh.Sphere, trim, new Vector3(0, -0.6f, 0), Vector3.Zero, new Vector3(0.8f, 0.5f, 0.5f)),
            ("Head", Mesh.Sphere, glow, new Vector3(0, 1.1f, 0), new Vector3(0, 30, 0), new Vector3(0.6f, 0.6f, 0.6f)),
            ("ArmL", Mesh.Capsule, suit, new Vector3(-0.6f, 0.2f, 0), new Vector3(0, 0, -35), new Vector3(0.22f, 0.4f, 0.22f)),
            ("ArmR", Mesh.Capsule, suit, new Vector3(0.6f, 0.2f, 0), new Vector3(20, 0, 35), new Vector3(0.22f, 0.4f, 0.22f)),
            ("Leg", Mesh.Cylinder, trim, new Vector3(0.2f, -1.3f, 0), new Vector3(-25, 0, 0), new Vector3(0.3f, 0.5f, 0.3f)),
            ("Hat", Mesh.Cone, trim, new Vector3(0, 1.55f, 0), Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f)),
            ("Pack", Mesh.Box, trim, new Vector3(0, 0.2f, 0.4f), new Vector3(0, 0, 10), new Vector3(0.6f, 0.7f, 0.3f)),
        };
        foreach (var (name, mesh, m, pos, euler, scale) in parts)
        {
            var go = new GameObject(name, model.Transform);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalEulerAngles = euler;
            go.Transform.LocalScale = scale;
            go.AddComponent<MeshRenderer>().Set(mesh, m).ShowThrough = showThrough;
        }
        return model.AddComponent<RigBatch>();
    }

    /// <summary>
    /// Counts the pixels where red, green or blue differs by more than 3 of 255; a difference of 3
    /// still passes, 4 counts once however many channels are off. Alpha is ignored. The loop takes
    /// its bounds from the first picture only, so both must have the same size.
    /// </summary>
    private static int Differing(string a, string b)
    {
        using var p = new Picture(a);
        using var q = new Picture(b);
        int off = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                var c = p[x, y];
                var d = q[x, y];
                if (Math.Abs(c.R - d.R) > 3 || Math.Abs(c.G - d.G) > 3 || Math.Abs(c.B - d.B) > 3)
                {
                    off++;
                }
            }
        }
        return off;
    }

    [WindowFact]
    public void A_figure_in_one_call_looks_as_its_parts_drawn_one_by_one_shown_through_hidden_and_all() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        var (front, hidden) = Scene();
        host.Step(2);
        var batched = WindowTestKit.ShotPath("rig-batched");
        Assert.True(host.Screenshot(batched));
        // The wall and one call per figure.
        Assert.Equal(3, host.Renderer.LastDrawn);

        // With the batches off the parts are drawn alone: 2 figures of 8 parts and the wall make
        // 17. The host is not stepped again, so only the way of drawing changes between the two
        // shots.
        front.Enabled = false;
        hidden.Enabled = false;
        var single = WindowTestKit.ShotPath("rig-single");
        Assert.True(host.Screenshot(single));
        Assert.Equal(17, host.Renderer.LastDrawn);
        // The same pixels; only where the faint silhouettes of two hidden parts overlap may the order of blending differ.
        int off = Differing(batched, single);
        Assert.True(off < 40, $"{off} pixels differ");
        using (var p = new Picture(batched))
        {
            // Two empty pictures would also match, so this proves the figures are in view. The
            // suit colour is about 229, 89, 25 before lighting and fits the test; the yellow glow
            // fails it on green, about 230.
            Assert.True(p.Count(0, 0, p.Width, p.Height, c => c.R > 200 && c.G < 120 && c.B < 60) > 500, "the suits are not there");
        }

        // A hidden part is left out of the call just as it is left out drawn alone.
        front.Enabled = true;
        hidden.Enabled = true;
        // The name must match the "Head" entry in the parts table, or the lookup finds nothing to
        // switch off.
        front.Transform.Find("Head")!.GameObject.SetActive(false);
        var partBatched = WindowTestKit.ShotPath("rig-headless-batched");
        Assert.True(host.Screenshot(partBatched));
        Assert.Equal(3, host.Renderer.LastDrawn);
        // Only the front figure is unbatched here; the other keeps its batch in both shots, so any
        // difference comes from the headless figure.
        front.Enabled = false;
        var partSingle = WindowTestKit.ShotPath("rig-headless-single");
        Assert.True(host.Screenshot(partSingle));
        off = Differing(partBatched, partSingle);
        Assert.True(off < 40, $"{off} pixels differ with a part hidden");
        // Guards against a hollow pass: had the head stayed visible in both shots, they would
        // still agree with each other.
        Assert.True(Differing(batched, partBatched) > 200, "hiding the head changed nothing");
    });

    /// <summary>Moves its object (stands for an obstacle that grows).</summary>
    private sealed class Mover : Behaviour
    {
    }

    /// <summary>
    /// Two still boxes hang directly on the piece, while three obstacles of three parts each carry
    /// a Mover. Batched, that gives 2 draws; unbatched, 2 + 3 × 3 = 11.
    /// </summary>
    [WindowFact]
    public void The_moving_obstacles_of_a_piece_in_one_call_look_as_drawn_one_by_one() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 2, -14);
        cam.AddComponent<Camera>();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.LookRotation(new Vector3(0.45f, -0.75f, 0.5f), Vector3.UnitY);
        var snow = new Material(new Color(0.95f, 0.97f, 1f), "Snow");
        var red = new Material(new Color(0.9f, 0.1f, 0.1f), "Red");
        var glow = new Material(new Color(1f, 0.8f, 0.2f), "Glow") { Unlit = true };
        var piece = new GameObject("Piece");
        piece.Transform.Rotation = MathUtil.Euler(new Vector3(10, 20, 0));
        Box(piece.Transform, snow, new Vector3(0, -1.5f, 0), Vector3.Zero, new Vector3(10, 0.5f, 4), Mesh.Box);
        Box(piece.Transform, snow, new Vector3(-4.5f, 0, 0), Vector3.Zero, new Vector3(0.5f, 3, 4), Mesh.Box);
        for (int i = 0; i < 3; i++)
        {
            var obstacle = new GameObject($"Obstacle {i}", piece.Transform);
            // Mover has an empty body, so the obstacles stay put between the shots; its presence
            // is what sets them apart from the slab and wall.
            obstacle.AddComponent<Mover>();
            obstacle.Transform.LocalPosition = new Vector3(i * 3 - 3, 0, 0);
            // Each obstacle gets its own pose: x is -3, 0, 3, height scale 1, 1.4, 1.8 and turn 0,
            // 25, 50 degrees, so mixed-up transforms would be visible.
            obstacle.Transform.LocalScale = new Vector3(1, 1 + i * 0.4f, 1);
            obstacle.Transform.LocalEulerAngles = new Vector3(0, i * 25, 0);
            Box(obstacle.Transform, red, new Vector3(0, 0, 0), Vector3.Zero, new Vector3(1.5f, 0.4f, 1.5f), Mesh.Box);
            Box(obstacle.Transform, snow, new Vector3(0, 0.4f, 0), Vector3.Zero, new Vector3(1.5f, 0.4f, 1.5f), Mesh.Box);
            Box(obstacle.Transform, glow, new Vector3(0, 0.9f, 0), new Vector3(0, 0, 30), new Vector3(0.5f, 0.5f, 0.5f), Mesh.Sphere);
        }
        var batch = piece.AddComponent<StaticBatch>();
        host.Step(2);
        var joint = WindowTestKit.ShotPath("joint-batched");
        Assert.True(host.Screenshot(joint));
        // The slab and wall as one mesh, the three obstacles in one call.
        Assert.Equal(2, host.Renderer.LastDrawn);

        batch.Enabled = false;
        var single = WindowTestKit.ShotPath("joint-single");
        Assert.True(host.Screenshot(single));
        Assert.Equal(11, host.Renderer.LastDrawn);
        int off = Differing(joint, single);
        Assert.True(off < 40, $"{off} pixels differ");
        using var p = new Picture(joint);
        // Red is about 230, 26, 26 before lighting; snow and glow both fail on green.
        Assert.True(p.Count(0, 0, p.Width, p.Height, c => c.R > 150 && c.G < 60 && c.B < 60) > 300, "the red stripes are not there");
    });

    /// <summary>
    /// Adds one primitive under a parent, placed in the parent's local space. The object is named
    /// after its mesh, so siblings can share a name and cannot be told apart by it.
    /// </summary>
    private static void Box(Transform parent, Material m, Vector3 at, Vector3 euler, Vector3 scale, Mesh mesh)
    {
        var go = new GameObject(mesh.Name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Set(mesh, m);
    }
}
