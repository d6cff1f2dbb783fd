using System.Numerics;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// World-wide physics settings and queries. Ray casts skip triggers, layers outside the mask (by default only
/// IgnoreRaycast is left out) and any shape that contains the ray's origin, so a ray cast from inside a body's own
/// collider finds what lies beyond it. They see the transforms as they are at the call.
/// </summary>
public static class Physics
{
    /// <summary>Earth's gravity, along -y.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Every layer except IgnoreRaycast.</summary>
    public const int DefaultRaycastLayers = ~(1 << (int)Layer.IgnoreRaycast);

    /// <summary>A layer mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Rays up to this long look only at the shapes whose boxes meet the ray's own box, which is much cheaper than
    /// walking the tree along the ray's whole line.
    /// </summary>
    internal const float ShortRay = 12f;

    private static Vector3 s_gravity = DefaultGravity;
    private static int s_mask;
    private static readonly List<IDynamicTreeProxy> s_shortCandidates = new(32);
    private static readonly DynamicTree.RayCastFilterPre s_pre = PreFilter;
    private static readonly DynamicTree.RayCastFilterPost s_post = PostFilter;
    private static readonly Action s_reset = Reset;

    /// <summary>Acceleration of bodies that use gravity, in world units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => s_gravity;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                Logging.EngineLog.Error($"Gravity must be finite, got {value}; kept {s_gravity}");
                return;
            }
            s_gravity = value;
            Loop.EngineHooks.OnReset(s_reset);
            PhysicsWorld.ApplyGravity();
        }
    }

    /// <summary>The mask bit of a layer, for ray-cast masks.</summary>
    public static int MaskOf(Layer layer) => 1 << (int)layer;

    /// <summary>Casts a ray of at most <paramref name="maxDistance"/> and reports the nearest hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
        => Cast(origin, direction, maxDistance, layerMask, out hit);

    /// <summary>Casts a ray of unlimited length and reports the nearest hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
        => Cast(origin, direction, float.PositiveInfinity, layerMask, out hit);

    /// <summary>Casts the ray up to <paramref name="maxDistance"/> and reports the nearest hit.</summary>
    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
        => Cast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit);

    /// <summary>Casts the ray without a length limit and reports the nearest hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
        => Cast(ray.Origin, ray.Direction, float.PositiveInfinity, layerMask, out hit);

    /// <summary>Whether a ray of at most <paramref name="maxDistance"/> hits anything.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Brings every transform change and every new collider into the physics world now.</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    private static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world == null || float.IsNaN(maxDistance) || maxDistance <= 0f || !JitterConvert.IsFinite(origin))
        {
            return false;
        }
        float length = direction.Length();
        if (!float.IsFinite(length) || length < 1e-12f)
        {
            return false;
        }
        var dir = direction / length;
        PhysicsWorld.Sync();
        s_mask = layerMask;
        var jOrigin = origin.ToJ();
        var jDir = dir.ToJ();
        if (maxDistance <= ShortRay)
        {
            return CastShort(world, origin, dir, maxDistance, out hit);
        }
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(jOrigin, jDir, s_pre, s_post, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(jOrigin, jDir, maxDistance, s_pre, s_post, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }
        var n = normal.ToV();
        float nl = n.Length();
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, nl > 0f ? n / nl : Vector3.Zero, lambda);
        return true;
    }

    /// <summary>The nearest hit of a short ray among the shapes whose boxes meet the ray's box, by the same rules.</summary>
    private static bool CastShort(Jitter2.World world, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var end = origin + dir * maxDistance;
        var pad = new Vector3(1e-3f);
        var box = new JBoundingBox((Vector3.Min(origin, end) - pad).ToJ(), (Vector3.Max(origin, end) + pad).ToJ());
        var candidates = s_shortCandidates;
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        var jOrigin = origin.ToJ();
        var jDir = dir.ToJ();
        float best = maxDistance;
        IColliderShape? bestShape = null;
        JVector bestNormal = JVector.Zero;
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!PreFilter(proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }
            if (!shape.RayCast(jOrigin, jDir, out var normal, out float lambda))
            {
                continue;
            }
            // As the tree's cast: look past a shape that holds the origin, and keep the nearest (the first on a tie).
            if (lambda <= 0f || normal.LengthSquared() <= 0f || lambda >= best)
            {
                continue;
            }
            best = lambda;
            bestShape = (IColliderShape)proxy;
            bestNormal = normal;
        }
        candidates.Clear();
        if (bestShape == null)
        {
            return false;
        }
        var n = bestNormal.ToV();
        float nl = n.Length();
        hit = new RaycastHit(bestShape.Owner, origin + dir * best, nl > 0f ? n / nl : Vector3.Zero, best);
        return true;
    }

    private static bool PreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape)
        {
            return false;
        }
        var c = shape.Owner;
        return c._registered && !c.IsTrigger && (s_mask & (1 << (int)c.GameObject.Layer)) != 0;
    }

    // A shape that contains the origin reports lambda 0 with a zero normal: look past it.
    private static bool PostFilter(DynamicTree.RayCastResult result)
        => result.Lambda > 0f && result.Normal.LengthSquared() > 0f;

    internal static void Reset()
    {
        s_gravity = DefaultGravity;
    }
}
