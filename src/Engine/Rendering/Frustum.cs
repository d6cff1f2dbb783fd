using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A view volume of six planes whose normals point inward (normal · p + d ≥ 0 inside).</summary>
public readonly struct Frustum
{
    private readonly Plane _near;
    private readonly Plane _far;
    private readonly Plane _left;
    private readonly Plane _right;
    private readonly Plane _top;
    private readonly Plane _bottom;

    private Frustum(Plane near, Plane far, Plane left, Plane right, Plane top, Plane bottom)
    {
        _near = near;
        _far = far;
        _left = left;
        _right = right;
        _top = top;
        _bottom = bottom;
    }

    /// <summary>The volume of a perspective camera at a pose (vertical field of view in degrees).</summary>
    public static Frustum FromPerspective(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        float tanY = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Frustum(
            PlaneUtil.FromNormalAndPoint(forward, position + forward * near),
            PlaneUtil.FromNormalAndPoint(-forward, position + forward * far),
            Side(new Vector3(1f, 0f, tanX), rotation, position),
            Side(new Vector3(-1f, 0f, tanX), rotation, position),
            Side(new Vector3(0f, -1f, tanY), rotation, position),
            Side(new Vector3(0f, 1f, tanY), rotation, position));
    }

    private static Plane Side(Vector3 localNormal, Quaternion rotation, Vector3 position)
        => PlaneUtil.FromNormalAndPoint(Vector3.Transform(localNormal, rotation), position);

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds box)
        => Inside(_near, box) && Inside(_far, box) && Inside(_left, box) && Inside(_right, box)
        && Inside(_top, box) && Inside(_bottom, box);

    /// <summary>Whether the point lies inside every plane of the view volume.</summary>
    public bool Contains(Vector3 point)
        => Side(_near, point) && Side(_far, point) && Side(_left, point) && Side(_right, point)
        && Side(_top, point) && Side(_bottom, point);

    private static bool Side(in Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D >= 0f;

    private static bool Inside(in Plane p, in Bounds box)
    {
        var n = p.Normal;
        var e = box.Extents;
        float r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, box.Center) + p.D >= -r;
    }
}
