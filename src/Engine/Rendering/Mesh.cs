using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The primitive shapes the renderer knows.</summary>
public enum MeshKind
{
    /// <summary>A unit cube.</summary>
    Box = 0,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere = 1,

    /// <summary>An upright capsule, 1 wide and 2 tall.</summary>
    Capsule = 2,

    /// <summary>An upright cylinder, 1 wide and 2 tall.</summary>
    Cylinder = 3,

    /// <summary>A cone of base 1, pointing up.</summary>
    Cone = 4,

    /// <summary>Several primitives placed in one space and drawn as one (<see cref="Mesh.Combine"/>).</summary>
    Combined = 5,

    /// <summary>
    /// Several primitives drawn in one call, each at a placement of its own given at drawing time (the moving parts
    /// of one model, <see cref="Mesh.Rig"/>).
    /// </summary>
    Rig = 6,
}

/// <summary>
/// One primitive of a combined or rig mesh: its shape, its placement in the mesh's space, its colour slot, and in a
/// rig mesh the part whose matrices place it at drawing time.
/// </summary>
public readonly record struct MeshPart(MeshKind Kind, Matrix4x4 Placement, int Slot, int Part = 0);

/// <summary>An axis-aligned box: centre and half-size.</summary>
public readonly struct Bounds
{
    /// <summary>A box from its centre and half-size (taken as positive).</summary>
    public Bounds(Vector3 center, Vector3 extents)
    {
        Center = center;
        Extents = Vector3.Abs(extents);
    }

    /// <summary>The box's centre.</summary>
    public Vector3 Center { get; }

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents { get; }

    /// <summary>Full size on each axis.</summary>
    public Vector3 Size => Extents * 2f;

    /// <summary>The corner of smallest coordinates.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The corner of largest coordinates.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>Whether the point lies inside or on the box.</summary>
    public bool Contains(Vector3 p)
        => p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X
        && p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y
        && p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    /// <summary>The axis-aligned box that holds this box after a transform (row-vector matrix).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new Vector3(x, y, z));
    }

    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Center: {Center}, Extents: {Extents}");
}

/// <summary>
/// A primitive mesh of unit size, centred on its pivot; the transform's scale sizes it.
/// Box: 1 x 1 x 1. Sphere: diameter 1. Capsule and Cylinder: diameter 1, height 2 along y.
/// Cone: base diameter 1, height 1 along y, tip up.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    /// <summary>Colour slots a combined mesh can have: each part takes the colour of the material in its slot.</summary>
    public const int MaxSlots = 8;

    /// <summary>Parts a rig mesh can have: each is placed and coloured on its own when drawn.</summary>
    public const int MaxRigParts = 16;

    private static readonly List<Mesh> s_rigs = new();

    private static readonly List<Mesh> s_released = new();
    private static readonly object s_releasedLock = new();

    private Mesh(MeshKind kind, Vector3 extents)
    {
        Kind = kind;
        LocalBounds = new Bounds(Vector3.Zero, extents);
        Parts = Array.Empty<MeshPart>();
    }

    private Mesh(MeshPart[] parts, Bounds bounds, MeshKind kind = MeshKind.Combined)
    {
        Kind = kind;
        Parts = parts;
        LocalBounds = bounds;
    }

    /// <summary>The parts of a combined or rig mesh (none for a primitive).</summary>
    public IReadOnlyList<MeshPart> Parts { get; }

    /// <summary>
    /// Set by the renderer while it holds a copy of this combined mesh on the graphics device; a released mesh that
    /// has one goes on the list the renderer frees.
    /// </summary>
    public bool HasDeviceCopy { get; set; }

    /// <summary>A combined mesh whose device copy has been given up; it is uploaded again if drawn again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Primitives placed in one space, drawn in one call; slots run from 0 to <see cref="MaxSlots"/> - 1.</summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0)
        {
            throw new ArgumentException("a combined mesh needs at least one part", nameof(parts));
        }
        var array = new MeshPart[parts.Count];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < array.Length; i++)
        {
            var p = parts[i];
            if (p.Kind is MeshKind.Combined or MeshKind.Rig || (uint)p.Slot >= MaxSlots)
            {
                throw new ArgumentException($"part {i}: a primitive with a slot below {MaxSlots} is needed", nameof(parts));
            }
            array[i] = p;
            var b = Get(p.Kind).LocalBounds.Transformed(p.Placement);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        return new Mesh(array, new Bounds((min + max) * 0.5f, (max - min) * 0.5f));
    }

    /// <summary>
    /// The rig mesh of these primitives, part i being <paramref name="kinds"/>[i] as it is drawn alone; rigs of the
    /// same primitives in the same order share one mesh, kept for the process.
    /// </summary>
    public static Mesh Rig(IReadOnlyList<MeshKind> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        if (kinds.Count == 0 || kinds.Count > MaxRigParts)
        {
            throw new ArgumentException($"a rig mesh has 1 to {MaxRigParts} parts", nameof(kinds));
        }
        lock (s_rigs)
        {
            foreach (var rig in s_rigs)
            {
                if (SameKinds(rig.Parts, kinds))
                {
                    return rig;
                }
            }
            var parts = new MeshPart[kinds.Count];
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < parts.Length; i++)
            {
                var kind = kinds[i];
                if (kind is MeshKind.Combined or MeshKind.Rig)
                {
                    throw new ArgumentException($"part {i}: a rig is made of primitives", nameof(kinds));
                }
                parts[i] = new MeshPart(kind, Matrix4x4.Identity, i, i);
                var b = Get(kind).LocalBounds;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            var mesh = new Mesh(parts, new Bounds((min + max) * 0.5f, (max - min) * 0.5f), MeshKind.Rig);
            s_rigs.Add(mesh);
            return mesh;
        }
    }

    /// <summary>
    /// A rig mesh of primitives placed in the spaces of several parts (the obstacles of one piece, each moving on its
    /// own): each primitive lies where <see cref="MeshPart.Placement"/> puts it in the space of its
    /// <see cref="MeshPart.Part"/>, coloured by its <see cref="MeshPart.Slot"/>; both run below
    /// <see cref="MaxRigParts"/>. Not shared: its owner releases it like a combined mesh.
    /// </summary>
    public static Mesh Joint(IReadOnlyList<MeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0)
        {
            throw new ArgumentException("a joint mesh needs at least one part", nameof(parts));
        }
        var array = new MeshPart[parts.Count];
        for (int i = 0; i < array.Length; i++)
        {
            var p = parts[i];
            if (p.Kind is MeshKind.Combined or MeshKind.Rig || (uint)p.Slot >= MaxRigParts || (uint)p.Part >= MaxRigParts)
            {
                throw new ArgumentException($"part {i}: a primitive with a slot and a part below {MaxRigParts} is needed", nameof(parts));
            }
            array[i] = p;
        }
        // Its parts move apart: the box is the first part's, only for completeness; culling uses the parts' own boxes.
        return new Mesh(array, Get(array[0].Kind).LocalBounds.Transformed(array[0].Placement), MeshKind.Rig);
    }

    private static bool SameKinds(IReadOnlyList<MeshPart> parts, IReadOnlyList<MeshKind> kinds)
    {
        if (parts.Count != kinds.Count)
        {
            return false;
        }
        for (int i = 0; i < kinds.Count; i++)
        {
            if (parts[i].Kind != kinds[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Gives up the device copy of a combined or joint mesh (its owner is gone); a later draw uploads it again.</summary>
    public void Release()
    {
        if (Kind is not MeshKind.Combined and not MeshKind.Rig)
        {
            return;
        }
        lock (s_releasedLock)
        {
            if (HasDeviceCopy && !IsReleased)
            {
                s_released.Add(this);
            }
            IsReleased = true;
        }
    }

    /// <summary>Marks a released combined mesh as in use again (drawn by a new owner).</summary>
    public void Reuse()
    {
        lock (s_releasedLock)
        {
            if (IsReleased)
            {
                IsReleased = false;
                s_released.Remove(this);
            }
        }
    }

    /// <summary>Moves the released meshes that still have a device copy into <paramref name="into"/> (the renderer frees them).</summary>
    public static void TakeReleased(List<Mesh> into)
    {
        lock (s_releasedLock)
        {
            into.AddRange(s_released);
            s_released.Clear();
        }
    }

    /// <summary>Which primitive this is.</summary>
    public MeshKind Kind { get; }

    /// <summary>Bounds in the mesh's own space.</summary>
    public Bounds LocalBounds { get; }

    /// <summary>The primitive's name.</summary>
    public string Name => Kind.ToString();

    /// <summary>The shared unit cube.</summary>
    public static Mesh Box { get; } = new(MeshKind.Box, new Vector3(0.5f));

    /// <summary>The shared sphere.</summary>
    public static Mesh Sphere { get; } = new(MeshKind.Sphere, new Vector3(0.5f));

    /// <summary>The shared capsule.</summary>
    public static Mesh Capsule { get; } = new(MeshKind.Capsule, new Vector3(0.5f, 1f, 0.5f));

    /// <summary>The shared cylinder.</summary>
    public static Mesh Cylinder { get; } = new(MeshKind.Cylinder, new Vector3(0.5f, 1f, 0.5f));

    /// <summary>The shared cone.</summary>
    public static Mesh Cone { get; } = new(MeshKind.Cone, new Vector3(0.5f));

    /// <summary>The shared mesh of a primitive kind.</summary>
    public static Mesh Get(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box,
        MeshKind.Sphere => Sphere,
        MeshKind.Capsule => Capsule,
        MeshKind.Cylinder => Cylinder,
        MeshKind.Cone => Cone,
        MeshKind.Combined => throw new ArgumentException("a combined mesh is made with Combine", nameof(kind)),
        MeshKind.Rig => throw new ArgumentException("a rig mesh is made with Rig", nameof(kind)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown mesh kind"),
    };

    /// <inheritdoc/>
    public override string ToString() => Name;
}
