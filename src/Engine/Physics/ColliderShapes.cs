using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A Jitter2 shape that knows the collider it stands for, so filters and queries can find it without a lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>Sets the box the tree places the shape by (its true box is worked out again on its next update).</summary>
    public void PlaceBox(in JBoundingBox box) => WorldBoundingBox = box;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>
    /// The exact ray test of a capsule (a cylinder along y with a sphere at each end), in place of the general support
    /// point search, which costs about a microsecond a ray. Like that search it answers a hit at 0 with no normal
    /// for a ray that starts inside.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        => ShapeRays.Capsule(Radius, Length * 0.5f, origin, direction, out normal, out lambda);
}

/// <summary>A collider placed away from its rigid body's origin (an offset centre or a child object).</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>The placed shape's own ray test, in its frame (the general support point search is much slower).</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, m);
        return true;
    }
}

/// <summary>Exact ray tests of simple shapes in their own frames.</summary>
internal static class ShapeRays
{
    /// <summary>
    /// A ray against a capsule whose core runs from (0, -halfLength, 0) to (0, halfLength, 0). A ray starting inside
    /// hits at 0 with a zero normal; otherwise the nearest entry point with the outward unit normal.
    /// </summary>
    public static bool Capsule(float radius, float halfLength, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float r2 = radius * radius;
        float cy = Math.Clamp(origin.Y, -halfLength, halfLength);
        float ix = origin.X;
        float iy = origin.Y - cy;
        float iz = origin.Z;
        if (ix * ix + iy * iy + iz * iz <= r2)
        {
            return true;
        }

        float best = float.PositiveInfinity;
        JVector bestNormal = JVector.Zero;

        // The side of the cylinder.
        float a = direction.X * direction.X + direction.Z * direction.Z;
        if (a > 1e-12f)
        {
            float b = origin.X * direction.X + origin.Z * direction.Z;
            float c = origin.X * origin.X + origin.Z * origin.Z - r2;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = origin.Y + t * direction.Y;
                if (t >= 0f && y >= -halfLength && y <= halfLength)
                {
                    best = t;
                    bestNormal = new JVector(origin.X + t * direction.X, 0f, origin.Z + t * direction.Z) * (1f / radius);
                }
            }
        }

        // The two caps.
        for (int end = -1; end <= 1; end += 2)
        {
            var centre = new JVector(0f, end * halfLength, 0f);
            var m = origin - centre;
            float aa = JVector.Dot(direction, direction);
            float bb = JVector.Dot(m, direction);
            float cc = JVector.Dot(m, m) - r2;
            float disc = bb * bb - aa * cc;
            if (aa <= 1e-12f || disc < 0f)
            {
                continue;
            }
            float t = (-bb - MathF.Sqrt(disc)) / aa;
            if (t < 0f || t >= best)
            {
                continue;
            }
            var p = origin + direction * t;
            if (end * p.Y < halfLength)
            {
                continue;
            }
            best = t;
            bestNormal = (p - centre) * (1f / radius);
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }
        lambda = best;
        normal = bestNormal;
        return true;
    }
}
