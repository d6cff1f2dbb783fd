using UIController = Game.UIController;
using System.Numerics;
using AppCore;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Slopestorm.Tests.Game;

/// <summary>
/// Base of the race tests: one physics step per frame, the framework services the race reads (a log manager whose
/// facade output is recorded, the data manager, the analytics manager, the pointer service) and helpers that build
/// small race scenes.
/// </summary>
public abstract class RaceTest : EngineTest
{
    protected RaceTest()
    {
        Host.FrameDelta = Time.FixedDeltaTime;
        var logManager = new GameObject("LogManager").AddComponent<LogManager>();
        Facade = new RecordingLogger();
        logManager.EditorLogger = Facade;
        new GameObject("DataManager").AddComponent<DataManager>();
        new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        Input = new GameObject("InputController").AddComponent<InputController>();
        Analytics.Clear();
        LogLines.Clear();
    }

    /// <summary>What the framework's logging facade was given.</summary>
    protected RecordingLogger Facade { get; }

    protected InputController Input { get; }

    protected static int SavedLevel
    {
        get => DataManager.Instance!.DataContainer.CurrentLevel;
        set => DataManager.Instance!.DataContainer.CurrentLevel = value;
    }

    /// <summary>Errors and exceptions the engine log received.</summary>
    protected IEnumerable<string> Errors => LogLines.Where(l => l.Kind != Engine.Logging.LogKind.Info && l.Kind != Engine.Logging.LogKind.Warning).Select(l => l.Message);

    /// <summary>Builds a race scene for the saved level and runs its first frame (the race enters Start).</summary>
    protected RaceScene StartRace(int? level = 0, float cameraDrop = 100f, int boosters = 0)
    {
        if (level.HasValue)
        {
            SavedLevel = level.Value;
        }
        var scene = RaceScene.Build(cameraDrop, boosters);
        Host.Step();
        return scene;
    }

    /// <summary>Runs frames (one physics step each) for the given seconds.</summary>
    protected void Run(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameDelta));

    /// <summary>A static box.</summary>
    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.Friction = 0f;
        return box;
    }
}

/// <summary>Runs an action in every physics step; made after the runners, it sees what their step wrote.</summary>
public sealed class StepProbe : Behaviour
{
    public Action? Action;

    protected override void OnPhysicsStep() => Action?.Invoke();
}

/// <summary>
/// A minimal race scene. The first piece is a ledge 40 wide with its top at y = 0 around x = 0; every later piece is
/// a ledge 10 below the previous one; the final piece carries the finish. The avalanche starts above and to the side
/// of the course so that it only reaches a runner that is put into it. Start points: player at x = 0, bots at −3,
/// 3 and 6.
/// </summary>
public sealed class RaceScene
{
    public const float BotSpeed = 4f;
    public const float AvalancheX = 200f;

    public required GameController Controller { get; init; }
    public required UIController Hud { get; init; }
    public required PlayerController Player { get; init; }
    public required Rigidbody PlayerBody { get; init; }
    public required BotController BotTemplate { get; init; }
    public required Transform[] StartPoints { get; init; }
    public required LevelGenerator Generator { get; init; }
    public required MoveTo CameraMover { get; init; }
    public required MoveTo AvalancheMover { get; init; }
    public required GameObject StartPanel { get; init; }
    public required GameObject WinPanel { get; init; }
    public required GameObject LosePanel { get; init; }
    public required Text TapToStart { get; init; }
    public required Text[] LevelTexts { get; init; }
    public required Text PlaceText { get; init; }
    public required Transform[] Anchors { get; init; }
    public required Transform TreesParent { get; init; }

    public List<BotController> Bots => Controller.BotControllerList;

    /// <summary>The finish trigger of the current course.</summary>
    public Transform Finish => Generator.SpawnChunks[^1].Transform.Find("Finish")!;

    /// <summary>The boosters of the current course, in course order.</summary>
    public List<SlowTimeBoost> Boosters
        => Generator.SpawnChunks.SelectMany(c => c.GameObject.GetComponentsInChildren<SlowTimeBoost>(true)).ToList();

    public static RaceScene Build(float cameraDrop, int boosters)
    {
        // The controller first: everything else subscribes to it when it is activated.
        var controller = new GameObject("GameController").AddComponent<GameController>();

        var (hud, startPanel, winPanel, losePanel, tap, levelTexts, placeText) = BuildHud();

        var points = new Transform[4];
        float[] xs = { 0f, -3f, 3f, 6f };
        for (int i = 0; i < 4; i++)
        {
            points[i] = new GameObject("StartPoint" + i).Transform;
            points[i].Position = new Vector3(xs[i], 0f, 0f);
        }

        var (player, playerBody) = BuildPlayer(points[0].Position);
        var botTemplate = BuildBotTemplate();

        // Movers take their start position when they are created, so they are placed first.
        var cameraPoint = new GameObject("CameraPoint");
        cameraPoint.Transform.Position = new Vector3(0f, 5f, 0f);
        var cameraMover = cameraPoint.AddComponent<MoveTo>();
        cameraMover._downYValue = 5f - cameraDrop;

        var avalanche = new GameObject("Avalanche") { Tag = Tags.Snow };
        avalanche.Transform.Position = new Vector3(AvalancheX, 20f, 0f);
        var snow = avalanche.AddComponent<BoxCollider>();
        snow.Size = new Vector3(4f, 2f, 4f);
        snow.IsTrigger = true;
        var avalancheMover = avalanche.AddComponent<MoveTo>();

        var generator = new GameObject("LevelGenerator").AddComponent<LevelGenerator>();
        generator._firstChunk = ChunkTemplate("FirstChunk", 1, finish: false, boosterPoint: false);
        generator._lastChunk = ChunkTemplate("LastChunk", 1, finish: true, boosterPoint: false);
        generator._chunkTemplates = new[]
        {
            ChunkTemplate("Chunk1a", 1), ChunkTemplate("Chunk2", 2), ChunkTemplate("Chunk1b", 1),
            ChunkTemplate("Chunk3", 3), ChunkTemplate("Chunk4", 4),
        };
        generator._slowTimeBoostTemplate = BoosterTemplate();
        var anchors = new[] { new GameObject("WallLeft").Transform, new GameObject("WallRight").Transform };
        anchors[0].Position = new Vector3(-30f, 0f, 0f);
        anchors[1].Position = new Vector3(30f, 0f, 0f);
        generator._walls = anchors;
        var rock = GameObject.CreateTemplate("Rock");
        rock.Tag = "Rock";
        generator._rock = rock;
        var tree = GameObject.CreateTemplate("Tree");
        tree.Tag = "Tree";
        generator._tree = tree;
        var trees = new GameObject("Trees").Transform;
        generator._trees = trees;
        generator._cameraMove = cameraMover;
        generator._lavinaMove = avalancheMover;
        generator._countOfSlowTime = boosters;

        controller._UIController = hud;
        controller._playerController = player;
        controller._botTemplate = botTemplate;
        controller._characterPoses = points;
        controller._levelGenerator = generator;
        controller._moveToObjs = new[] { avalancheMover, cameraMover };

        return new RaceScene
        {
            Controller = controller,
            Hud = hud,
            Player = player,
            PlayerBody = playerBody,
            BotTemplate = botTemplate,
            StartPoints = points,
            Generator = generator,
            CameraMover = cameraMover,
            AvalancheMover = avalancheMover,
            StartPanel = startPanel,
            WinPanel = winPanel,
            LosePanel = losePanel,
            TapToStart = tap,
            LevelTexts = levelTexts,
            PlaceText = placeText,
            Anchors = anchors,
            TreesParent = trees,
        };
    }

    public static (UIController, GameObject, GameObject, GameObject, Text, Text[], Text) BuildHud()
    {
        var hud = new GameObject("HUD").AddComponent<UIController>();
        var startPanel = new GameObject("StartPanel", hud.Transform);
        var winPanel = new GameObject("WinPanel", hud.Transform);
        var losePanel = new GameObject("LosePanel", hud.Transform);
        var tap = new GameObject("TapToStart", startPanel.Transform).AddComponent<Text>();
        tap.Content = "Tap to start";
        var levelTexts = new[]
        {
            new GameObject("StartLevel", startPanel.Transform).AddComponent<Text>(),
            new GameObject("WinLevel", winPanel.Transform).AddComponent<Text>(),
        };
        var place = new GameObject("Place", winPanel.Transform).AddComponent<Text>();
        place.Content = "place";
        hud._startPanel = startPanel;
        hud._winPanel = winPanel;
        hud._losePanel = losePanel;
        hud._tapToStartText = tap;
        hud._levelTexts = levelTexts;
        hud._plaсeText = place;
        return (hud, startPanel, winPanel, losePanel, tap, levelTexts, place);
    }

    /// <summary>A runner's body: feet at the transform, upright capsule, no engine gravity, kept in the xy plane.</summary>
    private static (Rigidbody body, CapsuleCollider capsule) RunnerBody(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        rb.ContinuousCollision = true;
        rb.SmoothSeams = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.2f;
        capsule.Center = new Vector3(0f, 0.6f, 0f);
        capsule.Friction = 0f;
        return (rb, capsule);
    }

    public static (PlayerController, Rigidbody) BuildPlayer(Vector3 position)
    {
        var go = new GameObject("Player") { Tag = Tags.Player };
        go.Transform.Position = position;
        var (rb, _) = RunnerBody(go);
        var animator = go.AddComponent<Animator>();
        var model = new GameObject("Model", go.Transform);
        var feet = new GameObject("Feet", go.Transform).Transform;
        feet.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var player = go.AddComponent<PlayerController>();
        player._playerAnimator = animator;
        player._rigidbody = rb;
        player._playerModel = model;
        player._bottomTransform = feet;
        player._maxSlopeOffset = 3f;
        return (player, rb);
    }

    /// <summary>
    /// A bot template; its aiming points lie 3 units ahead on either side and 1.5 up, where the path tests put their
    /// markers.
    /// </summary>
    public static BotController BuildBotTemplate(string name = "Bot")
    {
        var go = GameObject.CreateTemplate(name);
        go.Tag = Tags.Enemy;
        var (rb, _) = RunnerBody(go);
        var animator = go.AddComponent<Animator>();
        var model = new GameObject("Model", go.Transform);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Color(0.2f, 0.4f, 0.6f, 1f), "BotMaterial");
        var feet = new GameObject("Feet", go.Transform).Transform;
        feet.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var left = new GameObject("RayLeft", go.Transform).Transform;
        left.LocalPosition = new Vector3(-3f, 1.5f, 0f);
        var right = new GameObject("RayRight", go.Transform).Transform;
        right.LocalPosition = new Vector3(3f, 1.5f, 0f);
        var bot = go.AddComponent<BotController>();
        bot._playerAnimator = animator;
        bot._rigidbody = rb;
        bot._speed = BotSpeed;
        bot._maxSlopeOffset = 3f;
        bot._playerModel = model;
        bot._meshRenderer = renderer;
        bot._bottomTransform = feet;
        bot._rayPoints = new[] { left, right };
        return bot;
    }

    /// <summary>A ledge 40 wide with its top at the root, start marker 5 above, end marker 5 below.</summary>
    private static Chunk ChunkTemplate(string name, int difficulty, bool finish = false, bool boosterPoint = true)
    {
        var root = GameObject.CreateTemplate(name);
        var ground = new GameObject("Ground", root.Transform) { Tag = Tags.Ground };
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 4f);
        box.Friction = 0f;
        var start = new GameObject("Start", root.Transform).Transform;
        start.LocalPosition = new Vector3(0f, 5f, 0f);
        var end = new GameObject("End", root.Transform).Transform;
        end.LocalPosition = new Vector3(0f, -5f, 0f);
        var chunk = root.AddComponent<Chunk>();
        chunk._startChunkPos = start;
        chunk._endChunkPos = end;
        chunk._difficult = difficulty;
        if (boosterPoint)
        {
            var a = new GameObject("BoostA", root.Transform).Transform;
            a.LocalPosition = new Vector3(-8f, 0.6f, 0f);
            var b = new GameObject("BoostB", root.Transform).Transform;
            b.LocalPosition = new Vector3(8f, 0.6f, 0f);
            chunk._pointsForBoosts = new[] { a, b };
        }
        if (finish)
        {
            var f = new GameObject("Finish", root.Transform) { Tag = Tags.Finish };
            f.Transform.LocalPosition = new Vector3(12f, 1f, 0f);
            var trigger = f.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(4f, 2f, 4f);
            trigger.IsTrigger = true;
        }
        return chunk;
    }

    public static SlowTimeBoost BoosterTemplate()
    {
        var go = GameObject.CreateTemplate("SlowTime");
        go.Tag = "Booster";
        var trigger = go.AddComponent<SphereCollider>();
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        var boost = go.AddComponent<SlowTimeBoost>();
        boost._collider = trigger;
        return boost;
    }

    /// <summary>Sends the bots off the side of the course, where they fall clear of everything.</summary>
    public void ParkBots()
    {
        for (int i = 0; i < Bots.Count; i++)
        {
            Place(Bots[i], new Vector3(-1000f - 10f * i, 0f, 0f));
        }
    }

    /// <summary>Puts a runner's feet half a unit below the centre of a trigger, moved along x by <paramref name="dx"/>.</summary>
    public static void PutInto(Component runner, Transform trigger, float dx = 0f)
        => Place(runner, trigger.Position + new Vector3(dx, -0.5f, 0f));

    /// <summary>Puts a runner's feet at a point at once (body and transform).</summary>
    public static void Place(Component runner, Vector3 position)
    {
        runner.Transform.Position = position;
        Physics.SyncTransforms();
    }
}
