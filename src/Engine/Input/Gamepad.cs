using System.Numerics;

namespace Engine.Input;

/// <summary>Gamepad buttons the engine reports, by position (south is A on one maker's pads, cross on another's).</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A, cross).</summary>
    South = 0,
    /// <summary>The right face button (B, circle).</summary>
    East,
    /// <summary>The left face button (X, square).</summary>
    West,
    /// <summary>The top face button (Y, triangle).</summary>
    North,
    /// <summary>The start (menu) button.</summary>
    Start,
    /// <summary>The select (view, back) button.</summary>
    Select,
    /// <summary>The d-pad up.</summary>
    DPadUp,
    /// <summary>The d-pad down.</summary>
    DPadDown,
    /// <summary>The d-pad left.</summary>
    DPadLeft,
    /// <summary>The d-pad right.</summary>
    DPadRight,
}

/// <summary>
/// The first gamepad's state in the current frame: whether one is connected, its left stick (x right, y up, each
/// -1..1) and its buttons. The host feeds what the pad reports; the frame's state (with the buttons pressed and
/// released since the last frame) is taken when the host hands the pointer over (<see cref="VirtualPointer.Feed"/>).
/// </summary>
public static class Gamepad
{
    private static bool s_feedConnected;
    private static Vector2 s_feedStick;
    private static int s_feedButtons;
    private static int s_buttons;
    private static int s_pressed;
    private static int s_released;

    /// <summary>Whether a gamepad is connected this frame.</summary>
    public static bool Connected { get; private set; }

    /// <summary>The left stick this frame: x right, y up, each -1..1.</summary>
    public static Vector2 LeftStick { get; private set; }

    /// <summary>The button is held this frame.</summary>
    public static bool GetButton(GamepadButton button) => (s_buttons & Bit(button)) != 0;

    /// <summary>The button went down since the last frame.</summary>
    public static bool GetButtonDown(GamepadButton button) => (s_pressed & Bit(button)) != 0;

    /// <summary>The button went up since the last frame.</summary>
    public static bool GetButtonUp(GamepadButton button) => (s_released & Bit(button)) != 0;

    /// <summary>Host side: what the pad reports now. Stick values outside -1..1 (or not numbers) are clamped (or 0).</summary>
    public static void Feed(bool connected, Vector2 leftStick, params GamepadButton[] held)
    {
        int mask = 0;
        foreach (var b in held)
        {
            mask |= Bit(b);
        }
        FeedMask(connected, leftStick, mask);
    }

    /// <summary>Host side: as <see cref="Feed"/>, the held buttons as a bit mask (bit n = button n).</summary>
    public static void FeedMask(bool connected, Vector2 leftStick, int heldMask)
    {
        s_feedConnected = connected;
        s_feedStick = connected ? new Vector2(Axis(leftStick.X), Axis(leftStick.Y)) : Vector2.Zero;
        s_feedButtons = connected ? heldMask : 0;
    }

    /// <summary>Takes what was fed as this frame's state.</summary>
    internal static void Latch()
    {
        Connected = s_feedConnected;
        LeftStick = s_feedStick;
        s_pressed = s_feedButtons & ~s_buttons;
        s_released = s_buttons & ~s_feedButtons;
        s_buttons = s_feedButtons;
    }

    internal static void Reset()
    {
        s_feedConnected = false;
        s_feedStick = Vector2.Zero;
        s_feedButtons = 0;
        s_buttons = s_pressed = s_released = 0;
        Connected = false;
        LeftStick = Vector2.Zero;
    }

    /// <summary>The button's bit in a mask of held buttons.</summary>
    public static int Bit(GamepadButton button) => 1 << (int)button;

    private static float Axis(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
