/*
 * Spins a pickup on each physics step until a runner tagged Enemy or Player touches its trigger.
 * The touch hides the object, and SlowTime then calls SetSpeed to slow the others and schedules
 * Expire, which destroys the object. The taken flag links these steps, so a second call in between
 * does nothing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Tweening;

namespace Game;

/// <summary>A spinning pickup: the runner that takes it slows every other runner and the descent for 2 seconds.</summary>
public sealed class SlowTimeBoost : Behaviour
{
    [Serialized]
    internal MoveTo[] moveTos = Array.Empty<MoveTo>();

    [Serialized]
    internal Collider? _collider;

    /// <summary>
    /// Degrees per second: at 50, a physics step of 0.02 s turns the pickup by 1 degree.
    /// </summary>
    [Serialized]
    internal float _speed = 50f;

    private bool _startSlowTime;
    private Action? _expire;

    public bool IsTaken => _startSlowTime;

    // Made with the booster, so that taking it in the race allocates nothing.
    protected override void OnCreated() => _expire = Expire;

    protected override void OnPhysicsStep()
    {
        // Rotation followed by a turn about the booster's own up axis.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _speed * Time.FixedDeltaTime * MathUtil.Deg2Rad);
        Transform.Rotation = Transform.Rotation * turn;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        bool isPlayer;
        var tag = other.GameObject.Tag;
        if (tag == Tags.Enemy)
        {
            isPlayer = false;
        }
        else if (tag == Tags.Player)
        {
            isPlayer = true;
        }
        else
        {
            return;
        }
        GameObject.SetActive(false);
        SlowTime(isPlayer, other.GameObject);
        if (_collider.IsAlive())
        {
            _collider.Enabled = false;
        }
    }

    public void SlowTime(bool _isPlayer, GameObject character)
    {
        // One pickup takes effect once, even if SlowTime is called again before Expire runs.
        if (_startSlowTime)
        {
            return;
        }
        _startSlowTime = true;
        SetSpeed(_isPlayer, character);
        // Counted in real time, so a changed game time scale does not stretch the 2 seconds.
        Tween.DelayedCall(2f, _expire ??= Expire, realTime: true).SetTarget(this);
        RaceEvents.RaiseBoosterTaken(Transform.Position, _isPlayer);
    }

    /// <summary>
    /// Only ends the pickup itself; the speeds of runners and movers are not touched here.
    /// </summary>
    private void Expire()
    {
        _startSlowTime = false;
        Destroy(GameObject);
    }

    public void SetSpeed(bool _isPlayer, GameObject character)
    {
        var gc = GameController.Instance!;
        if (_isPlayer)
        {
            foreach (var bot in gc.BotControllerList)
            {
                bot.SetSpeed();
            }
        }
        else
        {
            // Null when the character is gone or has no BotController; no bot is then spared.
            var taker = character.IsAlive() ? character.GetComponent<BotController>() : null;
            foreach (var bot in gc.BotControllerList)
            {
                if (!ReferenceEquals(bot, taker))
                {
                    bot.SetSpeed();
                }
            }
            gc.PlayerController?.SetSpeed();
        }
        // The movers slow whoever took the pickup, the player or a bot.
        foreach (var mover in gc.MoveToObjs)
        {
            mover.SetTimeScale();
        }
    }
}
