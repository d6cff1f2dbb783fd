using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws the still parts of a hierarchy (a course piece, a tree) as few combined meshes: the mesh renderers under
/// this object are grouped by the nearest object that carries a behaviour of its own (an obstacle that grows, a
/// booster that spins) or else this object, and each group of two or more becomes one mesh in that object's space,
/// drawn with that object's placement and culled with one cached box. The combined meshes are made once per
/// template (clones share them through the plan) and each part keeps its material's colour as it is at drawing time.
/// A group whose parts change (moved inside the group, another mesh or material, hidden, see-through, fading) is
/// drawn part by part again until it is as it was. Flat (unlit) and lit parts mix in one mesh.
/// </summary>
public sealed class StaticBatch : Behaviour
{
    // Shared with clones (an asset of the template), so they draw the same combined meshes.
    [Serialized]
    private BatchPlan _plan = new();

    private BatchGroup[]? _groups;
    private BatchGroup[]? _joint;
    private Matrix4x4[] _jointWorlds = Array.Empty<Matrix4x4>();
    private Color[] _jointColors = Array.Empty<Color>();
    private Bounds _jointBounds;
    private bool _resolved;
    private bool _holding;

    internal int _worldIndex = -1;

    /// <summary>The groups drawn as one mesh each (resolved on first drawing).</summary>
    internal BatchGroup[] Groups => _groups ?? Array.Empty<BatchGroup>();

    /// <summary>Groups this batch draws as one mesh, once it has been drawn.</summary>
    public int GroupCount => _groups?.Length ?? 0;

    /// <summary>The groups of moving objects drawn together in one call (none when the piece has fewer than two).</summary>
    internal BatchGroup[]? Joint => _joint;

    /// <summary>The joint call's mesh.</summary>
    internal Mesh? JointMesh => _joint != null ? _plan.JointMesh : null;

    /// <summary>Each joint group's anchor placement this frame (all zero when it is not in the call).</summary>
    internal Matrix4x4[] JointWorlds => _jointWorlds;

    /// <summary>The joint call's slot colours this frame: 1 lit, 2 flat in the alpha.</summary>
    internal Color[] JointColors => _jointColors;

    /// <summary>The box around the joint groups in the call this frame.</summary>
    internal Bounds JointBounds => _jointBounds;

    /// <summary>The material of the joint call's first slot.</summary>
    internal Material? JointMaterial => _plan.JointPalette.Length > 0 ? _plan.JointPalette[0] : null;

    /// <summary>
    /// Checks the joint groups for this frame: answers whether the joint call draws any. A group left out of it gets
    /// a zero placement: out of view it counts in <paramref name="culled"/>, changed its members go on
    /// <paramref name="unbatched"/> to be drawn one by one.
    /// </summary>
    internal bool RefreshJoint(in Frustum frustum, List<MeshRenderer[]> unbatched, ref int culled)
    {
        var joint = _joint!;
        int shown = 0;
        Vector3 min = default, max = default;
        for (int j = 0; j < joint.Length; j++)
        {
            var group = joint[j];
            if (!group.Refresh(frustum, out bool out_))
            {
                _jointWorlds[j] = default;
                if (out_)
                {
                    culled++;
                }
                else if (!group.DrawnAsOne)
                {
                    unbatched.Add(group.Members);
                }
                continue;
            }
            _jointWorlds[j] = group.World;
            var b = group.Bounds;
            min = shown == 0 ? b.Min : Vector3.Min(min, b.Min);
            max = shown == 0 ? b.Max : Vector3.Max(max, b.Max);
            shown++;
        }
        if (shown == 0)
        {
            return false;
        }
        _jointBounds = new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
        var palette = _plan.JointPalette;
        for (int i = 0; i < palette.Length; i++)
        {
            var m = palette[i];
            var c = m.Color;
            _jointColors[i] = new Color(c.R, c.G, c.B, m.Unlit ? 2f : 1f);
        }
        return true;
    }

    /// <summary>Holds the shared plan, so its combined meshes stay on the device while a clone uses them.</summary>
    protected internal override void OnEnabled()
    {
        _plan.Hold();
        _holding = true;
    }

    /// <summary>Lets the plan go (the last clone frees its meshes) and hands the renderers back to one-by-one drawing.</summary>
    protected internal override void OnDisabled()
    {
        if (_holding)
        {
            _holding = false;
            _plan.Let();
        }
        Unmark();
    }

    internal override void OnRunningChanged(bool running)
    {
        if (running)
        {
            RenderWorld.Add(this);
        }
        else
        {
            RenderWorld.Remove(this);
        }
    }

    /// <summary>Finds this clone's groups (making the plan from it on the template's first drawing).</summary>
    internal void Resolve()
    {
        if (_resolved)
        {
            return;
        }
        _resolved = true;
        RenderWorld.BatchesChanged();
        if (!_plan.Made)
        {
            _plan.Make(Transform);
        }
        var list = new List<BatchGroup>(_plan.Groups.Count);
        var byPlan = new BatchGroup?[_plan.Groups.Count];
        for (int i = 0; i < byPlan.Length; i++)
        {
            var group = _plan.Groups[i].Resolve(Transform);
            if (group != null)
            {
                list.Add(group);
                byPlan[i] = group;
            }
        }
        _groups = list.ToArray();
        // The moving groups go in the joint call only if this clone has every one of them.
        var jointPlan = _plan.JointGroups;
        bool whole = jointPlan.Length > 0;
        foreach (int g in jointPlan)
        {
            whole &= byPlan[g] != null;
        }
        if (whole)
        {
            _joint = new BatchGroup[jointPlan.Length];
            for (int j = 0; j < jointPlan.Length; j++)
            {
                _joint[j] = byPlan[jointPlan[j]]!;
                _joint[j].InJoint = true;
            }
            _jointWorlds = new Matrix4x4[jointPlan.Length];
            _jointColors = new Color[_plan.JointPalette.Length];
        }
    }

    private void Unmark()
    {
        if (_groups == null)
        {
            return;
        }
        foreach (var g in _groups)
        {
            g.InJoint = false;
            g.Unmark();
        }
        _groups = null;
        _joint = null;
        _resolved = false;
    }
}

/// <summary>How a template's renderers are grouped, and each group's combined mesh: made once, shared by the clones.</summary>
[SharedAsset]
internal sealed class BatchPlan
{
    private int _holders;

    public bool Made { get; private set; }

    public List<GroupPlan> Groups { get; } = new();

    /// <summary>The groups anchored at moving objects below the root, drawn together in one call (indices into <see cref="Groups"/>).</summary>
    public int[] JointGroups { get; private set; } = Array.Empty<int>();

    /// <summary>The joint call's materials, one per slot.</summary>
    public Material[] JointPalette { get; private set; } = Array.Empty<Material>();

    /// <summary>The joint call's mesh: each joint group's parts in its anchor's space, the group being the part.</summary>
    public Mesh? JointMesh { get; private set; }

    public void Hold()
    {
        if (_holders++ == 0)
        {
            foreach (var g in Groups)
            {
                g.Mesh.Reuse();
            }
            JointMesh?.Reuse();
        }
    }

    /// <summary>The last clone using the plan is gone: the combined meshes give up their device copies.</summary>
    public void Let()
    {
        if (_holders > 0 && --_holders == 0)
        {
            foreach (var g in Groups)
            {
                g.Mesh.Release();
            }
            JointMesh?.Release();
        }
    }

    public void Make(Transform root)
    {
        Made = true;
        var byAnchor = new Dictionary<Transform, List<MeshRenderer>>();
        var order = new List<Transform>();
        Collect(root, root, root, byAnchor, order);
        foreach (var anchor in order)
        {
            var members = byAnchor[anchor];
            var materials = new List<Material>(Mesh.MaxSlots);
            var parts = new List<MeshPart>(members.Count);
            var paths = new List<int[]>(members.Count);
            var kept = new List<MeshRenderer>(members.Count);
            foreach (var r in members)
            {
                var material = r.SharedMaterial!;
                int slot = materials.IndexOf(material);
                if (slot < 0)
                {
                    if (materials.Count == Mesh.MaxSlots)
                    {
                        continue;
                    }
                    slot = materials.Count;
                    materials.Add(material);
                }
                parts.Add(new MeshPart(r.Mesh!.Kind, PlacementIn(r.Transform, anchor), slot));
                paths.Add(PathFrom(anchor, r.Transform));
                kept.Add(r);
            }
            if (kept.Count < 2)
            {
                continue;
            }
            Groups.Add(new GroupPlan(PathFrom(root, anchor), paths.ToArray(), kept.Select(r => r.Mesh!).ToArray(),
                kept.Select(r => r.SharedMaterial!).ToArray(), materials.ToArray(), Mesh.Combine(parts)));
        }
        MakeJoint();
        if (_holders > 0)
        {
            foreach (var g in Groups)
            {
                g.Mesh.Reuse();
            }
            JointMesh?.Reuse();
        }
    }

    /// <summary>
    /// Puts the groups of moving objects (obstacles that grow, boosters that spin) in one mesh whose parts are those
    /// groups, as long as there are two or more and they fit the call's parts and colour slots.
    /// </summary>
    private void MakeJoint()
    {
        var joint = new List<int>();
        var palette = new List<Material>();
        for (int g = 0; g < Groups.Count && joint.Count < Mesh.MaxRigParts; g++)
        {
            var plan = Groups[g];
            if (plan.AnchorPath.Length == 0)
            {
                continue;
            }
            int added = plan.Slots.Count(m => !palette.Contains(m));
            if (palette.Count + added > Mesh.MaxRigParts)
            {
                continue;
            }
            foreach (var m in plan.Slots)
            {
                if (!palette.Contains(m))
                {
                    palette.Add(m);
                }
            }
            joint.Add(g);
        }
        if (joint.Count < 2)
        {
            return;
        }
        var parts = new List<MeshPart>();
        for (int j = 0; j < joint.Count; j++)
        {
            var plan = Groups[joint[j]];
            foreach (var p in plan.Mesh.Parts)
            {
                parts.Add(new MeshPart(p.Kind, p.Placement, palette.IndexOf(plan.Slots[p.Slot]), j));
            }
        }
        JointGroups = joint.ToArray();
        JointPalette = palette.ToArray();
        JointMesh = Mesh.Joint(parts);
    }

    /// <summary>
    /// Gathers the renderers that can be merged, keyed by the object whose space they are merged in: the nearest one
    /// at or above them with a behaviour of its own, or the root. Another batch below takes its own part of the tree.
    /// </summary>
    private static void Collect(Transform root, Transform t, Transform anchor, Dictionary<Transform, List<MeshRenderer>> byAnchor, List<Transform> order)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }
        if (t != root)
        {
            if (go.GetComponent<StaticBatch>() != null || go.GetComponent<RigBatch>() != null)
            {
                return;
            }
            if (HasOwnBehaviour(go))
            {
                anchor = t;
            }
        }
        foreach (var r in go.GetComponents<MeshRenderer>())
        {
            if (CanMerge(r))
            {
                if (!byAnchor.TryGetValue(anchor, out var list))
                {
                    byAnchor[anchor] = list = new List<MeshRenderer>();
                    order.Add(anchor);
                }
                list.Add(r);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(root, t.GetChild(i), anchor, byAnchor, order);
        }
    }

    private static bool HasOwnBehaviour(GameObject go)
    {
        foreach (var b in go.GetComponents<Behaviour>())
        {
            // Renderers and colliders move nothing; any other behaviour may move its object.
            if (b is not MeshRenderer and not Physics.Collider and not RigBatch)
            {
                return true;
            }
        }
        return false;
    }

    internal static bool CanMerge(MeshRenderer r)
        => r.Enabled && r.Mesh is { Kind: not MeshKind.Combined and not MeshKind.Rig } && r.SharedMaterial is { } m && !m.IsTransparent && r.FadeWith == null && !r.ShowThrough;

    /// <summary>The renderer's placement in the anchor's space, composed from the local placements between them.</summary>
    private static Matrix4x4 PlacementIn(Transform t, Transform anchor)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x != anchor && x != null; x = x.Parent)
        {
            m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        }
        return m;
    }

    /// <summary>Child indices from <paramref name="from"/> down to <paramref name="to"/>.</summary>
    private static int[] PathFrom(Transform from, Transform to)
    {
        var path = new List<int>();
        for (var x = to; x != from && x != null; x = x.Parent)
        {
            path.Add(x.GetSiblingIndex());
        }
        path.Reverse();
        return path.ToArray();
    }

    internal static Transform? Follow(Transform from, int[] path)
    {
        var t = from;
        foreach (int i in path)
        {
            if (i >= t.ChildCount)
            {
                return null;
            }
            t = t.GetChild(i);
        }
        return t;
    }
}

/// <summary>One group of a plan: where its anchor and members stand in the template, and its combined mesh.</summary>
internal sealed class GroupPlan
{
    public GroupPlan(int[] anchorPath, int[][] memberPaths, Mesh[] meshes, Material[] materials, Material[] slots, Mesh mesh)
    {
        AnchorPath = anchorPath;
        MemberPaths = memberPaths;
        Meshes = meshes;
        Materials = materials;
        Slots = slots;
        Mesh = mesh;
    }

    public int[] AnchorPath { get; }

    public int[][] MemberPaths { get; }

    public Mesh[] Meshes { get; }

    public Material[] Materials { get; }

    /// <summary>The material of each colour slot.</summary>
    public Material[] Slots { get; }

    public Mesh Mesh { get; }

    /// <summary>This group in a clone, or none when the clone's tree is not laid out as the plan's.</summary>
    public BatchGroup? Resolve(Transform root)
    {
        var anchor = BatchPlan.Follow(root, AnchorPath);
        if (anchor == null)
        {
            return null;
        }
        var members = new MeshRenderer[MemberPaths.Length];
        for (int i = 0; i < members.Length; i++)
        {
            var t = BatchPlan.Follow(anchor, MemberPaths[i]);
            var r = t?.GameObject.GetComponent<MeshRenderer>();
            if (r == null || !ReferenceEquals(r.Mesh, Meshes[i]) || !ReferenceEquals(r.SharedMaterial, Materials[i]) || r._group != null || r._rig != null)
            {
                return null;
            }
            members[i] = r;
        }
        var group = new BatchGroup(this, anchor, members);
        foreach (var r in members)
        {
            r._group = group;
        }
        RenderWorld.MembershipChanged();
        return group;
    }
}

/// <summary>A group in one clone: its anchor, its renderers, whether it is drawn as one this frame, its cached box.</summary>
internal sealed class BatchGroup
{
    private readonly MeshRenderer[] _members;
    private readonly Transform[] _chain;
    private readonly int _chainVersion;
    private int _boundsVersion = -1;
    private Bounds _bounds;
    private Matrix4x4 _world;
    private readonly Color[] _slotColors;

    public BatchGroup(GroupPlan plan, Transform anchor, MeshRenderer[] members)
    {
        Plan = plan;
        Anchor = anchor;
        _members = members;
        _slotColors = new Color[plan.Slots.Length];
        // Every transform between a member and the anchor: a change in any of them moves a part inside the group.
        var chain = new List<Transform>();
        foreach (var r in members)
        {
            for (var x = r.Transform; x != anchor && x != null; x = x.Parent)
            {
                if (!chain.Contains(x))
                {
                    chain.Add(x);
                }
            }
        }
        _chain = chain.ToArray();
        _chainVersion = ChainVersion();
    }

    public GroupPlan Plan { get; }

    public Transform Anchor { get; }

    /// <summary>The renderers merged in this group.</summary>
    public MeshRenderer[] Members => _members;

    /// <summary>Drawn as one mesh in this frame: its members are left out of the frame's list.</summary>
    public bool DrawnAsOne { get; private set; }

    /// <summary>The slot colours as of this frame; the alpha says how the slot is lit (1 lit, 2 flat, as unlit materials).</summary>
    public Color[] SlotColors => _slotColors;

    public Matrix4x4 World => _world;

    public Bounds Bounds => _bounds;

    /// <summary>Drawn in its batch's joint call rather than on its own.</summary>
    public bool InJoint { get; set; }

    /// <summary>Set when a member is given a mesh; cleared once every member has the mesh it was merged with.</summary>
    public bool MeshChanged { get; set; }

    private int ChainVersion()
    {
        int sum = 0;
        foreach (var t in _chain)
        {
            sum += t.LocalVersion;
        }
        return sum;
    }

    /// <summary>
    /// Checks the group for this frame against the view: answers whether its combined mesh is drawn. A group out of
    /// view whose parts are where and what they were needs no other check: its parts lie inside its box, so they are
    /// left out with it (<paramref name="culled"/>). A group in view is drawn as one only if every part is shown as it
    /// was made; otherwise its parts are drawn one by one.
    /// </summary>
    public bool Refresh(in Frustum frustum, out bool culled)
    {
        culled = false;
        DrawnAsOne = false;
        var members = _members;
        var plan = Plan;
        if (ChainVersion() != _chainVersion)
        {
            return false;
        }
        // A member's new mesh says so (it may poke out of the box); until all are as made again, look each frame.
        if (MeshChanged)
        {
            for (int i = 0; i < members.Length; i++)
            {
                if (!ReferenceEquals(members[i].Mesh, plan.Meshes[i]))
                {
                    return false;
                }
            }
            MeshChanged = false;
        }
        var t = Anchor;
        if (_boundsVersion != t.Version)
        {
            _world = t.LocalToWorldMatrix;
            _bounds = plan.Mesh.LocalBounds.Transformed(_world);
            _boundsVersion = t.Version;
        }
        if (!frustum.Intersects(_bounds))
        {
            culled = true;
            DrawnAsOne = true;
            return false;
        }
        for (int i = 0; i < members.Length; i++)
        {
            var r = members[i];
            if (r._worldIndex < 0 || !ReferenceEquals(r.SharedMaterial, plan.Materials[i]) || r.FadeWith != null)
            {
                return false;
            }
        }
        var slots = plan.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            var m = slots[i];
            if (m.IsTransparent)
            {
                return false;
            }
            // Opaque, so the alpha carries the slot's lighting instead: 1 lit, 2 flat.
            var c = m.Color;
            _slotColors[i] = new Color(c.R, c.G, c.B, m.Unlit ? 2f : 1f);
        }
        DrawnAsOne = true;
        return true;
    }

    public void Unmark()
    {
        DrawnAsOne = false;
        RenderWorld.MembershipChanged();
        foreach (var r in _members)
        {
            if (ReferenceEquals(r._group, this))
            {
                r._group = null;
            }
        }
    }
}
