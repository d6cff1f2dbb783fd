using System.Numerics;
using AppCore;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Tweening;

namespace Game;

/// <summary>
/// The player's runner: turns the pointer's drag into a run direction and speed, follows the slope with its own
/// gravity, knocks down bots ahead, falls as a ragdoll and gets up again, and ends the race at the finish or in
/// the avalanche.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private static readonly Vector3 Right = RunnerMotion.Right;

    /// <summary>Speed factor every race starts with.</summary>
    public const float StartSpeed = 8f;

    [Serialized]
    internal Animator? _playerAnimator;

    [Serialized]
    internal Rigidbody? _rigidbody;

    [Serialized]
    internal GameObject? _playerModel;

    // The model's turn toward the run direction, started over while it runs.
    private Tween _turn;

    [Serialized]
    internal Transform? _bottomTransform;

    [Serialized]
    internal float _speed = StartSpeed;

    [Serialized]
    internal float _maxSlopeOffset = 3f;

    [Serialized]
    internal float _delayForRevive = 1.5f;

    [Serialized]
    internal float _gravity = -16f;

    [Serialized]
    internal float _swipeRatio = 0.3f;

    private Vector3 _dirVector = Right;
    private Vector3 _startPos;
    private Vector3 _startRotation;
    private Rigidbody[]? _ragdollRigidbodies;
    private Tween _activeTween;
    private float _verticalVelocity;
    private bool _isRightDir;
    private bool _isGrounded;
    private bool _isStoped;
    private bool _isFinish;

    // Every speed restore still due, so a race set-up can cancel them all and start at the full speed.
    private readonly List<Tween> _pendingRestores = new(4);

    // Callbacks made once, so a knock-down or a slow-down allocates nothing.
    // Made with the player, so that a knock-down or a slow-down in the race allocates nothing.
    private Action? _revive;
    private Action? _restoreSpeed;

    /// <summary>True while knocked down; bots do not hit a player that is down.</summary>
    public bool IsStoped => _isStoped;

    public float Speed => _speed;

    public bool IsGrounded => _isGrounded;

    public bool IsFinish => _isFinish;

    public Vector3 DirVector => _dirVector;

    protected override void OnEnabled()
    {
        var gc = GameController.Instance!;
        gc.OnGamePlay += OnGamePlayHandler;
        gc.OnGameRestart += OnGameRestartHandler;
    }

    protected override void OnDisabled()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive())
        {
            gc.OnGamePlay -= OnGamePlayHandler;
            gc.OnGameRestart -= OnGameRestartHandler;
        }
    }

    protected override void OnCreated()
    {
        _revive = Revive;
        _restoreSpeed = RestoreSpeed;
    }

    protected override void OnStart()
    {
        _startPos = Transform.Position;
        _startRotation = Transform.EulerAngles;
        _dirVector = Right;
        _isRightDir = false;
        _isGrounded = false;
    }

    protected override void OnPhysicsStep()
    {
        // Also a release in a frame that ran no physics step (frames shorter than the step).
        bool released = InputState.StepPointerReleased;
        var gc = GameController.Instance;
        if (!gc.IsAlive() || gc.GameState != GameState.Gameplay || _isStoped)
        {
            return;
        }
        if (ReadPointer(out var pointer) && pointer.IsTouching)
        {
            var d = GetMaskDirectionByMouse();
            float s;
            if (d.X >= 0)
            {
                _isRightDir = true;
                s = d.X * _speed;
            }
            else
            {
                _isRightDir = false;
                s = -d.X * _speed;
            }
            Move(Math.Clamp(s, 0f, 10f));
        }
        if (released)
        {
            _playerAnimator?.ResetTrigger(Animator.Run);
            _playerAnimator?.SetTrigger(Animator.Idle);
            var v = _rigidbody!.Velocity;
            _rigidbody.Velocity = new Vector3(0, v.Y, 0);
        }
    }

    public Vector3 GetMaskDirectionByMouse()
    {
        if (!ReadPointer(out var pointer) || !pointer.IsTouching)
        {
            return Vector3.Zero;
        }
        var drag = pointer.SummaryDragDelta;
        float x = Math.Clamp(drag.X / Screen.Width, -1f, 1f) / _swipeRatio;
        float y = Math.Clamp(drag.Y / Screen.Height, -1f, 1f) / _swipeRatio;
        return new Vector3(x, y, 0);
    }

    /// <summary>The pointer service's record; read straight from our own service so a physics step allocates nothing.</summary>
    private static bool ReadPointer(out MouseData data)
    {
        var input = InputController.Instance;
        if (input is InputController own && own.IsAlive())
        {
            data = own.Record;
            return true;
        }
        if (input.IsAlive() && input.MouseData is MouseData copy)
        {
            data = copy;
            return true;
        }
        data = default;
        return false;
    }

    public void Move(float speed)
    {
        // 1. Facing
        RunnerMotion.Face(_isRightDir, ref _dirVector, _playerModel, ref _turn);

        // 2. Hit a bot ahead
        CheckAndHit();

        // 3. Ground test
        var pos = Transform.Position;
        if (RunnerMotion.CastDown(pos, 0.2f, out var groundHit))
        {
            var tag = groundHit.GameObject!.Tag;
            if (tag == Tags.Ground || tag == Tags.Bot || tag == Tags.Player)
            {
                _isGrounded = true;
            }
        }
        else
        {
            _isGrounded = false;
        }

        // 4. Vertical velocity
        _verticalVelocity = _isGrounded ? 0f : _verticalVelocity + _gravity * Time.FixedDeltaTime;

        // 5-6. Follow the slope
        _dirVector = RunnerMotion.AlongSlope(_dirVector, _bottomTransform, _maxSlopeOffset);

        // 7-9. Velocity and animation
        var v = _dirVector * speed;
        _playerAnimator?.SetTrigger(Animator.Run);
        _rigidbody!.Velocity = new Vector3(v.X, v.Y + _verticalVelocity, 0);
    }

    public void CheckAndHit()
    {
        if (!Physics.Raycast(Transform.Position + Vector3.UnitY, _dirVector, 0.6f, out var hit))
        {
            return;
        }
        if (!_isGrounded || hit.GameObject!.Tag != Tags.Enemy)
        {
            return;
        }
        var bot = hit.GameObject!.GetComponent<BotController>();
        if (bot != null && !bot.IsStop)
        {
            _playerAnimator?.SetTrigger(Animator.Attack);
            bot.PushMe();
            RaceEvents.RaiseKnockedDown(bot.GameObject, GameObject);
        }
    }

    public void PushMe()
    {
        SetActiveRagdoll(true);
        _isStoped = true;
        Transform.DoMoveZ(1f, 0.3f);
        _rigidbody!.IsKinematic = true;
        _rigidbody.Velocity = Vector3.Zero;
        Tween.DelayedCall(_delayForRevive, _revive ??= Revive, realTime: true).SetTarget(this);
    }

    private void Revive()
    {
        SetActiveRagdoll(false);
        Transform.DoMoveZ(0f, 0.3f);
        _isStoped = false;
        _rigidbody!.IsKinematic = false;
    }

    public void SetSpeed()
    {
        _speed *= 0.5f;
        var restore = Tween.DelayedCall(2f, _restoreSpeed ??= RestoreSpeed, realTime: true).SetTarget(this);
        _pendingRestores.Add(restore);
        _activeTween = restore;
    }

    private void RestoreSpeed()
    {
        _speed *= 2f;
        // Restores fall due in the order they were scheduled, all after the same 2 seconds.
        if (_pendingRestores.Count > 0)
        {
            _pendingRestores.RemoveAt(0);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.Instance;
        if (!gc.IsAlive() || gc.GameState != GameState.Gameplay)
        {
            return;
        }
        var tag = other.GameObject.Tag;
        if (tag == Tags.Snow)
        {
            _rigidbody!.IsKinematic = true;
            gc.GameState = GameState.Lose;
        }
        else if (tag == Tags.Finish && !_isFinish)
        {
            _isFinish = true;
            _rigidbody!.Velocity = Vector3.Zero;
            _rigidbody.IsKinematic = true;
            gc.Place += 1;
            gc.GameState = GameState.Win;
        }
    }

    /// <summary>The player left the course: the avalanche has it, as if it had reached it.</summary>
    internal void CaughtOffCourse()
    {
        var gc = GameController.Instance;
        if (!gc.IsAlive() || gc.GameState != GameState.Gameplay)
        {
            return;
        }
        _rigidbody!.Velocity = Vector3.Zero;
        _rigidbody.IsKinematic = true;
        gc.GameState = GameState.Lose;
    }

    public void OnGameRestartHandler()
    {
        Transform.Position = _startPos;
        Transform.EulerAngles = _startRotation;
        _dirVector = Right;
        _rigidbody!.IsKinematic = false;
        _isRightDir = false;
        _isGrounded = false;
        _isStoped = false;
        _ragdollRigidbodies = Ragdoll.Collect(_playerModel);
        SetActiveRagdoll(false);
        _speed = StartSpeed;
        _isFinish = false;
        _playerAnimator?.ResetTrigger(Animator.Run);
        _playerAnimator?.SetTrigger(Animator.Idle);
        // Cancel every restore still due, not only the latest: a race must start at the full speed.
        foreach (var pending in _pendingRestores)
        {
            pending.Kill();
        }
        _pendingRestores.Clear();
        _activeTween.Kill();
        _activeTween = default;
    }

    public void OnGamePlayHandler()
    {
        _playerAnimator?.ResetTrigger(Animator.Idle);
        _playerAnimator?.SetTrigger(Animator.Run);
    }

    public void SetActiveRagdoll(bool isActive) => Ragdoll.SetActive(_playerAnimator, _ragdollRigidbodies, isActive);
}
