using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One mesh to draw: what, with which colour, where, and how far along the view axis.</summary>
public struct RenderItem
{
    /// <summary>The renderer drawn, or none for a batch group's combined mesh.</summary>
    public MeshRenderer? Renderer;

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

    /// <summary>
    /// For a combined mesh: the colour of each slot this frame (the materials' colours, all opaque), the alpha saying
    /// how the slot is lit: 1 lit, 2 flat.
    /// </summary>
    public Color[]? SlotColors;

    /// <summary>
    /// For a rig mesh: each part's local-to-world matrix this frame (all zero for a hidden part); its colours are in
    /// <see cref="SlotColors"/>, one per part.
    /// </summary>
    public Matrix4x4[]? PartWorlds;

    /// <summary>
    /// For a rig mesh: its slot colours are taken as a material's colour is for a mesh drawn alone, so the parts look
    /// exactly as they would drawn one by one (a batch group's are taken as its combined mesh takes them).
    /// </summary>
    public bool SlotsAsDrawnAlone;
}

/// <summary>
/// What a camera sees this frame: the running renderers whose bounds meet the view volume, opaque ones front to
/// back, then see-through ones (alpha below 1) back to front. Fully transparent and mesh-less renderers are left
/// out. Opaque renderers marked <see cref="MeshRenderer.ShowThrough"/> are also listed apart, to be drawn again over
/// what hides them. Rebuilding reuses the lists, so a steady scene allocates nothing.
/// </summary>
public sealed class RenderQueue
{
    // Sorting moves small keys, not the items: an item holds a matrix, and moving those was most of the build.
    private float[] _keys = new float[512];
    private int[] _order = new int[512];
    private readonly List<RenderItem> _scratch = new(512);

    // The running renderers in no batch, gathered again only when membership changes; the members of batches that
    // are drawn part by part this frame are walked from their batches.
    private readonly List<MeshRenderer> _loose = new(512);
    private int _looseVersion = -1;
    private readonly List<MeshRenderer[]> _unbatched = new(64);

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
        _unbatched.Clear();
        var frustum = camera.GetFrustum();
        var t = camera.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        // Batches first: a group drawn as one mesh this frame takes its members out of the renderers' walk.
        var batches = RenderWorld.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            batch.Resolve();
            var groups = batch.Groups;
            for (int g = 0; g < groups.Length; g++)
            {
                var group = groups[g];
                if (group.InJoint)
                {
                    continue;
                }
                if (!group.Refresh(frustum, out bool culled))
                {
                    if (culled)
                    {
                        Culled++;
                    }
                    else if (!group.DrawnAsOne)
                    {
                        _unbatched.Add(group.Members);
                    }
                    continue;
                }
                var bounds = group.Bounds;
                Opaque.Add(new RenderItem
                {
                    Mesh = group.Plan.Mesh,
                    Material = group.Plan.Slots[0],
                    Color = Color.White,
                    World = group.World,
                    Depth = Vector3.Dot(bounds.Center - eye, forward),
                    SlotColors = group.SlotColors,
                });
            }
            if (batch.Joint != null)
            {
                int culledJoint = 0;
                bool drawn = batch.RefreshJoint(frustum, _unbatched, ref culledJoint);
                Culled += culledJoint;
                if (drawn)
                {
                    Opaque.Add(new RenderItem
                    {
                        Mesh = batch.JointMesh!,
                        Material = batch.JointMaterial!,
                        Color = Color.White,
                        World = Matrix4x4.Identity,
                        Depth = Vector3.Dot(batch.JointBounds.Center - eye, forward),
                        SlotColors = batch.JointColors,
                        PartWorlds = batch.JointWorlds,
                    });
                }
            }
        }
        // Rigs next: a model drawn in one call takes its parts out of the walk too.
        var rigs = RenderWorld.Rigs;
        for (int k = 0; k < rigs.Count; k++)
        {
            var rig = rigs[k];
            rig.Resolve();
            if (!rig.Refresh(frustum, out bool culled))
            {
                if (culled)
                {
                    Culled++;
                }
                else if (!rig.DrawnAsOne)
                {
                    _unbatched.Add(rig.Members);
                }
                continue;
            }
            var item = new RenderItem
            {
                Mesh = rig.Mesh!,
                Material = rig.FirstMaterial!,
                Color = Color.White,
                World = Matrix4x4.Identity,
                Depth = Vector3.Dot(rig.Bounds.Center - eye, forward),
                SlotColors = rig.Colors,
                PartWorlds = rig.Worlds,
                SlotsAsDrawnAlone = true,
            };
            Opaque.Add(item);
            if (rig.ShowThrough)
            {
                ShowThrough.Add(item);
            }
        }
        if (_looseVersion != RenderWorld.MembershipVersion)
        {
            _looseVersion = RenderWorld.MembershipVersion;
            _loose.Clear();
            var all = RenderWorld.Renderers;
            for (int i = 0; i < all.Count; i++)
            {
                var r = all[i];
                if (r._group == null && r._rig == null)
                {
                    _loose.Add(r);
                }
            }
        }
        for (int i = 0; i < _loose.Count; i++)
        {
            Add(_loose[i], frustum, eye, forward);
        }
        for (int u = 0; u < _unbatched.Count; u++)
        {
            var members = _unbatched[u];
            for (int i = 0; i < members.Length; i++)
            {
                // A member that stopped running has left the scene's renderers.
                if (members[i]._worldIndex >= 0)
                {
                    Add(members[i], frustum, eye, forward);
                }
            }
        }
        _unbatched.Clear();
        SortByDepth(Opaque, frontToBack: true);
        SortByDepth(Transparent, frontToBack: false);
    }

    private void Add(MeshRenderer r, in Frustum frustum, Vector3 eye, Vector3 forward)
    {
        var mesh = r.Mesh;
        var mat = r.SharedMaterial;
        if (mesh == null || mat == null)
        {
            return;
        }
        var color = mat.Color;
        color.A *= r.FadeAlpha;
        if (color.A <= 0.001f)
        {
            return;
        }
        var bounds = r.Bounds;
        if (!frustum.Intersects(bounds))
        {
            Culled++;
            return;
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

    private void SortByDepth(List<RenderItem> items, bool frontToBack)
    {
        int n = items.Count;
        if (n < 2)
        {
            return;
        }
        if (_keys.Length < n)
        {
            _keys = new float[n * 2];
            _order = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            float d = items[i].Depth;
            _keys[i] = frontToBack ? d : -d;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        _scratch.Clear();
        for (int i = 0; i < n; i++)
        {
            _scratch.Add(items[_order[i]]);
        }
        items.Clear();
        items.AddRange(_scratch);
    }
}
