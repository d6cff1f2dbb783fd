using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Game;

/// <summary>
/// The race's safety net. The course is built so that no runner can leave it; should one still be found outside
/// the course's bounds, a bot is put back where it last stood on the course and the player is caught (the race is
/// lost), each with one warning naming the runner and where it was. A race that has neither been won nor lost
/// by the end of its descent time and a margin ends as a loss, with a warning.
/// </summary>
public sealed class CourseBounds : Behaviour
{
    /// <summary>The course's x centre and half width, walls included.</summary>
    [Serialized]
    internal float _centerX;

    [Serialized]
    internal float _halfWidth = 11f;

    /// <summary>How far beyond the course's extent a runner may be before it counts as outside.</summary>
    [Serialized]
    internal float _margin = 2f;

    /// <summary>Seconds of game time past the descent time after which a race that has not ended is lost.</summary>
    [Serialized]
    internal float _overtime = 30f;

    [Serialized]
    internal LevelGenerator? _levelGenerator;

    private const int MaxTracked = 8;
    private readonly BotController?[] _bots = new BotController?[MaxTracked];
    private readonly Vector3[] _lastOnCourse = new Vector3[MaxTracked];
    private Vector3 _playerLastOnCourse;
    private bool _racing;
    private float _raceStart;

    /// <summary>Runners found outside the course since the scene began.</summary>
    public int Escapes { get; private set; }

    /// <summary>Races ended for running past their descent time.</summary>
    public int Overruns { get; private set; }

    protected override void OnPhysicsStep()
    {
        var gc = GameController.Instance;
        if (!gc.IsAlive())
        {
            return;
        }
        if (gc.GameState != GameState.Gameplay)
        {
            _racing = false;
            return;
        }
        if (!_racing)
        {
            _racing = true;
            _raceStart = Time.ScaledTime;
            Array.Clear(_bots);
        }
        if (!TryGetBounds(out float top, out float bottom))
        {
            return;
        }

        var bots = gc.BotControllerList;
        for (int i = 0; i < bots.Count && i < MaxTracked; i++)
        {
            var bot = bots[i];
            if (!bot.IsAlive() || bot.IsDead || bot.IsFinish)
            {
                continue;
            }
            if (!ReferenceEquals(_bots[i], bot))
            {
                _bots[i] = bot;
                _lastOnCourse[i] = bot.Transform.Position;
            }
            var p = bot.Transform.Position;
            if (Inside(p, top, bottom))
            {
                if (bot.IsGrounded)
                {
                    _lastOnCourse[i] = p;
                }
                continue;
            }
            Escapes++;
            var back = _lastOnCourse[i];
            EngineLog.Warning($"Runner '{bot.GameObject.Name}' left the course at {Format(p)}; put back at {Format(back)}");
            bot.PutBack(back + new Vector3(0, 0.2f, 0));
        }

        var player = gc.PlayerController;
        if (player.IsAlive())
        {
            var p = player.Transform.Position;
            if (!Inside(p, top, bottom))
            {
                Escapes++;
                EngineLog.Warning($"Runner '{player.GameObject.Name}' left the course at {Format(p)}; the avalanche caught it");
                player.CaughtOffCourse();
                return;
            }
            if (player.IsGrounded)
            {
                _playerLastOnCourse = p;
            }
        }

        float limit = DescentTime(gc) + _overtime;
        if (Time.ScaledTime - _raceStart > limit)
        {
            Overruns++;
            EngineLog.Warning($"The race ran {(Time.ScaledTime - _raceStart).ToString("0.0", CultureInfo.InvariantCulture)} s, past its descent time and margin, without a result; it is lost");
            gc.GameState = GameState.Lose;
        }
    }

    /// <summary>Where the player last stood on the course in this race.</summary>
    public Vector3 PlayerLastOnCourse => _playerLastOnCourse;

    private bool Inside(Vector3 p, float top, float bottom)
        => MathF.Abs(p.X - _centerX) <= _halfWidth + _margin && p.Y <= top + _margin && p.Y >= bottom - _margin
            && float.IsFinite(p.X) && float.IsFinite(p.Y);

    /// <summary>The course's height range: from the first piece's start to the final piece's end.</summary>
    private bool TryGetBounds(out float top, out float bottom)
    {
        top = 0f;
        bottom = 0f;
        var chunks = _levelGenerator.IsAlive() ? _levelGenerator.SpawnChunks : null;
        if (chunks == null || chunks.Count == 0 || !chunks[0].IsAlive() || !chunks[^1].IsAlive())
        {
            return false;
        }
        top = chunks[0].StartChunkPos.Position.Y + 4f;
        bottom = chunks[^1].EndChunkPos.Position.Y;
        return true;
    }

    private static float DescentTime(GameController gc)
    {
        float longest = 0f;
        foreach (var mover in gc.MoveToObjs)
        {
            if (mover.IsAlive())
            {
                longest = MathF.Max(longest, mover.Duration);
            }
        }
        return longest;
    }

    private static string Format(Vector3 p)
        => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0})");
}
