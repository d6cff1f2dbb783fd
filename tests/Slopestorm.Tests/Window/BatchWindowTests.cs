/*
 * Checks that parts merged by StaticBatch draw as the same parts do unmerged, and that the merged
 * mesh lives as long as its clones. Both tests open a host on the window thread, build the same
 * two clones through Scene, and step frames before reading the renderer's counters. The first
 * compares two screenshots of one unchanged scene, with batching on and then off; the second
 * counts heap trims as the clones are destroyed one at a time.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Slopestorm.Tests.Window;

/// <summary>Parts merged into one mesh look exactly as the same parts drawn one by one, and their meshes are freed with them.</summary>
public class BatchWindowTests
{
    /// <summary>Two clones of a piece of every primitive, placed, turned and scaled, lit and flat.</summary>
    private static (GameObject a, GameObject b) Scene()
    {
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -14);
        cam.AddComponent<Camera>();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.LookRotation(new Vector3(0.45f, -0.75f, 0.5f), Vector3.UnitY);
        var snow = new Material(new Color(0.95f, 0.97f, 1f), "Snow");
        var pine = new Material(new Color(0.12f, 0.38f, 0.2f), "Pine");
        var rock = new Material(new Color(0.5f, 0.5f, 0.53f), "Rock");
        var glow = new Material(new Color(1f, 0.6f, 0.2f), "Glow") { Unlit = true };
        var template = GameObject.CreateTemplate("Piece");
        (MeshKind kind, Material m, Vector3 at, Vector3 euler, Vector3 scale)[] parts =
        {
            (MeshKind.Box, snow, new Vector3(0, -2, 0), new Vector3(0, 0, -8), new Vector3(7, 0.6f, 3)),
            (MeshKind.Cone, pine, new Vector3(-2, 0, 0), new Vector3(0, 30, 0), new Vector3(2, 3, 2)),
            (MeshKind.Sphere, rock, new Vector3(2, 0, 1), new Vector3(10, 20, 30), new Vector3(2, 1.5f, 1.8f)),
            (MeshKind.Cylinder, glow, new Vector3(0, 1.5f, -1), new Vector3(0, 0, 40), new Vector3(0.5f, 1, 0.5f)),
            (MeshKind.Capsule, snow, new Vector3(3, 2, 0), new Vector3(60, 0, 0), new Vector3(0.7f, 0.7f, 0.7f)),
        };
        foreach (var (kind, m, at, euler, scale) in parts)
        {
            var go = new GameObject(kind.ToString(), template.Transform);
            // Set after parenting, so these values are relative to the template, and each clone's
            // own position and turn carry all five parts along.
            go.Transform.LocalPosition = at;
            go.Transform.LocalEulerAngles = euler;
            go.Transform.LocalScale = scale;
            go.AddComponent<MeshRenderer>().Set(Mesh.Get(kind), m);
        }
        // Added to the template before it is cloned, so both clones carry a batch over the same
        // five parts.
        template.AddComponent<StaticBatch>();
        var a = EngineObject.Instantiate(template, new Vector3(-1, 3, 2), MathUtil.Euler(new Vector3(0, 20, 5)));
        var b = EngineObject.Instantiate(template, new Vector3(1, -4, 0), MathUtil.Euler(new Vector3(0, -35, 0)));
        return (a, b);
    }

    [WindowFact]
    public void A_merged_piece_looks_as_its_parts_do_and_its_mesh_goes_with_the_last_clone() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        var (a, b) = Scene();
        host.Step(2);
        var merged = WindowTestKit.ShotPath("batch-merged");
        Assert.True(host.Screenshot(merged));
        // Each clone counts as one draw, yet both share a single merged mesh, hence two drawn and
        // one combined.
        Assert.Equal(2, host.Renderer.LastDrawn);
        Assert.Equal(1, host.Renderer.CombinedMeshCount);

        a.GetComponent<StaticBatch>()!.Enabled = false;
        b.GetComponent<StaticBatch>()!.Enabled = false;
        var single = WindowTestKit.ShotPath("batch-single");
        Assert.True(host.Screenshot(single));
        // Unmerged, the two clones draw their five parts separately: 2 x 5 = 10. This proves the
        // second picture really took the other path.
        Assert.Equal(10, host.Renderer.LastDrawn);

        using (var p = new Picture(merged))
        using (var q = new Picture(single))
        {
            int off = 0;
            for (int y = 0; y < p.Height; y++)
            {
                for (int x = 0; x < p.Width; x++)
                {
                    var c = p[x, y];
                    var d = q[x, y];
                    // A pixel differs once any channel is more than 3 away: 100 against 103
                    // passes, 100 against 104 counts.
                    if (Math.Abs(c.R - d.R) > 3 || Math.Abs(c.G - d.G) > 3 || Math.Abs(c.B - d.B) > 3)
                    {
                        off++;
                    }
                }
            }
            // Edges may round a pixel the other way; shading, colour and placement are the same.
            Assert.True(off < 40, $"{off} pixels differ");
            // Two equally empty pictures would also match, so the green of the pine cones must be
            // seen in one of them.
            Assert.True(p.Count(0, 0, p.Width, p.Height, c => c.G > 80 && c.R < 60) > 500, "the cones are not there");
        }

        // With both clones gone, the merged mesh leaves the device.
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        host.Step(2);
        Assert.Equal(0, host.Renderer.CombinedMeshCount);
    });

    [WindowFact]
    public void A_merged_mesh_leaving_the_device_hands_the_C_heap_back_once() => WindowTestKit.OnWindowThread(() =>
    {
        using var host = WindowTestKit.Open();
        var (a, b) = Scene();
        // Past any trim the window's opening size asked for.
        host.Step(40);
        // Only the growth from here matters, as opening the window may already have trimmed the
        // heap.
        int trims = host.HeapTrims;

        // One clone left: its mesh stays on the device, nothing to hand back.
        EngineObject.Destroy(a);
        host.Step(5);
        Assert.Equal(1, host.Renderer.CombinedMeshCount);
        Assert.Equal(trims, host.HeapTrims);

        EngineObject.Destroy(b);
        host.Step(5);
        Assert.Equal(0, host.Renderer.CombinedMeshCount);
        Assert.Equal(trims + 1, host.HeapTrims);
        // Forty more frames show that the trim is not repeated.
        host.Step(40);
        Assert.Equal(trims + 1, host.HeapTrims);
    });
}
