/*
 * Turns the engine's polled pointer state into touch, hold and release events, and publishes the
 * controller through a static service slot. Each update handles press, hold and release in that
 * order, replacing a single by-value record that the events hand to their listeners.
 */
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

    private static readonly ServiceSlot<IInputController> s_slot = new();

    public static IInputController? Instance
    {
        get => s_slot.Value;
        internal set => s_slot.Value = value;
    }

    public event Action<IMouseData>? OnMouseTouchedEvent;

    public event Action<IMouseData>? OnMouseHoldEvent;

    public event Action<IMouseData>? OnMouseReleasedEvent;

    public IMouseData MouseData => _mouseData;

    /// <summary>The record itself, for callers that read it every step without boxing.</summary>
    public MouseData Record => _mouseData;

    protected override void OnCreated()
    {
        if (!s_slot.Claim(this, removal: DuplicateRemoval.DestroyNow))
        {
            return;
        }
        InputState.MultiTouchEnabled = false;
        // The namespace is spelled out because MouseData alone means the property here.
        _mouseData = AppCore.MouseData.GetDefaultFromUpdate();
    }

    protected override void OnDestroyed()
    {
        s_slot.Release(this);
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
            // Listeners run before the record advances, so PrevMousePos is still the last step's
            // position while Position is already the new one; in the other order GetWorldDelta
            // would come out as zero here.
            OnMouseHoldEvent?.Invoke(_mouseData);
            _mouseData = new MouseData(_mouseData, InputState.PointerPosition);
        }
        if (InputState.PointerReleased)
        {
            // The reset waits until listeners have read the finished touch's drag totals and
            // duration.
            OnMouseReleasedEvent?.Invoke(_mouseData);
            _mouseData = AppCore.MouseData.GetDefaultFromUpdate();
        }
    }
}
