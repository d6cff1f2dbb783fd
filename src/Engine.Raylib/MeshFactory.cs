using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// Builds the low-poly primitive meshes on the GPU. Every primitive is symmetric in z, so one vertex set serves
/// both the engine's left-handed space and OpenGL's right-handed one; triangles wind counter-clockwise seen from
/// outside in OpenGL's space (the z flip of the model matrix is applied on both sides, which keeps the winding).
/// </summary>
internal static unsafe class MeshFactory
{
    public const int Slices = 12;

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector3 n)
        {
            Positions.Add(p);
            Normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle wound to face along its vertices' normals; degenerate ones are dropped.</summary>
        public void Triangle(int a, int b, int c)
        {
            var pa = Positions[a];
            var cross = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
            if (cross.LengthSquared() < 1e-12f)
            {
                return;
            }
            var n = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(cross, n) < 0f)
            {
                (b, c) = (c, b);
            }
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
    }

    /// <summary>One point of a lathe profile: radius and height, and the profile's outward normal there.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadius, float NormalY);

    public static Raylib_cs.Mesh Build(MeshKind kind) => Upload(Geometry(kind), null);

    /// <summary>
    /// The parts of a combined mesh in one mesh, in OpenGL's space, with each vertex's colour slot in its red byte.
    /// A primitive drawn alone takes its vertices as they are, mirrored in z, under S·M·S; a part here is placed with
    /// S·P·S, so the model matrix S·A·S of its anchor puts every vertex, normal and triangle where the part drawn
    /// alone would have them (the same diagonals in the same quads, so the same shading).
    /// </summary>
    public static Raylib_cs.Mesh BuildCombined(IReadOnlyList<MeshPart> parts)
    {
        var b = new Builder();
        var slots = new List<byte>();
        var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
        foreach (var part in parts)
        {
            var g = Geometry(part.Kind);
            var m = flip * part.Placement * flip;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int start = b.Positions.Count;
            for (int i = 0; i < g.Positions.Count; i++)
            {
                b.Add(Vector3.Transform(g.Positions[i], m), Vector3.TransformNormal(g.Normals[i], normalMatrix));
                slots.Add((byte)part.Slot);
            }
            for (int i = 0; i < g.Indices.Count; i += 3)
            {
                // Re-wound against the placed normals: a mirrored placement (the flip) turns triangles over.
                b.Triangle(start + g.Indices[i], start + g.Indices[i + 1], start + g.Indices[i + 2]);
            }
        }
        if (b.Positions.Count > ushort.MaxValue)
        {
            throw new ArgumentException($"a combined mesh of {b.Positions.Count} vertices is more than one draw can index", nameof(parts));
        }
        return Upload(b, slots);
    }

    /// <summary>
    /// The parts of a rig mesh in one mesh, with each vertex's colour slot in its red byte and its part + 1 in its
    /// green byte (the shader places it by that part's matrices). A primitive at no placement is taken as it is drawn
    /// alone; a placed one as a combined mesh places it (mirrored in z, re-wound against its placed normals).
    /// </summary>
    public static Raylib_cs.Mesh BuildRig(IReadOnlyList<MeshPart> parts)
    {
        var b = new Builder();
        var slots = new List<byte>();
        var marks = new List<byte>();
        var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
        foreach (var part in parts)
        {
            var g = Geometry(part.Kind);
            int start = b.Positions.Count;
            if (part.Placement.IsIdentity)
            {
                b.Positions.AddRange(g.Positions);
                b.Normals.AddRange(g.Normals);
                foreach (var index in g.Indices)
                {
                    b.Indices.Add((ushort)(start + index));
                }
            }
            else
            {
                var m = flip * part.Placement * flip;
                Matrix4x4.Invert(m, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                for (int i = 0; i < g.Positions.Count; i++)
                {
                    b.Add(Vector3.Transform(g.Positions[i], m), Vector3.TransformNormal(g.Normals[i], normalMatrix));
                }
                for (int i = 0; i < g.Indices.Count; i += 3)
                {
                    b.Triangle(start + g.Indices[i], start + g.Indices[i + 1], start + g.Indices[i + 2]);
                }
            }
            for (int i = 0; i < g.Positions.Count; i++)
            {
                slots.Add((byte)part.Slot);
                marks.Add((byte)(part.Part + 1));
            }
        }
        if (b.Positions.Count > ushort.MaxValue)
        {
            throw new ArgumentException($"a rig mesh of {b.Positions.Count} vertices is more than one draw can index", nameof(parts));
        }
        return Upload(b, slots, marks);
    }

    private static Builder Geometry(MeshKind kind)
    {
        var b = new Builder();
        switch (kind)
        {
            case MeshKind.Box:
                BuildBox(b);
                break;
            case MeshKind.Sphere:
                Lathe(b, SphereProfile(0.5f, 0f, 0f, 8));
                break;
            case MeshKind.Capsule:
                Lathe(b, CapsuleProfile());
                break;
            case MeshKind.Cylinder:
                Lathe(b, new[] { new ProfilePoint(0.5f, 1f, 1f, 0f), new ProfilePoint(0.5f, -1f, 1f, 0f) });
                Cap(b, 1f, 0.5f, up: true);
                Cap(b, -1f, 0.5f, up: false);
                break;
            case MeshKind.Cone:
                // Slope normal of a cone of radius 0.5 and height 1: (1, 0.5) normalised.
                Lathe(b, new[] { new ProfilePoint(0f, 0.5f, 1f, 0.5f), new ProfilePoint(0.5f, -0.5f, 1f, 0.5f) });
                Cap(b, -0.5f, 0.5f, up: false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a primitive mesh kind");
        }
        return b;
    }

    private static void BuildBox(Builder b)
    {
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            int i0 = b.Add(c - u - v, n);
            int i1 = b.Add(c + u - v, n);
            int i2 = b.Add(c + u + v, n);
            int i3 = b.Add(c - u + v, n);
            b.Quad(i0, i1, i2, i3);
        }
    }

    private static List<ProfilePoint> SphereProfile(float radius, float centreTop, float centreBottom, int rings)
    {
        var list = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float ny = i * 2 == rings ? 0f : MathF.Cos(theta);
            float nr = MathF.Sin(theta);
            if (i * 2 <= rings)
            {
                list.Add(new ProfilePoint(radius * nr, centreTop + radius * ny, nr, ny));
            }
            if (i * 2 >= rings && (i * 2 != rings || centreTop != centreBottom))
            {
                // Past the equator the lower half; a capsule repeats the equator there for its straight middle.
                list.Add(new ProfilePoint(radius * nr, centreBottom + radius * ny, nr, ny));
            }
        }
        return list;
    }

    private static List<ProfilePoint> CapsuleProfile() => SphereProfile(0.5f, 0.5f, -0.5f, 8);

    private static void Lathe(Builder b, IReadOnlyList<ProfilePoint> profile)
    {
        int ringStart = -1;
        for (int i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            int start = b.Positions.Count;
            for (int s = 0; s <= Slices; s++)
            {
                float phi = 2f * MathF.PI * s / Slices;
                float cos = MathF.Cos(phi);
                float sin = MathF.Sin(phi);
                b.Add(new Vector3(p.Radius * cos, p.Y, p.Radius * sin), new Vector3(p.NormalRadius * cos, p.NormalY, p.NormalRadius * sin));
            }
            if (ringStart >= 0)
            {
                for (int s = 0; s < Slices; s++)
                {
                    b.Quad(ringStart + s, ringStart + s + 1, start + s + 1, start + s);
                }
            }
            ringStart = start;
        }
    }

    private static void Cap(Builder b, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0f, y, 0f), n);
        int first = b.Positions.Count;
        for (int s = 0; s <= Slices; s++)
        {
            float phi = 2f * MathF.PI * s / Slices;
            b.Add(new Vector3(radius * MathF.Cos(phi), y, radius * MathF.Sin(phi)), n);
        }
        for (int s = 0; s < Slices; s++)
        {
            b.Triangle(centre, first + s, first + s + 1);
        }
    }

    private static Raylib_cs.Mesh Upload(Builder b, List<byte>? slots, List<byte>? marks = null)
    {
        int vc = b.Positions.Count;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = vc,
            TriangleCount = b.Indices.Count / 3,
        };
        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(b.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            var p = b.Positions[i];
            var n = b.Normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = 0f;
            mesh.TexCoords[i * 2 + 1] = 0f;
        }
        for (int i = 0; i < b.Indices.Count; i++)
        {
            mesh.Indices[i] = b.Indices[i];
        }
        if (slots != null)
        {
            mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 4));
            for (int i = 0; i < vc; i++)
            {
                mesh.Colors[i * 4] = slots[i];
                mesh.Colors[i * 4 + 1] = marks == null ? (byte)0 : marks[i];
                mesh.Colors[i * 4 + 2] = 0;
                mesh.Colors[i * 4 + 3] = 255;
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
