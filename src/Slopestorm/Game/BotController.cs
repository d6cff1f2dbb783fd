/*
 * Drives one bot through a race with a few state flags. The controller's play event clears
 * `_isStop`; from then on each physics step in gameplay runs Move, which casts rays for ground,
 * walls and rivals, settles a left-or-right flag and writes the rigidbody's velocity outright. A
 * knock-down sets the stop flag and switches the figure to its ragdoll until a delayed Revive,
 * while snow and the finish make the body kinematic. OnStart has to collect the ragdoll bodies
 * before a knock-down can switch them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Game;

/// <summary>
/// A computer rival: runs at a constant speed along the slope, turns at walls, heads for the nearest path marker
/// after a landing, knocks down whoever it runs into, dies in the avalanche and counts at the finish.
/// </summary>
public sealed class BotController : Behaviour
{
    private static readonly Vector3 Right = RunnerMotion.Right;

    [Serialized]
    internal Animator? _playerAnimator;

    [Serialized]
    internal Rigidbody? _rigidbody;

    [Serialized]
    internal float _speed = 6f;

    [Serialized]
    internal float _maxSlopeOffset = 3f;

    [Serialized]
    internal float _delayForRevive = 1.5f;

    [Serialized]
    internal float _gravity = -16f;

    [Serialized]
    internal float _raycastUpWall = 10f;

    [Serialized]
    internal GameObject? _playerModel;

    // The model's turn toward the run direction, started over while it runs.
    private Tween _turn;

    [Serialized]
    internal MeshRenderer? _meshRenderer;

    // Made with the bot, so that fading out in a race makes no new material.
    private readonly Material _fadeMaterial = new(Engine.Core.Color.White, "Fade");

    [Serialized]
    internal Transform? _bottomTransform;

    /// <summary>
    /// Only the direction toward each point matters: CheckPath casts through it without a length
    /// limit, so a marker may lie well beyond it.
    /// </summary>
    [Serialized]
    internal Transform[] _rayPoints = Array.Empty<Transform>();

    /// <summary>
    /// Agrees with `_isRightDir` starting false, so the first Move has no turn to make.
    /// </summary>
    private Vector3 _dirVector = RunnerMotion.Left;
    private Rigidbody[]? _ragdollRigidbodies;
    /// <summary>
    /// Rewritten on each step that finds nothing below, so at landing it holds the height of the
    /// last such step, not the top of the fall.
    /// </summary>
    private float _posYBeforeFall;
    private float _posYAfterFall;
    private float _verticalVelocity;
    private bool _isRightDir;
    private bool _isGrounded;
    private bool _isDead;
    private bool _isFinish;
    /// <summary>
    /// True from the start, so Move stays off and rivals pass over this bot until play begins.
    /// </summary>
    private bool _isStop = true;

    // Callbacks made once, so knock-downs and slow-downs allocate nothing.
    // Made with the bot, so that a knock-down, a slow-down or a death in the race allocates nothing.
    private Action? _revive;
    private Action? _restoreSpeed;
    private Action? _fadeOut;

    /// <summary>True while waiting, down or finished; such a bot is not hit.</summary>
    public bool IsStop => _isStop;

    public bool IsDead => _isDead;

    public bool IsFinish => _isFinish;

    public bool IsRightDir => _isRightDir;

    public float Speed => _speed;

    public Vector3 DirVector => _dirVector;

    public bool IsGrounded => _isGrounded;

    /// <summary>Puts a bot that left the course back at a point on it, at rest and about to land there.</summary>
    internal void PutBack(Vector3 position)
    {
        Transform.Position = position;
        // Velocity is cleared only on a body that physics moves; a kinematic one is left alone.
        if (_rigidbody != null && !_rigidbody.IsKinematic)
        {
            _rigidbody.Velocity = Vector3.Zero;
        }
        _verticalVelocity = 0f;
        _isGrounded = false;
        // Measures the coming landing from the new spot; the old height could look like a fall and
        // start a path search.
        _posYBeforeFall = position.Y;
    }

    protected override void OnCreated()
    {
        _posYBeforeFall = Transform.Position.Y;
        _revive = Revive;
        _restoreSpeed = RestoreSpeed;
        _fadeOut = FadeOut;
    }

    protected override void OnEnabled()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive())
        {
            // Paired with the removal in OnDisabled, so a bot that is switched off and on again is
            // not subscribed twice.
            gc.OnGamePlay += OnGamePlayHandler;
        }
    }

    protected override void OnDisabled()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive())
        {
            gc.OnGamePlay -= OnGamePlayHandler;
        }
    }

    protected override void OnStart()
    {
        _ragdollRigidbodies = Ragdoll.Collect(_playerModel);
        SetActiveRagdoll(false);
    }

    public void OnGamePlayHandler()
    {
        _isStop = false;
        _playerAnimator?.SetTrigger(Animator.Run);
    }

    protected override void OnPhysicsStep()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive() && gc.GameState == GameState.Gameplay && !_isStop && !_isDead)
        {
            Move();
        }
    }

    /// <summary>
    /// The order matters: CheckGround sets the grounded flag that CheckAndHit and the gravity line
    /// read, and both it and CheckWall may flip the side before Face applies it. The slope is
    /// followed last, so the velocity uses the final direction.
    /// </summary>
    public void Move()
    {
        CheckGround();
        CheckWall();
        CheckAndHit();
        RunnerMotion.Face(_isRightDir, ref _dirVector, _playerModel, ref _turn);
        // Fall speed builds up only in the air: with gravity -16, a 0.02 s step adds -0.32, so ten
        // steps give -3.2. Landing resets it to zero.
        _verticalVelocity = _isGrounded ? 0f : _verticalVelocity + _gravity * Time.FixedDeltaTime;
        DiagonalMovement();
        var v = _dirVector * _speed;
        // Y joins the climb or descent of the slope with the fall speed; Z is held at zero to stay
        // in the running plane.
        _rigidbody!.Velocity = new Vector3(v.X, v.Y + _verticalVelocity, 0);
    }

    public void CheckGround()
    {
        var pos = Transform.Position;
        if (RunnerMotion.CastDown(pos, 0.2f, out var hit))
        {
            var tag = hit.GameObject!.Tag;
            // Runners and obstacles count as ground too, so a bot can land on them. A hit with
            // some other tag changes neither the grounded flag nor the stored height.
            bool ground = tag == Tags.Ground || tag == Tags.Enemy || tag == Tags.Player || tag == Tags.Obstacle;
            if (ground && !_isGrounded)
            {
                _isGrounded = true;
                _posYAfterFall = pos.Y;
                // Compares with the previous airborne step, so it tells a hard landing from a
                // small bump: a last drop of 0.03 keeps the direction, one of 0.08 searches for a
                // path.
                if (MathF.Abs(_posYBeforeFall - _posYAfterFall) > 0.05f)
                {
                    CheckPath();
                }
            }
        }
        else
        {
            _isGrounded = false;
            _posYBeforeFall = pos.Y;
        }
    }

    public void CheckWall()
    {
        if (Physics.Raycast(Transform.Position + Vector3.UnitY, _dirVector, _raycastUpWall, out var hit)
            && hit.GameObject!.Tag == Tags.Wall
            && _rigidbody!.Velocity.X <= 0.001f)
        {
            // Flips the flag alone; Face, later in the same Move, brings the direction and the
            // model round.
            _isRightDir = !_isRightDir;
        }
    }

    public void CheckAndHit()
    {
        // The ray starts one unit above the pivot, at body height, and reaches 0.6, just past a
        // capsule of radius 0.35. A bot in the air hits nobody.
        if (!Physics.Raycast(Transform.Position + Vector3.UnitY, _dirVector, 0.6f, out var hit) || !_isGrounded)
        {
            return;
        }
        var tag = hit.GameObject!.Tag;
        if (tag == Tags.Player)
        {
            var player = hit.GameObject!.GetComponent<PlayerController>();
            if (player != null && !player.IsStoped)
            {
                _playerAnimator?.SetTrigger(Animator.Attack);
                player.PushMe();
                RaceEvents.RaiseKnockedDown(player.GameObject, GameObject);
            }
        }
        else if (tag == Tags.Enemy)
        {
            var bot = hit.GameObject!.GetComponent<BotController>();
            // A bot already down stays stopped until its Revive, so it can't be knocked down again
            // meanwhile.
            if (bot != null && !bot.IsStop)
            {
                _playerAnimator?.SetTrigger(Animator.Attack);
                bot.PushMe();
                RaceEvents.RaiseKnockedDown(bot.GameObject, GameObject);
            }
        }
    }

    public void DiagonalMovement()
    {
        _dirVector = RunnerMotion.AlongSlope(_dirVector, _bottomTransform, _maxSlopeOffset);
    }

    /// <summary>
    /// Picks the side of the nearest visible marker, measured along X only. From x = 3 with markers
    /// seen at 1 and 7, the distances are 2 and 4, so the bot goes left.
    /// </summary>
    public void CheckPath()
    {
        float best = 10000f;
        GameObject? target = null;
        var pos = Transform.Position;
        var origin = pos + new Vector3(0, 2, 0);
        foreach (var point in _rayPoints)
        {
            if (!point.IsAlive())
            {
                continue;
            }
            var dir = point.Position - origin;
            // A point on the origin gives no direction, and normalizing a zero vector would yield
            // NaN.
            if (dir.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // The first thing hit must be the marker itself; anything solid in between hides it.
            if (Physics.Raycast(origin, Vector3.Normalize(dir), float.PositiveInfinity, out var hit) && hit.GameObject!.Tag == Tags.Path)
            {
                float distance = MathF.Abs(hit.GameObject!.Transform.Position.X - pos.X);
                if (distance < best)
                {
                    best = distance;
                    target = hit.GameObject;
                }
            }
        }
        // With no marker seen, or one exactly at the bot's own X, the current direction stays.
        if (target != null)
        {
            float tx = target.Transform.Position.X;
            if (pos.X < tx)
            {
                _isRightDir = true;
            }
            else if (pos.X > tx)
            {
                _isRightDir = false;
            }
        }
    }

    public void PushMe()
    {
        // Stops Move first, since it would go on writing velocity to a body about to become
        // kinematic.
        _isStop = true;
        Transform.DoMoveZ(1f, 0.3f);
        SetActiveRagdoll(true);
        _rigidbody!.IsKinematic = true;
        // Revive undoes each step above, in real time, so a changed game speed doesn't alter the
        // wait.
        Tween.DelayedCall(_delayForRevive, _revive ??= Revive, realTime: true).SetTarget(this);
    }

    private void Revive()
    {
        Transform.DoMoveZ(0f, 0.3f);
        _isStop = false;
        _rigidbody!.IsKinematic = false;
        SetActiveRagdoll(false);
    }

    public void SetSpeed()
    {
        // Halving and doubling cancel out even when slow-downs overlap: 11 falls to 5.5, then
        // 2.75, and two restores bring back 11.
        _speed *= 0.5f;
        Tween.DelayedCall(2f, _restoreSpeed ??= RestoreSpeed, realTime: true).SetTarget(this);
    }

    private void RestoreSpeed() => _speed *= 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == Tags.Snow)
        {
            // Speed is cleared before the body turns kinematic, here and at the finish.
            _rigidbody!.Velocity = Vector3.Zero;
            _isDead = true;
            _rigidbody.IsKinematic = true;
            _playerAnimator?.SetTrigger(Animator.Death);
            // The body lies for 1.5 s, then fades for 1 s, so it is gone about 2.5 s after the
            // snow touches it.
            Tween.DelayedCall(1.5f, _fadeOut ??= FadeOut, realTime: true).SetTarget(this);
        }
        else if (tag == Tags.Finish && !_isFinish)
        {
            // Set once and tested on entry, so touching the finish again can't raise the place
            // twice.
            _isFinish = true;
            _rigidbody!.Velocity = Vector3.Zero;
            _isStop = true;
            _rigidbody.IsKinematic = true;
            // A finished bot stands where it crossed the finish, often right under the hole the others fall in
            // through: it must not hold them up there, out of the finish, so nothing collides with it any more.
            var body = GetComponent<Collider>();
            if (body != null)
            {
                body.Enabled = false;
            }
            var gc = GameController.Instance;
            if (gc.IsAlive())
            {
                // Each finishing bot moves the shared place on by one: two bots home raise it by
                // two.
                gc.Place += 1;
            }
            _playerAnimator?.SetTrigger(Animator.Idle);
        }
    }

    private void FadeOut()
    {
        if (!_meshRenderer.IsAlive())
        {
            return;
        }
        // The renderer gets its own copy of the shared material, so only this bot fades.
        var shared = _meshRenderer.SharedMaterial!;
        Material copy;
        // The ready-made material serves the first fade; if the renderer already shares it, a
        // fresh copy is made instead of copying it onto itself.
        if (ReferenceEquals(shared, _fadeMaterial))
        {
            copy = new Material(shared);
        }
        else
        {
            copy = _fadeMaterial;
            copy.CopyFrom(shared);
        }
        _meshRenderer.Material = copy;
        var c = copy.Color;
        // Only alpha changes, so the suit keeps its colour while it vanishes; parts whose FadeWith
        // is this renderer go with it.
        copy.DoColor(new Engine.Core.Color(c.R, c.G, c.B, 0f), 1f).SetTarget(this);
    }

    public void SetActiveRagdoll(bool isActive) => Ragdoll.SetActive(_playerAnimator, _ragdollRigidbodies, isActive);
}
