using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>One control of a menu that the keyboard can reach: pressed, or changed left and right.</summary>
public abstract class MenuItem : Behaviour
{
    [Serialized] internal GameObject? _focusFrame;

    public bool Focused { get; private set; }

    internal void SetFocused(bool focused)
    {
        Focused = focused;
        if (_focusFrame.IsAlive() && _focusFrame.ActiveSelf != focused)
        {
            _focusFrame.SetActive(focused);
        }
    }

    /// <summary>Enter or Space on the control.</summary>
    public abstract void Press();

    /// <summary>Left (-1) or Right (+1) on the control; nothing for a plain button.</summary>
    public virtual void Adjust(int direction)
    {
    }
}

/// <summary>A menu button: its click and its keyboard press are the same.</summary>
public sealed class MenuButton : MenuItem
{
    [Serialized] internal Button? _button;

    public Button? Button => _button;

    public override void Press() => _button?.Click();
}

/// <summary>
/// A horizontal slider 0..1: a press or a drag on its track sets the value under the pointer, Left and Right step it
/// by a tenth. Its label shows the value in percent. Every change is reported at once.
/// </summary>
public sealed class MenuSlider : MenuItem, IPointerDownHandler, IDragHandler
{
    public const float Step = 0.1f;

    [Serialized] internal Image? _fill;
    [Serialized] internal RectTransform? _knob;
    [Serialized] internal Text? _label;
    [Serialized] internal string _caption = "";

    private float _value;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? OnValueChanged;

    public float Value => _value;

    /// <summary>Sets the value (clamped to 0..1, rounded to whole percent); answers whether it changed.</summary>
    public bool SetValue(float value, bool notify = true)
    {
        float v = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f : 0f;
        bool changed = v != _value;
        _value = v;
        Show();
        if (changed && notify)
        {
            OnValueChanged?.Invoke(v);
        }
        return changed;
    }

    public override void Press() => Adjust(1);

    public override void Adjust(int direction)
    {
        // Steps land on whole tenths, so keyboard values read as round numbers.
        float next = direction > 0 ? MathF.Floor(_value * 10f + 1.001f) / 10f : MathF.Ceiling(_value * 10f - 1.001f) / 10f;
        SetValue(next);
    }

    private void Show()
    {
        if (_fill.IsAlive())
        {
            _fill.FillAmount = _value;
        }
        if (_knob.IsAlive())
        {
            _knob.AnchorMin = new Vector2(_value, 0.5f);
            _knob.AnchorMax = new Vector2(_value, 0.5f);
        }
        if (_label.IsAlive())
        {
            _label.Content = _caption + "  " + MathF.Round(_value * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => FollowPointer(eventData.Position);

    void IDragHandler.OnDrag(PointerEventData eventData) => FollowPointer(eventData.Position);

    private void FollowPointer(Vector2 screen)
    {
        var track = _fill.IsAlive() ? _fill.RectTransform.GetScreenRect() : default;
        if (track.Width <= 0f)
        {
            return;
        }
        SetValue((screen.X - track.XMin) / track.Width);
    }
}

/// <summary>
/// Keyboard navigation of one page: Up and Down (or Tab) move the focus, Enter or Space press, Left and Right change
/// a slider, Escape goes back. The menu controller hands it the keys while its page is shown.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    [Serialized] internal MenuItem[] _items = Array.Empty<MenuItem>();

    private int _focus;

    /// <summary>What Escape does on this page.</summary>
    public Action? OnBack { get; set; }

    public IReadOnlyList<MenuItem> Items => _items;

    public int FocusIndex => _focus;

    public MenuItem? Focused => _items.Length > 0 ? _items[_focus] : null;

    public void FocusFirst() => SetFocus(0);

    /// <summary>Moves the focus to one of this page's controls; a control that is not on the page leaves it where it is.</summary>
    public void Focus(MenuItem? item)
    {
        int index = item == null ? -1 : Array.IndexOf(_items, item);
        if (index >= 0)
        {
            SetFocus(index);
        }
    }

    public void SetFocus(int index)
    {
        if (_items.Length == 0)
        {
            return;
        }
        _focus = ((index % _items.Length) + _items.Length) % _items.Length;
        for (int i = 0; i < _items.Length; i++)
        {
            if (_items[i].IsAlive())
            {
                _items[i].SetFocused(i == _focus);
            }
        }
    }

    /// <summary>Handles this frame's menu keys; answers whether one was used.</summary>
    public bool HandleKeys()
    {
        if (MenuKeys.Back)
        {
            OnBack?.Invoke();
            return true;
        }
        if (_items.Length == 0)
        {
            return false;
        }
        if (MenuKeys.Next)
        {
            SetFocus(_focus + 1);
            return true;
        }
        if (MenuKeys.Previous)
        {
            SetFocus(_focus - 1);
            return true;
        }
        var item = _items[_focus];
        if (!item.IsAlive())
        {
            return false;
        }
        if (MenuKeys.Press)
        {
            item.Press();
            return true;
        }
        if (MenuKeys.Left)
        {
            item.Adjust(-1);
            return true;
        }
        if (MenuKeys.Right)
        {
            item.Adjust(1);
            return true;
        }
        return false;
    }
}

/// <summary>This frame's menu keys, from the keyboard and the gamepad.</summary>
public static class MenuKeys
{
    private static bool Key(Engine.Input.Key key) => Engine.Input.InputState.GetKeyDown(key);

    private static bool Pad(Engine.Input.GamepadButton button) => Engine.Input.Gamepad.GetButtonDown(button);

    public static bool Press => Key(Engine.Input.Key.Enter) || Key(Engine.Input.Key.Space) || Pad(Engine.Input.GamepadButton.South);

    public static bool Back => Key(Engine.Input.Key.Escape) || Pad(Engine.Input.GamepadButton.East) || Pad(Engine.Input.GamepadButton.Start);

    public static bool Next => Key(Engine.Input.Key.Down) || Key(Engine.Input.Key.Tab) || Pad(Engine.Input.GamepadButton.DPadDown);

    public static bool Previous => Key(Engine.Input.Key.Up) || Pad(Engine.Input.GamepadButton.DPadUp);

    public static bool Left => Key(Engine.Input.Key.Left) || Key(Engine.Input.Key.A) || Pad(Engine.Input.GamepadButton.DPadLeft);

    public static bool Right => Key(Engine.Input.Key.Right) || Key(Engine.Input.Key.D) || Pad(Engine.Input.GamepadButton.DPadRight);

    /// <summary>The gamepad's Back (Select) button.</summary>
    public static bool PadBack => Pad(Engine.Input.GamepadButton.Select);

    /// <summary>Escape, or the gamepad's Start: pause (and resume).</summary>
    public static bool Pause => Key(Engine.Input.Key.Escape) || Pad(Engine.Input.GamepadButton.Start);
}
