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
}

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
    private Mesh(MeshKind kind, Vector3 extents)
    {
        Kind = kind;
        LocalBounds = new Bounds(Vector3.Zero, extents);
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
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown mesh kind"),
    };

    /// <inheritdoc/>
    public override string ToString() => Name;
}
