using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>
/// The course pieces. Every piece is a switchback: runners fall in at x = -7.5 onto an upper platform that runs down
/// to a hole on the right, drop onto a lower platform that runs back down to a hole on the left, and fall through it
/// onto the next piece. Start and end markers share their x, so pieces chain straight down in any order; walls close
/// the uphill ends, tall "Path" markers stand in the holes for the bots' aiming rays.
/// </summary>
internal static class CoursePieces
{
    public const float EntryX = -7.5f;

    /// <summary>How far the course reaches to each side of its centre, walls included.</summary>
    public const float HalfWidth = 10f;
    private const float PlatformThickness = 0.6f;
    private const float WallHeight = 2f;
    private const float LeftEdge = -9.5f;
    private const float RightEdge = 9.5f;
    private const float HoleInner = 5f;
    private const float FinishHeight = 2f;

    private sealed class Materials
    {
        public readonly Material Snow = Palette.Mat(Palette.Snow, "Snow");
        public readonly Material Shade = Palette.Mat(Palette.SnowShade, "Snow shade");
        public readonly Material Ice = Palette.Mat(Palette.Ice, "Ice wall");
        public readonly Material Red = Palette.Mat(Palette.ObstacleRed, "Obstacle red");
        public readonly Material White = Palette.Mat(Palette.Snow, "Obstacle white");
        public readonly Material Finish = Palette.Mat(Palette.Finish, "Finish");
    }

    /// <summary>The shape of one piece: its height, slope, obstacles and where boosters may stand.</summary>
    public readonly record struct PieceSpec(string Name, int Difficulty, float Height, float SlopeDegrees, float[] UpperObstacles, float[] LowerObstacles, float ObstacleDelay = 1f);

    /// <summary>The random pool: three or more pieces for each difficulty, the harder ones lower and with more obstacles.</summary>
    public static readonly PieceSpec[] Pool =
    {
        new("Meadow", 1, 8f, 6f, Array.Empty<float>(), Array.Empty<float>()),
        new("Long Run", 1, 8f, 5f, Array.Empty<float>(), Array.Empty<float>()),
        new("Gentle Bowl", 1, 8f, 4.5f, Array.Empty<float>(), Array.Empty<float>()),
        new("Gate", 2, 6.5f, 4f, Array.Empty<float>(), new[] { 1f }, 0.8f),
        new("Barrier", 2, 6.5f, 3.5f, new[] { -1f }, Array.Empty<float>(), 1.1f),
        new("Narrow", 2, 6.5f, 4f, Array.Empty<float>(), new[] { 3f }, 1.3f),
        new("Twin Gates", 3, 5.5f, 1f, new[] { -2f }, new[] { 2f }, 0.9f),
        new("Staggered", 3, 5.5f, 1f, new[] { 0f }, new[] { -1f }, 1.2f),
        new("Crossing", 3, 5.5f, 0.5f, new[] { 1.5f }, new[] { 0.5f }, 0.7f),
        new("Gauntlet", 4, 5f, 0f, new[] { -3f, 2f }, new[] { 1f }, 0.8f),
        new("Pistons", 4, 5f, 0f, new[] { 0f }, new[] { -2f, 3f }, 1f),
        new("Crusher Row", 4, 5f, 0f, new[] { -2.5f, 1.5f }, new[] { 2.5f, -1.5f }, 1.2f),
    };

    public static Chunk[] BuildPool()
    {
        var m = new Materials();
        var list = new List<Chunk>();
        foreach (var spec in Pool)
        {
            list.Add(BuildSwitchback(spec, m, startPoints: null));
        }
        return list.ToArray();
    }

    /// <summary>The first piece: a switchback whose upper platform carries the four start points.</summary>
    public static Chunk BuildFirst(out Transform[] startPoints)
    {
        var points = new List<Transform>();
        var chunk = BuildSwitchback(new PieceSpec("Start", 1, 8f, 5f, Array.Empty<float>(), Array.Empty<float>()), new Materials(), points);
        startPoints = points.ToArray();
        return chunk;
    }

    /// <summary>The final piece: a wide landing with the finish trigger over all of it.</summary>
    public static Chunk BuildLast()
    {
        var m = new Materials();
        var root = GameObject.CreateTemplate("Chunk Finish");
        var t = root.Transform;
        var chunk = root.AddComponent<Chunk>();
        float surface = -1f;
        Shapes.Block(t, "Landing", "Ground", m.Snow, new Vector3(0, surface - PlatformThickness / 2, 0), new Vector3(RightEdge - LeftEdge, PlatformThickness, 6f));
        Shapes.Visual(t, "Landing edge", Mesh.Box, m.Shade, new Vector3(0, surface - PlatformThickness - 0.3f, 0), new Vector3(RightEdge - LeftEdge - 0.4f, 0.6f, 5.6f));
        Shapes.Block(t, "Wall L", "Wall", m.Ice, new Vector3(LeftEdge - 0.25f, surface + 1.5f, 0), new Vector3(0.5f, 3f, 6f));
        Shapes.Block(t, "Wall R", "Wall", m.Ice, new Vector3(RightEdge + 0.25f, surface + 1.5f, 0), new Vector3(0.5f, 3f, 6f));

        // A slab over the landing, as tall as a runner standing on a finished one (they stop where they land, under
        // the hole), and lower than the piece above: every runner that lands here finishes, none up there.
        var finish = new GameObject("Finish", t) { Tag = "Finish" };
        finish.Transform.LocalPosition = new Vector3(0, surface + FinishHeight / 2f, 0);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(RightEdge - LeftEdge, FinishHeight, 4f);
        trigger.IsTrigger = true;

        // The banner: two posts and a bar in gold.
        Shapes.Visual(t, "Post L", Mesh.Cylinder, m.Finish, new Vector3(-6f, surface + 2f, 1.5f), new Vector3(0.3f, 2f, 0.3f));
        Shapes.Visual(t, "Post R", Mesh.Cylinder, m.Finish, new Vector3(6f, surface + 2f, 1.5f), new Vector3(0.3f, 2f, 0.3f));
        Shapes.Visual(t, "Banner", Mesh.Box, m.Finish, new Vector3(0, surface + 4.2f, 1.5f), new Vector3(12.6f, 0.8f, 0.2f));
        for (int i = 0; i < 10; i++)
        {
            var tile = i % 2 == 0 ? m.Red : m.White;
            Shapes.Visual(t, "Flag " + i, Mesh.Box, tile, new Vector3(-5.4f + i * 1.2f, surface + 3.5f, 1.5f), new Vector3(1.2f, 0.5f, 0.1f));
        }

        chunk._startChunkPos = Shapes.Marker(t, "StartChunkPos", new Vector3(EntryX, 0, 0));
        chunk._endChunkPos = Shapes.Marker(t, "EndChunkPos", new Vector3(EntryX, -4f, 0));
        chunk._difficult = 0;
        chunk._pointsForBoosts = new[] { Shapes.Marker(t, "BoostPoint", new Vector3(0, surface + 1f, 0)) };
        return chunk;
    }

    private static float Tan(float degrees) => MathF.Tan(degrees * MathUtil.Deg2Rad);

    private static Chunk BuildSwitchback(PieceSpec spec, Materials m, List<Transform>? startPoints)
    {
        var root = GameObject.CreateTemplate("Chunk " + spec.Name);
        var t = root.Transform;
        var chunk = root.AddComponent<Chunk>();
        float tan = Tan(spec.SlopeDegrees);
        float h = spec.Height;

        // Upper platform: from the left edge down toward +x to the right hole.
        float upperHigh = -1f;
        float UpperY(float x) => upperHigh - (x - LeftEdge) * tan;
        // Lower platform: from the right edge down toward -x to the left hole; both drops are the same height.
        float lowerHigh = -1f + 0.25f * tan - h / 2f;
        float LowerY(float x) => lowerHigh - (RightEdge - x) * tan;

        Slab(t, "Upper", m, LeftEdge, HoleInner, UpperY(LeftEdge), UpperY(HoleInner), spec.SlopeDegrees, fallsTowardPlusX: true);
        Slab(t, "Lower", m, -HoleInner, RightEdge, LowerY(-HoleInner), LowerY(RightEdge), spec.SlopeDegrees, fallsTowardPlusX: false);

        // Walls close the uphill ends; the right one also stops runners that overshoot the upper hole.
        Shapes.Block(t, "Wall Upper", "Wall", m.Ice, new Vector3(LeftEdge - 0.25f, upperHigh + WallHeight / 2f - 0.2f, 0), new Vector3(0.5f, WallHeight + 0.4f, 6f));
        float rightTop = UpperY(HoleInner) + WallHeight;
        Shapes.Block(t, "Wall Lower", "Wall", m.Ice, new Vector3(RightEdge + 0.25f, (lowerHigh - 0.4f + rightTop) / 2f, 0), new Vector3(0.5f, rightTop - lowerHigh + 0.4f, 6f));

        // Path markers stand in the holes: seen by rays, passed through by runners.
        float upperHoleX = (HoleInner + RightEdge) / 2f;
        PathMarker(t, "Path Right", upperHoleX, lowerHigh, UpperY(HoleInner) + 3.5f);
        float lowerHoleX = (LeftEdge - HoleInner) / 2f;
        float nextTop = -h - 1f;
        PathMarker(t, "Path Left", lowerHoleX, nextTop, LowerY(-HoleInner) + 3f);

        foreach (var x in spec.UpperObstacles)
        {
            AddObstacle(t, m, new Vector3(x, UpperY(x), 0), -spec.SlopeDegrees, spec);
        }
        foreach (var x in spec.LowerObstacles)
        {
            AddObstacle(t, m, new Vector3(x, LowerY(x), 0), spec.SlopeDegrees, spec);
        }

        chunk._startChunkPos = Shapes.Marker(t, "StartChunkPos", new Vector3(EntryX, 0, 0));
        chunk._endChunkPos = Shapes.Marker(t, "EndChunkPos", new Vector3(EntryX, -h, 0));
        chunk._difficult = spec.Difficulty;
        chunk._chunkRandom = spec.SlopeDegrees;
        chunk._pointsForBoosts = new[]
        {
            Shapes.Marker(t, "BoostPoint Upper", new Vector3(-3.5f, UpperY(-3.5f) + 1f, 0)),
            Shapes.Marker(t, "BoostPoint Lower", new Vector3(3.5f, LowerY(3.5f) + 1f, 0)),
        };

        if (startPoints != null)
        {
            float[] xs = { -8.3f, -6.8f, -5.3f, -3.8f };
            for (int i = 0; i < xs.Length; i++)
            {
                startPoints.Add(Shapes.Marker(t, "StartPoint " + i, new Vector3(xs[i], UpperY(xs[i]), 0)));
            }
        }
        return chunk;
    }

    /// <summary>A sloped snow slab between two x positions, given the surface heights at both ends.</summary>
    private static void Slab(Transform parent, string name, Materials m, float x0, float x1, float y0, float y1, float slopeDegrees, bool fallsTowardPlusX)
    {
        float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        float angle = slopeDegrees * MathUtil.Deg2Rad;
        // Turning about z by a negative angle lowers the right end.
        float z = fallsTowardPlusX ? -slopeDegrees : slopeDegrees;
        var normal = fallsTowardPlusX ? new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0) : new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        var surfaceCentre = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, 0);
        var centre = surfaceCentre - normal * (PlatformThickness / 2f);
        Shapes.Block(parent, name, "Ground", m.Snow, centre, new Vector3(length, PlatformThickness, 6f), z);
        // A blue-white underside gives the slab its shading from the side.
        Shapes.Visual(parent, name + " shade", Mesh.Box, m.Shade, centre - normal * 0.45f, new Vector3(length - 0.3f, 0.45f, 5.6f), new Vector3(0, 0, z));
    }

    private static void PathMarker(Transform parent, string name, float x, float bottom, float top)
    {
        var go = new GameObject(name, parent) { Tag = "Path", Layer = Layer.Markers };
        go.Transform.LocalPosition = new Vector3(x, (bottom + top) / 2f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, MathF.Max(0.5f, top - bottom), 2f);
    }

    private static void AddObstacle(Transform parent, Materials m, Vector3 surfacePoint, float zDegrees, PieceSpec spec)
    {
        // The pivot stands on the surface and the block above it, so the block grows upward only and never
        // reaches into the run below.
        var go = new GameObject("Obstacle", parent);
        go.Transform.LocalPosition = surfacePoint;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, zDegrees);
        go.Transform.LocalScale = new Vector3(1.2f, 0.1f, 1.6f);
        var block = new GameObject("Block", go.Transform) { Tag = "Obstacle" };
        block.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var box = block.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.Friction = 0f;
        // Red and white stripes: stacked slices that grow with the block.
        for (int i = 0; i < 4; i++)
        {
            Shapes.Visual(block.Transform, "Stripe " + i, Mesh.Box, i % 2 == 0 ? m.Red : m.White, new Vector3(0, -0.375f + i * 0.25f, 0), new Vector3(1f, 0.25f, 1f));
        }
        var obstacle = go.AddComponent<Obstacle>();
        obstacle._duration = 0.7f;
        obstacle._height = 1.8f;
        obstacle._delay = spec.ObstacleDelay;
        obstacle._isUpDirection = true;
    }
}
