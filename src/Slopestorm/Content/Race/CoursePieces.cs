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
    public const float EntryX = -6.5f;

    /// <summary>How far the course reaches to each side of its centre, walls included.</summary>
    public const float HalfWidth = 9f;

    private const float PlatformThickness = 0.6f;
    private const float ShadeThickness = 0.2f;
    private const float LeftEdge = -8.5f;
    private const float RightEdge = 8.5f;
    private const float HoleInner = 4.5f;
    private const float WallThickness = 0.5f;

    /// <summary>How far above the uphill end of a platform its "Wall" reaches: over the bots' wall ray, which runs 1 unit over their feet.</summary>
    private const float WallRise = 1.5f;

    /// <summary>
    /// How far a guard stands above every edge that runners leave at speed: more than a runner's height (1.6) with
    /// room to spare, so that none can pass over it.
    /// </summary>
    private const float GuardClearance = 2.6f;

    /// <summary>Room a runner needs to pass under a platform: its model's height and a little more.</summary>
    public const float Headroom = 2.38f;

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

    /// <summary>
    /// The random pool, three pieces for each difficulty. A piece drops its height over two platforms; the easier
    /// pools drop more a piece and on steeper slopes (the view descends faster there), the harder ones less and on
    /// flat ground with obstacles in the way, so that a runner kept moving by a person goes down about as fast as
    /// the view at every difficulty. The harder a pool, the shorter its obstacles' pauses, so a person is held up
    /// more often; the difficulty-2 and -3 pieces drop a little more than their slopes need, which brings the
    /// avalanche (whose descent spans the course while the view's speed stays) closer over a race. "Narrow" keeps a
    /// long pause: its block stands where runners land from the upper hole, and a bot that lands on it grown turns
    /// back uphill, so a short pause could hold one there for many cycles.
    /// </summary>
    public static readonly PieceSpec[] Pool =
    {
        new("Meadow", 1, 13.1f, 17f, Array.Empty<float>(), Array.Empty<float>()),
        new("Long Run", 1, 13.1f, 16f, Array.Empty<float>(), Array.Empty<float>()),
        new("Gentle Bowl", 1, 13.1f, 18f, Array.Empty<float>(), Array.Empty<float>()),
        new("Gate", 2, 10.6f, 7.5f, Array.Empty<float>(), new[] { 1f }, 0.4f),
        new("Barrier", 2, 10.6f, 7f, new[] { -1f }, Array.Empty<float>(), 0.55f),
        new("Narrow", 2, 10.6f, 8f, Array.Empty<float>(), new[] { 3f }, 1.3f),
        new("Twin Gates", 3, 8f, 1f, new[] { -2f }, new[] { 2f }, 0.54f),
        new("Staggered", 3, 8f, 1f, new[] { 0f }, new[] { -1f, 3f }, 0.72f),
        new("Crossing", 3, 8f, 0.5f, new[] { 1.5f }, new[] { 0.5f }, 0.42f),
        new("Gauntlet", 4, 6.4f, 0f, new[] { -3f, 0f, 2.5f }, new[] { 2f, -1f }, 0.45f),
        new("Pistons", 4, 6.4f, 0f, new[] { -2f, 1.5f }, new[] { -2f, 0.5f, 3f }, 0.525f),
        new("Crusher Row", 4, 6.4f, 0f, new[] { -2.5f, 0.5f, 3f }, new[] { 2.5f, -1.5f }, 0.6f),
    };

    /// <summary>The first piece: the start points stand on its upper platform.</summary>
    public static readonly PieceSpec First = new("Start", 1, 10f, 10f, Array.Empty<float>(), Array.Empty<float>());

    /// <summary>Where the left edge of a piece's lower platform stands above the piece's bottom: where runners leave it.</summary>
    private static float LeftSeam(PieceSpec spec)
    {
        float tan = Tan(spec.SlopeDegrees);
        return LowerHigh(spec.Height, tan) - (RightEdge - -HoleInner) * tan + spec.Height;
    }

    /// <summary>The lowest edge that any random piece's runners leave toward the piece below, over that piece's top.</summary>
    private static float LowestSeam()
    {
        float lowest = float.MaxValue;
        foreach (var spec in Pool)
        {
            lowest = MathF.Min(lowest, LeftSeam(spec));
        }
        return lowest;
    }

    private static float LowerHigh(float height, float tan) => -1f + 0.25f * tan - height / 2f;

    /// <summary>The highest edge that any piece's runners leave toward the piece below, over that piece's top.</summary>
    private static float HighestSeam()
    {
        float highest = LeftSeam(First);
        foreach (var spec in Pool)
        {
            highest = MathF.Max(highest, LeftSeam(spec));
        }
        return highest;
    }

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
        var chunk = BuildSwitchback(First, new Materials(), points);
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
        Shapes.Block(t, "Landing", Tags.Ground, m.Snow, new Vector3(0, surface - PlatformThickness / 2, 0), new Vector3(RightEdge - LeftEdge, PlatformThickness, 6f));
        Shapes.Visual(t, "Landing edge", Mesh.Box, m.Shade, new Vector3(0, surface - PlatformThickness - 0.3f, 0), new Vector3(RightEdge - LeftEdge - 0.4f, 0.6f, 5.6f));
        Shapes.Block(t, "Wall L", Tags.Wall, m.Ice, new Vector3(LeftEdge - WallThickness / 2, surface + 1.5f, 0), new Vector3(WallThickness, 3f, 6f));
        Shapes.Block(t, "Wall R", Tags.Wall, m.Ice, new Vector3(RightEdge + WallThickness / 2, surface + 1.5f, 0), new Vector3(WallThickness, 3f, 6f));
        Guard(t, m, surface + 3f);

        // A slab over the landing, as tall as a runner standing on a finished one (they stop where they land, under
        // the hole), and lower than the piece above: every runner that lands here finishes, none up there.
        var finish = new GameObject("Finish", t) { Tag = Tags.Finish };
        // It reaches as high as it may under the edge that runners of the piece above leave, so that a runner
        // landing on one who has finished finishes too.
        float finishTop = LowestSeam() - 0.3f;
        finish.Transform.LocalPosition = new Vector3(0, (surface + finishTop) / 2f, 0);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(RightEdge - LeftEdge, finishTop - surface, 4f);
        trigger.IsTrigger = true;
        // The banner: two posts and a bar in gold over the hole that runners fall in through, where nothing of the
        // piece above stands.
        float left = LeftEdge + 0.35f;
        float right = -HoleInner - 0.1f;
        float mid = (left + right) / 2f;
        float width = right - left;
        Shapes.Visual(t, "Post L", Mesh.Cylinder, m.Finish, new Vector3(left, surface + 2f, 1.5f), new Vector3(0.3f, 2f, 0.3f));
        Shapes.Visual(t, "Post R", Mesh.Cylinder, m.Finish, new Vector3(right, surface + 2f, 1.5f), new Vector3(0.3f, 2f, 0.3f));
        Shapes.Visual(t, "Banner", Mesh.Box, m.Finish, new Vector3(mid, surface + 4.2f, 1.5f), new Vector3(width + 0.3f, 0.8f, 0.2f));
        const int flags = 4;
        float tile = width / flags;
        for (int i = 0; i < flags; i++)
        {
            var material = i % 2 == 0 ? m.Red : m.White;
            Shapes.Visual(t, "Flag " + i, Mesh.Box, material, new Vector3(left + tile * (i + 0.5f), surface + 3.5f, 1.5f), new Vector3(tile, 0.5f, 0.1f));
        }

        chunk._startChunkPos = Shapes.Marker(t, "StartChunkPos", new Vector3(EntryX, 0, 0));
        chunk._endChunkPos = Shapes.Marker(t, "EndChunkPos", new Vector3(EntryX, -4f, 0));
        chunk._difficult = 0;
        chunk._pointsForBoosts = new[] { Shapes.Marker(t, "BoostPoint", new Vector3(0, surface + 1f, 0)) };
        return chunk;
    }

    private static float Tan(float degrees) => MathF.Tan(degrees * MathUtil.Deg2Rad);

    /// <summary>
    /// The guard over a piece's left wall: it rises from the wall to above the edge that runners of the piece above
    /// leave at speed, so none passes over. It carries no tag: a bot running down toward the hole must not take it
    /// for a wall and turn.
    /// </summary>
    private static void Guard(Transform t, Materials m, float from)
    {
        float top = HighestSeam() + GuardClearance;
        if (top > from)
        {
            Shapes.Block(t, "Wall Guard", Tags.Untagged, m.Ice, new Vector3(LeftEdge - WallThickness / 2, (from + top) / 2f, 0), new Vector3(WallThickness, top - from, 6f));
        }
    }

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
        float lowerHigh = LowerHigh(h, tan);
        float LowerY(float x) => lowerHigh - (RightEdge - x) * tan;
        float headroom = UpperY(HoleInner) - PlatformThickness - ShadeThickness - LowerY(HoleInner);
        if (headroom < Headroom)
        {
            throw new InvalidOperationException($"course piece '{spec.Name}' leaves {headroom:0.00} units under its upper platform, runners need {Headroom}");
        }

        Slab(t, "Upper", m, LeftEdge, HoleInner, UpperY(LeftEdge), UpperY(HoleInner), spec.SlopeDegrees, fallsTowardPlusX: true);
        Slab(t, "Lower", m, -HoleInner, RightEdge, LowerY(-HoleInner), LowerY(RightEdge), spec.SlopeDegrees, fallsTowardPlusX: false);

        // Walls close the uphill ends: the left one turns bots, the guard above it holds runners falling in from
        // the piece above; the right one stops runners that overshoot the upper hole and stands well above it.
        float wallTop = upperHigh + WallRise;
        Shapes.Block(t, "Wall Upper", Tags.Wall, m.Ice, new Vector3(LeftEdge - WallThickness / 2, (upperHigh - 1.4f + wallTop) / 2f, 0), new Vector3(WallThickness, wallTop - upperHigh + 1.4f, 6f));
        Guard(t, m, wallTop);
        float rightTop = UpperY(HoleInner) + GuardClearance;
        Shapes.Block(t, "Wall Lower", Tags.Wall, m.Ice, new Vector3(RightEdge + WallThickness / 2, (lowerHigh - 0.4f + rightTop) / 2f, 0), new Vector3(WallThickness, rightTop - lowerHigh + 0.4f, 6f));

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
            // The player stands nearest the uphill wall, the bots further down, so that nobody stands between a
            // bot and the wall. Each bot faces a start gate, a wall marker the runners pass through: a bot that sees
            // it at its first step turns downhill at once, instead of running uphill into whoever stands there.
            float[] xs = { -7.6f, -6f, -4.5f, -3f };
            for (int i = 0; i < xs.Length; i++)
            {
                var point = Shapes.Marker(t, "StartPoint " + i, new Vector3(xs[i], UpperY(xs[i]), 0));
                startPoints.Add(point);
                if (i > 0)
                {
                    float gateX = xs[i] - 0.6f;
                    var gate = new GameObject("Start Gate " + i, t) { Tag = Tags.Wall, Layer = Layer.Markers };
                    gate.Transform.LocalPosition = new Vector3(gateX, UpperY(gateX) + 1f, 0);
                    gate.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1.2f, 1f);
                }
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
        Shapes.Block(parent, name, Tags.Ground, m.Snow, centre, new Vector3(length, PlatformThickness, 6f), z);
        // A blue-white underside gives the slab its shading from the side.
        Shapes.Visual(parent, name + " shade", Mesh.Box, m.Shade, centre - normal * ((PlatformThickness + ShadeThickness) / 2f), new Vector3(length - 0.3f, ShadeThickness, 5.6f), new Vector3(0, 0, z));
    }

    private static void PathMarker(Transform parent, string name, float x, float bottom, float top)
    {
        var go = new GameObject(name, parent) { Tag = Tags.Path, Layer = Layer.Markers };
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
        var block = new GameObject("Block", go.Transform) { Tag = Tags.Obstacle };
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
