using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One mesh to draw: what, with which colour, where, and how far along the view axis.</summary>
public struct RenderItem
{
    /// <summary>The renderer drawn.</summary>
    public MeshRenderer Renderer;

    /// <summary>Its mesh.</summary>
    public Mesh Mesh;

    /// <summary>Its material.</summary>
    public Material Material;

    /// <summary>The colour to draw with (the material's, or the renderer's own).</summary>
    public Color Color;

    /// <summary>Local to world, row-vector convention (System.Numerics).</summary>
    public Matrix4x4 World;

    /// <summary>Distance of the bounds' centre along the camera's forward axis.</summary>
    public float Depth;
}

/// <summary>
/// What a camera sees this frame: the running renderers whose bounds meet the view volume, opaque ones front to
/// back, then see-through ones (alpha below 1) back to front. Fully transparent and mesh-less renderers are left
/// out. Opaque renderers marked <see cref="MeshRenderer.ShowThrough"/> are also listed apart, to be drawn again over
/// what hides them. Rebuilding reuses the lists, so a steady scene allocates nothing.
/// </summary>
public sealed class RenderQueue
{
    // Cached delegates: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<RenderItem> s_frontToBack = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<RenderItem> s_backToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>Opaque items, front to back.</summary>
    public List<RenderItem> Opaque { get; } = new(512);

    /// <summary>See-through items, back to front.</summary>
    public List<RenderItem> Transparent { get; } = new(64);

    /// <summary>The opaque items to show through what stands in front of them (they are in <see cref="Opaque"/> too).</summary>
    public List<RenderItem> ShowThrough { get; } = new(32);

    /// <summary>Running renderers left out because they lie outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Empties both lists, keeping their room.</summary>
    public void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        ShowThrough.Clear();
        Culled = 0;
    }

    /// <summary>Fills the lists with what the camera sees this frame.</summary>
    public void Build(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Clear();
        var frustum = camera.GetFrustum();
        var t = camera.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var list = RenderWorld.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.SharedMaterial;
            if (mesh == null || mat == null)
            {
                continue;
            }
            var color = mat.Color;
            color.A *= r.FadeAlpha;
            if (color.A <= 0.001f)
            {
                continue;
            }
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds))
            {
                Culled++;
                continue;
            }
            var item = new RenderItem
            {
                Renderer = r,
                Mesh = mesh,
                Material = mat,
                Color = color,
                World = r.WorldMatrix,
                Depth = Vector3.Dot(bounds.Center - eye, forward),
            };
            if (color.A < 0.999f)
            {
                Transparent.Add(item);
            }
            else
            {
                Opaque.Add(item);
                if (r.ShowThrough)
                {
                    ShowThrough.Add(item);
                }
            }
        }
        Opaque.Sort(s_frontToBack);
        Transparent.Sort(s_backToFront);
    }
}
