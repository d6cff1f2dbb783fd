using Engine.Core;
using Engine.Input;

namespace AppCore;

/// <summary>The pointer service.</summary>
public interface IInputController
{
    IMouseData MouseData { get; }

    event Action<IMouseData>? OnMouseTouchedEvent;

    event Action<IMouseData>? OnMouseHoldEvent;

    event Action<IMouseData>? OnMouseReleasedEvent;
}

/// <summary>
/// Follows the primary pointer every frame and keeps the record of the current touch; announces touches, holds
/// and releases.
/// </summary>
public sealed class InputController : Behaviour, IInputController
{
    private MouseData _mouseData;

    public static IInputController? Instance { get; internal set; }

    public event Action<IMouseData>? OnMouseTouchedEvent;

    public event Action<IMouseData>? OnMouseHoldEvent;

    public event Action<IMouseData>? OnMouseReleasedEvent;

    public IMouseData MouseData => _mouseData;

    /// <summary>The record itself, for callers that read it every step without boxing.</summary>
    public MouseData Record => _mouseData;

    protected override void OnCreated()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        AppCoreStatics.EnsureResetRegistered();
        Instance = this;
        DontDestroyOnLoad(GameObject);
        InputState.MultiTouchEnabled = false;
        _mouseData = AppCore.MouseData.GetDefaultFromUpdate();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (InputState.PointerPressed)
        {
            _mouseData = AppCore.MouseData.GetDefaultFromUpdate();
            OnMouseTouchedEvent?.Invoke(_mouseData);
        }
        if (InputState.PointerDown)
        {
            OnMouseHoldEvent?.Invoke(_mouseData);
            _mouseData = new MouseData(_mouseData, InputState.PointerPosition);
        }
        if (InputState.PointerReleased)
        {
            OnMouseReleasedEvent?.Invoke(_mouseData);
            _mouseData = AppCore.MouseData.GetDefaultFromUpdate();
        }
    }
}
