using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;
using Game;
using Slopestorm.Analytics;
using Slopestorm.Content;

namespace Slopestorm.TestKit;

/// <summary>How a scripted player plays a race.</summary>
public enum RacePlayer
{
    /// <summary>Never touches the screen.</summary>
    Idle,

    /// <summary>Holds a drag of 40 % of the screen width toward the next drop.</summary>
    Steady,

    /// <summary>Plays as a person does: late first touch, late to notice each landing, a finite pointer speed (<see cref="HumanPacedPlayer"/>).</summary>
    HumanPaced,
}

/// <summary>What one scripted race gave.</summary>
public readonly record struct RaceOutcome(bool Won, bool Lost, float GameSeconds, int Place, int Bots, int BotsFinished, int Frames);

/// <summary>
/// Plays seeded races headless through the real race scene (benchmarks and tests): boots the framework services,
/// loads the race, taps start and drives the pointer the way a player would.
/// </summary>
public static class RaceScript
{
    /// <summary>Boots a fresh engine on the host with the saved level, up to the start panel of the first race.</summary>
    public static void Boot(HeadlessHost host, int level)
    {
        host.Reset();
        BootToRace(() => host.Step());
        SetLevelAndRestart(level);
        host.Step();
    }

    /// <summary>
    /// Boots the framework from the first scene on an engine that is already reset, stepping frames with
    /// <paramref name="step"/> (any host) until the race scene stands at its start panel.
    /// </summary>
    public static void BootToRace(Action step)
    {
        AnalyticsSinks.UseRecorder();
        ContentRegistry.RegisterAll();
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        for (int i = 0; i < 1800 && !(SceneLoader.ActiveSceneName == nameof(SceneName.Game) && GameController.Instance.IsAlive()); i++)
        {
            step();
        }
        step();
    }

    /// <summary>Saves the level and sets up a new race for it.</summary>
    public static void SetLevelAndRestart(int level)
    {
        DataManager.Instance!.DataContainer.CurrentLevel = level;
        GameController.Instance!.SetGameState(GameState.Start);
    }

    /// <summary>
    /// Plays the race that is set up, until it is won or lost or the game-time limit passes. Each frame of the race
    /// runs through <paramref name="stepFrame"/> when one is given (a benchmark measures them there).
    /// </summary>
    public static RaceOutcome Play(HeadlessHost host, RacePlayer player, float maxGameSeconds = 240f, Action<HeadlessHost>? stepFrame = null)
    {
        if (player == RacePlayer.HumanPaced)
        {
            return Play(host, new HumanPacedPlayer(host.Seed), maxGameSeconds, stepFrame);
        }
        var gc = GameController.Instance!;
        gc.Play();
        float start = Time.ScaledTime;
        int frames = 0;
        float pressX = Screen.Width / 2f;
        float pressY = Screen.Height / 2f;
        bool pressed = false;
        bool right = true;
        bool wasGrounded = false;
        while (gc.GameState == GameState.Gameplay && Time.ScaledTime - start < maxGameSeconds)
        {
            if (player == RacePlayer.Steady)
            {
                if (!pressed)
                {
                    // The touch begins where the finger lands; the drag is measured from there.
                    host.Press(pressX, pressY);
                    pressed = true;
                }
                else
                {
                    // The way changes only where the run lands, so the ground is looked at once per landing.
                    bool grounded = gc.PlayerController!.IsGrounded;
                    if (grounded && !wasGrounded)
                    {
                        right = NextDropIsRight(gc.PlayerController, right);
                    }
                    wasGrounded = grounded;
                    host.MoveTo(pressX + (right ? 0.4f : -0.4f) * Screen.Width, pressY);
                }
            }
            if (stepFrame != null)
            {
                stepFrame(host);
            }
            else
            {
                host.Step();
            }
            frames++;
        }
        host.Release();
        host.Step();
        return Outcome(gc, start, frames);
    }

    /// <summary>Plays the race that is set up with a human-paced player, as <see cref="Play(HeadlessHost, RacePlayer, float, Action{HeadlessHost}?)"/> does.</summary>
    public static RaceOutcome Play(HeadlessHost host, HumanPacedPlayer human, float maxGameSeconds = 240f, Action<HeadlessHost>? stepFrame = null)
    {
        var gc = GameController.Instance!;
        gc.Play();
        float start = Time.ScaledTime;
        int frames = 0;
        human.BeginRace();
        while (gc.GameState == GameState.Gameplay && Time.ScaledTime - start < maxGameSeconds)
        {
            human.BeforeFrame(host, gc.PlayerController!, Time.ScaledTime - start, host.FrameDelta);
            if (stepFrame != null)
            {
                stepFrame(host);
            }
            else
            {
                host.Step();
            }
            frames++;
        }
        human.EndRace(host);
        host.Step();
        return Outcome(gc, start, frames);
    }

    private static RaceOutcome Outcome(GameController gc, float start, int frames)
    {
        int finished = 0;
        foreach (var bot in gc.BotControllerList)
        {
            if (bot.IsAlive() && bot.IsFinish)
            {
                finished++;
            }
        }
        return new RaceOutcome(gc.GameState == GameState.Win, gc.GameState == GameState.Lose, Time.ScaledTime - start,
            gc.Place, gc.BotControllerList.Count, finished, frames);
    }

    /// <summary>Which way the next drop lies for the player: right on an upper platform, left on a lower one.</summary>
    public static bool NextDropIsRight(PlayerController player, bool current)
    {
        var feet = player.Transform.Position + new Vector3(0, 0.3f, 0);
        // Only the ground right under the feet counts: past an edge the run keeps its way until it lands.
        return Physics.Raycast(feet, -Vector3.UnitY, 0.6f, out var hit) ? DropIsRight(hit.GameObject, current) : current;
    }

    /// <summary>Which way a platform goes down: right on an upper platform, left on a lower one; otherwise the way kept.</summary>
    public static bool DropIsRight(GameObject? ground, bool current)
    {
        if (ground != null && ground.Name.StartsWith("Upper", StringComparison.Ordinal))
        {
            return true;
        }
        if (ground != null && ground.Name.StartsWith("Lower", StringComparison.Ordinal))
        {
            return false;
        }
        return current;
    }
}

/// <summary>
/// A scripted player paced like a person: the first touch lands 0.4 s after the start tap; it holds a drag of 35 %
/// of the screen width (30 to 40 %, drawn per race) toward the side where the platform under the runner goes down;
/// it notices a new platform only 0.2 to 0.4 s after each landing (drawn per landing); the pointer moves at most
/// 1.5 screen widths a second; the finger stays down until the race ends. Its draws come from its own seeded
/// generator, so a seed gives the same play whatever the game draws.
/// </summary>
public sealed class HumanPacedPlayer
{
    public const float FirstTouchDelay = 0.4f;
    public const float DragShare = 0.35f;
    public const float DragSpread = 0.05f;
    public const float NoticeMin = 0.2f;
    public const float NoticeMax = 0.4f;
    public const float PointerWidthsPerSecond = 1.5f;

    private readonly Random _random;
    private float _drag;
    private bool _pressed;
    private bool _right;
    private GameObject? _platform;
    private float _noticeAt;
    private float _pressX;
    private float _pressY;
    private float _pointerX;

    public HumanPacedPlayer(int seed) => _random = new Random(seed);

    /// <summary>The drag of this race as a share of the screen width.</summary>
    public float Drag => _drag;

    /// <summary>Whether the drag now points toward +x.</summary>
    public bool Right => _right;

    /// <summary>Draws this race's drag; call once the race has begun.</summary>
    public void BeginRace()
    {
        _drag = DragShare + (float)(_random.NextDouble() * 2.0 - 1.0) * DragSpread;
        _pressed = false;
        _right = true;
        _platform = null;
        _noticeAt = float.PositiveInfinity;
    }

    /// <summary>Moves the finger for the coming frame, <paramref name="raceSeconds"/> of game time after the start tap.</summary>
    public void BeforeFrame(HeadlessHost host, PlayerController player, float raceSeconds, float frameSeconds)
    {
        if (!_pressed)
        {
            if (raceSeconds + 1e-4f < FirstTouchDelay)
            {
                return;
            }
            _pressX = Screen.Width / 2f;
            _pressY = Screen.Height / 2f;
            _pointerX = _pressX;
            host.Press(_pressX, _pressY);
            _pressed = true;
            // The first look at the course: the way down from where the runner stands.
            _platform = PlatformUnder(player);
            _right = RaceScript.DropIsRight(_platform, _right);
            return;
        }

        // A landing, as a person sees it: the runner has come down onto a platform other than the last one.
        var under = PlatformUnder(player);
        if (under != null && !ReferenceEquals(under, _platform))
        {
            _platform = under;
            _noticeAt = raceSeconds + NoticeMin + (float)_random.NextDouble() * (NoticeMax - NoticeMin);
        }
        if (raceSeconds + 1e-4f >= _noticeAt)
        {
            _noticeAt = float.PositiveInfinity;
            _right = RaceScript.DropIsRight(_platform, _right);
        }

        float target = _pressX + (_right ? _drag : -_drag) * Screen.Width;
        float step = PointerWidthsPerSecond * Screen.Width * frameSeconds;
        _pointerX += Math.Clamp(target - _pointerX, -step, step);
        host.MoveTo(_pointerX, _pressY);
    }

    /// <summary>The course platform right under the runner's feet, if any.</summary>
    private static GameObject? PlatformUnder(PlayerController player)
    {
        var feet = player.Transform.Position + new Vector3(0, 0.3f, 0);
        if (Physics.Raycast(feet, -Vector3.UnitY, 1f, out var hit) && hit.GameObject is { } ground && ground.Tag == Tags.Ground)
        {
            return ground;
        }
        return null;
    }

    /// <summary>Lifts the finger.</summary>
    public void EndRace(HeadlessHost host)
    {
        if (_pressed)
        {
            host.Release();
            _pressed = false;
        }
    }
}

/// <summary>What the race camera shows: whether the player's runner and the avalanche's front are in view.</summary>
public static class RaceView
{
    /// <summary>How far the runner's model reaches around its body's position: half its width, and its height.</summary>
    public const float ModelHalfWidth = 0.5f;
    public const float ModelHeight = 2.4f;

    /// <summary>The avalanche's scene object (the one tagged "Snow").</summary>
    public static MoveTo? Avalanche()
    {
        var gc = GameController.Instance;
        if (!gc.IsAlive())
        {
            return null;
        }
        foreach (var mover in gc.MoveToObjs)
        {
            if (mover.IsAlive() && mover.GameObject.Tag == Tags.Snow)
            {
                return mover;
            }
        }
        return null;
    }

    /// <summary>The height of the avalanche's front: the lowest point of its "Snow" trigger.</summary>
    public static float AvalancheFrontY(MoveTo avalanche)
    {
        var box = avalanche.GetComponent<BoxCollider>();
        var p = avalanche.Transform.Position;
        if (box == null)
        {
            return p.Y;
        }
        return p.Y + box.Center.Y - box.Size.Y * avalanche.Transform.LossyScale.Y / 2f;
    }

    /// <summary>How far the avalanche's front is above the top of the runner's body (0 or less: touching).</summary>
    public static float AvalancheGap(MoveTo avalanche, PlayerController player)
    {
        var capsule = player.GetComponent<CapsuleCollider>();
        float top = player.Transform.Position.Y + (capsule != null ? capsule.Center.Y + capsule.Height / 2f : ModelHeight);
        return AvalancheFrontY(avalanche) - top;
    }

    /// <summary>The lowest screen height (pixels from the bottom) that the top HUD bar leaves free.</summary>
    public static float HudBarBottom()
    {
        var bar = GameObject.Find("Level Bar");
        var rect = bar?.GetComponent<Engine.UI.RectTransform>();
        return rect != null && bar!.ActiveInHierarchy ? rect.GetScreenRect().Y : Screen.Height;
    }

    /// <summary>Whether the runner's model stands wholly inside the view and below the top HUD bar.</summary>
    public static bool RunnerOnScreen(Transform runner, float hudBottom)
    {
        var camera = Engine.Rendering.Camera.Main;
        if (camera == null)
        {
            return false;
        }
        var p = runner.Position;
        return Inside(camera, new Vector3(p.X - ModelHalfWidth, p.Y, p.Z), hudBottom)
            && Inside(camera, new Vector3(p.X + ModelHalfWidth, p.Y, p.Z), hudBottom)
            && Inside(camera, new Vector3(p.X - ModelHalfWidth, p.Y + ModelHeight, p.Z), hudBottom)
            && Inside(camera, new Vector3(p.X + ModelHalfWidth, p.Y + ModelHeight, p.Z), hudBottom);
    }

    /// <summary>Whether the avalanche's front edge, where it crosses the runners' plane, is inside the view.</summary>
    public static bool AvalancheFrontOnScreen(MoveTo avalanche)
    {
        var camera = Engine.Rendering.Camera.Main;
        if (camera == null)
        {
            return false;
        }
        var s = camera.WorldToScreenPoint(new Vector3(camera.Transform.Position.X, AvalancheFrontY(avalanche), 0));
        return s.Z > 0 && s.Y >= 0 && s.Y <= Screen.Height;
    }

    private static bool Inside(Engine.Rendering.Camera camera, Vector3 world, float hudBottom)
    {
        var s = camera.WorldToScreenPoint(world);
        return s.Z > 0 && s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= hudBottom;
    }
}
