using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.Logging;
using Engine.Rendering;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>
/// Builds the race scene in steps (one a frame while loading asynchronously): the race controller first, since the
/// runners, the course generator and the movers reach it when they are activated; then the view and the HUD; then
/// the course data, the player and the generator, checked before the scene is used.
/// </summary>
internal static class GameScene
{
    /// <summary>Where the first piece's start marker stands; the course runs down from here.</summary>
    public static readonly Vector3 CourseTop = new(0, 0, 0);

    /// <summary>How far below its start the camera's descent ends: below the end of the longest course.</summary>
    public const float CameraDescent = 100f;

    /// <summary>The camera looks at its point from this far in front of the runners' plane.</summary>
    public const float CameraDistance = 30f;

    /// <summary>The view's centre starts this far below the course top, so the start stands in the upper part of the screen.</summary>
    public const float CameraStartBelowTop = 7f;

    /// <summary>Degrees the camera looks down.</summary>
    public const float CameraTilt = 9f;

    public const float AvalancheStartAboveTop = 8.5f;

    public const int BoostersPerCourse = 3;

    private sealed class Build
    {
        public GameController? Controller;
        public MoveTo? CameraMove;
        public MoveTo? AvalancheMove;
        public Game.UIController? Hud;
    }

    public static IReadOnlyList<Action> Steps()
    {
        var b = new Build();
        return new Action[]
        {
            () => BuildControllerAndView(b),
            () =>
            {
                b.Hud = RaceHud.Build();
                RaceEffects.Build();
            },
            () => RaceDesktop.Build(b.Hud),
            () => BuildCourseAndRunners(b),
            // Every obstacle of the longest course loops a sequence; with the runners' turns and the boosters that
            // is a few hundred tweens, made here so that none is made during a race.
            () => Tween.Reserve(TweensPerRace),
        };
    }

    /// <summary>Tweens a race may run at once, with room to spare.</summary>
    public const int TweensPerRace = 1024;

    private static void BuildControllerAndView(Build b)
    {
        b.Controller = new GameObject("GameController").AddComponent<GameController>();

        // Light undersides: the camera looks up at the platforms above it.
        RenderSettings.AmbientSkyColor = new Color(0.66f, 0.74f, 0.88f);
        RenderSettings.AmbientGroundColor = new Color(0.6f, 0.66f, 0.8f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.84f, 0.9f, 0.97f);
        RenderSettings.FogStart = 45f;
        RenderSettings.FogEnd = 140f;

        float pointY = CourseTop.Y - CameraStartBelowTop;
        b.CameraMove = new GameObject("CameraMovePoint").AddComponent<MoveTo>();
        b.CameraMove.Transform.Position = new Vector3(0, pointY, 0);
        b.CameraMove._downYValue = pointY - CameraDescent;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // A little above the point, looking slightly down, so platform tops show more than undersides.
        cameraObject.Transform.Position = new Vector3(0, pointY + CameraDistance * MathF.Tan(CameraTilt * MathUtil.Deg2Rad), -CameraDistance);
        cameraObject.Transform.EulerAngles = new Vector3(CameraTilt, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.SkyTopColor = new Color(0.33f, 0.55f, 0.86f);
        camera.SkyHorizonColor = new Color(0.84f, 0.9f, 0.97f);
        cameraObject.AddComponent<CameraController>()._cameraMovePoint = b.CameraMove.Transform;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.45f, -0.75f, 0.5f), Vector3.UnitY);
        sun.AddComponent<Light>();

        b.AvalancheMove = Props.BuildAvalanche(CourseTop + new Vector3(0, AvalancheStartAboveTop, 0));

        // Far peaks behind the course; the descending camera keeps them in the fog.
        var far = new GameObject("Mountains");
        var peak = Palette.Mat(new Color(0.9f, 0.94f, 1f), "Peak");
        for (int i = 0; i < 6; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (20f + i * 6f);
            Shapes.Visual(far.Transform, "Peak " + i, Mesh.Cone, peak, new Vector3(x, -20f - i * 18f, 90f + i * 8f), new Vector3(60f, 55f, 40f));
        }
        far.AddComponent<StaticBatch>();
    }

    private static void BuildCourseAndRunners(Build b)
    {
        var controller = b.Controller!;
        var first = CoursePieces.BuildFirst(out var startPoints);
        first.Transform.Position = new Vector3(0, CourseTop.Y, 0);
        var pool = CoursePieces.BuildPool();
        var last = CoursePieces.BuildLast();
        // Each piece's still boxes are drawn as one mesh, each obstacle's stripes as another.
        foreach (var piece in pool.Append(first).Append(last))
        {
            piece.GameObject.AddComponent<StaticBatch>();
        }

        var player = Runners.BuildPlayer(startPoints[0].Position);
        // The recorder and the ghost reach the controller when activated, like the runners.
        new GameObject("RaceRecorder").AddComponent<RaceRecorder>();
        Runners.BuildGhost();
        var bot = Runners.BuildBotTemplate(Palette.BotColors[0]);

        // Side anchors: rocks stand along them far behind the edges, tree clusters 10 units inward, in front.
        var anchorLeft = new GameObject("Anchor Left");
        anchorLeft.Transform.Position = new Vector3(-18f, CourseTop.Y - 4f, 22f);
        var anchorRight = new GameObject("Anchor Right");
        anchorRight.Transform.Position = new Vector3(18f, CourseTop.Y - 4f, 22f);
        var trees = new GameObject("Trees");

        var generator = new GameObject("LevelGenerator").AddComponent<LevelGenerator>();
        generator._chunkTemplates = pool;
        generator._firstChunk = first;
        generator._lastChunk = last;
        generator._slowTimeBoostTemplate = Props.BuildBooster();
        generator._walls = new[] { anchorLeft.Transform, anchorRight.Transform };
        generator._rock = Props.BuildRock();
        generator._tree = Props.BuildTree();
        generator._trees = trees.Transform;
        generator._cameraMove = b.CameraMove;
        generator._lavinaMove = b.AvalancheMove;
        generator._countOfSlowTime = BoostersPerCourse;

        // The start points stand where the first piece's clone will put them.
        var points = new Transform[startPoints.Length];
        for (int i = 0; i < startPoints.Length; i++)
        {
            var p = new GameObject("StartPoint " + i);
            p.Transform.Position = startPoints[i].Position;
            points[i] = p.Transform;
        }

        // The safety net over the course's extent: walls and platforms reach x = +-10.
        var bounds = new GameObject("CourseBounds").AddComponent<CourseBounds>();
        bounds._levelGenerator = generator;
        bounds._centerX = CourseTop.X;
        bounds._halfWidth = CoursePieces.HalfWidth;

        controller._UIController = b.Hud;
        controller._playerController = player;
        controller._botTemplate = bot;
        controller._characterPoses = points;
        controller._levelGenerator = generator;
        controller._moveToObjs = new[] { b.CameraMove!, b.AvalancheMove! };

        CourseValidation.Check(generator, points);
    }
}

/// <summary>Refuses course data the generator cannot use, with an error that names what is wrong.</summary>
internal static class CourseValidation
{
    /// <summary>The fewest random pieces a course has (at the lowest difficulty).</summary>
    public const int FewestRandomPieces = 6;

    public static void Check(LevelGenerator generator, Transform[] startPoints)
    {
        var problems = new List<string>();
        if (startPoints.Length < 4)
        {
            problems.Add($"the race needs four start points, it has {startPoints.Length}");
        }
        if (generator._firstChunk == null || generator._lastChunk == null)
        {
            problems.Add("the first or the final course piece is missing");
        }
        for (int difficulty = 1; difficulty <= 4; difficulty++)
        {
            if (!Array.Exists(generator._chunkTemplates, c => c != null && c.Difficult == difficulty))
            {
                problems.Add($"no course piece of difficulty {difficulty}");
            }
        }
        foreach (var chunk in generator._chunkTemplates)
        {
            if (chunk == null)
            {
                problems.Add("an empty entry in the course pieces");
                continue;
            }
            if (chunk.PointsForBoosts.Count == 0)
            {
                problems.Add($"course piece '{chunk.GameObject.Name}' has no booster points");
            }
            if (chunk._startChunkPos == null || chunk._endChunkPos == null)
            {
                problems.Add($"course piece '{chunk.GameObject.Name}' lacks its start or end marker");
            }
        }
        if (generator._countOfSlowTime > FewestRandomPieces)
        {
            problems.Add($"{generator._countOfSlowTime} boosters per course, but the shortest course has only {FewestRandomPieces} random pieces");
        }
        if (generator._slowTimeBoostTemplate == null || generator._rock == null || generator._tree == null)
        {
            problems.Add("the booster, rock or tree template is missing");
        }
        if (problems.Count > 0)
        {
            string message = "Course data refused: " + string.Join("; ", problems);
            EngineLog.Error(message);
            throw new InvalidOperationException(message);
        }
    }
}
