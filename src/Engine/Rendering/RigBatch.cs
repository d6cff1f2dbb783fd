using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws the mesh renderers under this object (a runner's torso, head and limbs, each moving on its own) in one call:
/// one mesh holds the parts' primitives, and each part is placed and coloured at drawing time from its renderer's
/// transform and material, so moving parts cost nothing but their matrices. The model is culled as one by the box
/// around its parts. A hidden part (inactive, disabled, without a material, fully faded) is left out of the call.
/// While a part is in a state the one call cannot show (see-through or fading, another primitive than it was made
/// with, a show-through flag unlike the others') the parts are drawn one by one again. Another batch below this
/// object takes its own part of the tree; parts past <see cref="Mesh.MaxRigParts"/> are drawn one by one.
/// </summary>
public sealed class RigBatch : Behaviour
{
    private MeshRenderer[]? _members;
    private Matrix4x4[] _worlds = Array.Empty<Matrix4x4>();
    private Color[] _colors = Array.Empty<Color>();
    private Mesh? _mesh;
    private Bounds _bounds;

    internal int _worldIndex = -1;

    /// <summary>Parts drawn in the one call, once the model has been drawn.</summary>
    public int PartCount => _members?.Length ?? 0;

    /// <summary>Whether the last frame drew the parts as one (or left them all out: hidden or out of view).</summary>
    public bool DrawnAsOne { get; private set; }

    /// <summary>The parts drawn in the one call (none before the first drawing).</summary>
    internal MeshRenderer[] Members => _members ?? Array.Empty<MeshRenderer>();

    /// <summary>The rig mesh of the parts, or none before the first drawing or with fewer than two parts.</summary>
    internal Mesh? Mesh => _mesh;

    /// <summary>Each part's local-to-world matrix this frame; a hidden part's is all zero.</summary>
    internal Matrix4x4[] Worlds => _worlds;

    /// <summary>Each part's colour this frame, opaque; the alpha says how it is lit (1 lit, 2 flat).</summary>
    internal Color[] Colors => _colors;

    /// <summary>The box around the shown parts this frame.</summary>
    internal Bounds Bounds => _bounds;

    /// <summary>Whether the parts show through what hides them (all alike).</summary>
    internal bool ShowThrough { get; private set; }

    /// <summary>The material of the first part shown this frame.</summary>
    internal Material? FirstMaterial { get; private set; }

    /// <summary>Hands the parts back to one-by-one drawing; they are gathered again when next drawn.</summary>
    protected internal override void OnDisabled() => Unmark();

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

    /// <summary>Gathers the parts on the first drawing: every primitive renderer below, active or not.</summary>
    internal void Resolve()
    {
        if (_members != null)
        {
            return;
        }
        var found = new List<MeshRenderer>(Mesh.MaxRigParts);
        Collect(Transform, found);
        if (found.Count < 2)
        {
            _members = Array.Empty<MeshRenderer>();
            return;
        }
        var kinds = new MeshKind[found.Count];
        for (int i = 0; i < kinds.Length; i++)
        {
            kinds[i] = found[i].Mesh!.Kind;
            found[i]._rig = this;
        }
        RenderWorld.MembershipChanged();
        _members = found.ToArray();
        _mesh = Mesh.Rig(kinds);
        _worlds = new Matrix4x4[kinds.Length];
        _colors = new Color[kinds.Length];
    }

    private void Collect(Transform t, List<MeshRenderer> found)
    {
        var go = t.GameObject;
        if (t != Transform && (go.GetComponent<RigBatch>() != null || go.GetComponent<StaticBatch>() != null))
        {
            return;
        }
        foreach (var r in go.GetComponents<MeshRenderer>())
        {
            if (found.Count < Mesh.MaxRigParts && r._rig == null && r._group == null && r.Mesh is { Kind: not MeshKind.Combined and not MeshKind.Rig })
            {
                found.Add(r);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), found);
        }
    }

    /// <summary>
    /// Checks the parts for this frame against the view: answers whether the one call draws them. When it does not,
    /// <see cref="DrawnAsOne"/> says whether the parts are left out all the same (all hidden, or out of view:
    /// <paramref name="culled"/>) or drawn one by one.
    /// </summary>
    internal bool Refresh(in Frustum frustum, out bool culled)
    {
        culled = false;
        DrawnAsOne = false;
        var members = _members;
        var mesh = _mesh;
        if (members == null || mesh == null)
        {
            return false;
        }
        var parts = mesh.Parts;
        int shown = 0;
        bool showThrough = false;
        Material? first = null;
        Vector3 min = default, max = default;
        for (int i = 0; i < members.Length; i++)
        {
            var r = members[i];
            var m = r.Mesh;
            var mat = r.SharedMaterial;
            if (r._worldIndex < 0 || m == null || mat == null)
            {
                _worlds[i] = default;
                continue;
            }
            if (m.Kind != parts[i].Kind)
            {
                return false;
            }
            var c = mat.Color;
            float alpha = c.A * r.FadeAlpha;
            if (alpha <= 0.001f)
            {
                _worlds[i] = default;
                continue;
            }
            if (alpha < 0.999f)
            {
                return false;
            }
            if (shown == 0)
            {
                showThrough = r.ShowThrough;
                first = mat;
            }
            else if (r.ShowThrough != showThrough)
            {
                return false;
            }
            var b = r.Bounds;
            if (shown == 0)
            {
                min = b.Min;
                max = b.Max;
            }
            else
            {
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            shown++;
            _worlds[i] = r.WorldMatrix;
            _colors[i] = new Color(c.R, c.G, c.B, mat.Unlit ? 2f : 1f);
        }
        DrawnAsOne = true;
        if (shown == 0)
        {
            return false;
        }
        _bounds = new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
        if (!frustum.Intersects(_bounds))
        {
            culled = true;
            return false;
        }
        ShowThrough = showThrough;
        FirstMaterial = first;
        return true;
    }

    private void Unmark()
    {
        DrawnAsOne = false;
        if (_members == null)
        {
            return;
        }
        foreach (var r in _members)
        {
            if (ReferenceEquals(r._rig, this))
            {
                r._rig = null;
            }
        }
        _members = null;
        _mesh = null;
        RenderWorld.MembershipChanged();
    }
}
