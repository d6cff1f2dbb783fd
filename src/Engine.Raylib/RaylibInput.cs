using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Feeds Raylib's mouse, touch and keyboard into the engine's input state each frame.</summary>
internal static class RaylibInput
{
    // Raylib's automation event types (its internal numbering).
    internal const uint MouseButtonUpEvent = 5;
    internal const uint MouseButtonDownEvent = 6;
    internal const uint MousePositionEvent = 7;

    private static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeys();
    private static readonly bool[] s_tapped = new bool[512];
    private static readonly TapLatch s_mouseTaps = new();
    private static readonly TapLatch s_padTaps = new();

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Grave, Key.BackQuote),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.F1, Key.F1),
            (KeyboardKey.F2, Key.F2),
            (KeyboardKey.F3, Key.F3),
            (KeyboardKey.F11, Key.F11),
            (KeyboardKey.F12, Key.F12),
        };
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }
        return list.ToArray();
    }

    /// <summary>The primary pointer (first touch, else the left mouse button) in game pixels, origin bottom left.</summary>
    public static void FeedPointer(GameViewport vp)
    {
        bool touch = RL.GetTouchPointCount() > 0;
        Vector2 window = touch ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        bool down = touch || s_mouseTaps.Take(RL.IsMouseButtonDown(MouseButton.Left) ? 1 : 0) != 0;
        VirtualPointer.Feed(ToGame(vp, window), down);
    }

    /// <summary>The first gamepad Raylib reports: its left stick and buttons (none connected: nothing held).</summary>
    public static void FeedGamepad()
    {
        const int pad = 0;
        if (!RL.IsGamepadAvailable(pad))
        {
            Gamepad.FeedMask(false, Vector2.Zero, 0);
            return;
        }
        int mask = 0;
        var buttons = s_padButtons;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (RL.IsGamepadButtonDown(pad, buttons[i].Raylib))
            {
                mask |= Gamepad.Bit(buttons[i].Engine);
            }
        }
        // Raylib's y axis points down.
        var stick = new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        Gamepad.FeedMask(true, stick, s_padTaps.Take(mask));
    }

    private static readonly (Raylib_cs.GamepadButton Raylib, Engine.Input.GamepadButton Engine)[] s_padButtons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.Input.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.Input.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.Input.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Engine.Input.GamepadButton.North),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.Input.GamepadButton.Start),
        (Raylib_cs.GamepadButton.MiddleLeft, Engine.Input.GamepadButton.Select),
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.Input.GamepadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.Input.GamepadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.Input.GamepadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.Input.GamepadButton.DPadRight),
    ];

    public static void FeedKeys()
    {
        // A key pressed and let go between two frames is only in Raylib's queue of presses: it counts as held for
        // this one frame, so a quick tap is not lost (taps read while waiting for input are in already).
        TakeTaps();
        var keys = s_keys;
        for (int i = 0; i < keys.Length; i++)
        {
            int code = (int)keys[i].Raylib;
            bool tapped = code >= 0 && code < s_tapped.Length && s_tapped[code];
            InputState.FeedKey(keys[i].Engine, RL.IsKeyDown(keys[i].Raylib) || tapped);
        }
        Array.Clear(s_tapped);
    }

    // Moves Raylib's queue of key presses into the taps; answers whether there were any.
    private static bool TakeTaps()
    {
        bool any = false;
        for (int guard = 0; guard < 64; guard++)
        {
            int code = RL.GetKeyPressed();
            if (code <= 0)
            {
                break;
            }
            any = true;
            if (code < s_tapped.Length)
            {
                s_tapped[code] = true;
            }
        }
        return any;
    }

    private static readonly MouseButton[] s_mouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>
    /// Whether anything came from the user or the window since Raylib last read its events: a key, the mouse or a
    /// touch, the wheel, the gamepad, a resize, focus, or the close button. Key presses are kept for the next frame.
    /// </summary>
    public static bool Arrived(ref bool focused)
    {
        bool any = TakeTaps();
        var delta = RL.GetMouseDelta();
        any |= delta.X != 0f || delta.Y != 0f || RL.GetMouseWheelMove() != 0f || RL.GetTouchPointCount() > 0;
        foreach (var button in s_mouseButtons)
        {
            any |= RL.IsMouseButtonPressed(button) || RL.IsMouseButtonReleased(button);
        }
        // A click let go by the next look (or inside one batch of events) still presses: it is held for one frame.
        RawButtons.Start();
        bool rawLeft = RawButtons.TakeLeftPress() && RL.IsCursorOnScreen();
        if (rawLeft || RL.IsMouseButtonPressed(MouseButton.Left))
        {
            s_mouseTaps.Note(1);
            any = true;
        }
        foreach (var (key, _) in s_keys)
        {
            any |= RL.IsKeyReleased(key);
        }
        if (RL.IsGamepadAvailable(0))
        {
            foreach (var (button, engine) in s_padButtons)
            {
                bool pressed = RL.IsGamepadButtonPressed(0, button);
                if (pressed)
                {
                    // Held for one frame even if let go before the frame reads the pad.
                    s_padTaps.Note(Gamepad.Bit(engine));
                }
                any |= pressed || RL.IsGamepadButtonReleased(0, button);
            }
            any |= MathF.Abs(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX)) > 0.2f
                || MathF.Abs(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) > 0.2f;
        }
        bool nowFocused = RL.IsWindowFocused();
        any |= nowFocused != focused || RL.IsWindowResized() || RL.WindowShouldClose();
        focused = nowFocused;
        return any;
    }

    /// <summary>Window pixels (origin top left) to game pixels (origin bottom left of the game viewport).</summary>
    public static Vector2 ToGame(GameViewport vp, Vector2 window)
        => new(window.X - vp.X, vp.Height - (window.Y - vp.Y));

    public static Vector2 ToWindow(GameViewport vp, Vector2 game)
        => new(game.X + vp.X, vp.Y + vp.Height - game.Y);

    /// <summary>Moves Raylib's mouse and sets its left button as if the user did (window tests).</summary>
    public static unsafe void Simulate(Vector2 window, bool down)
    {
        var move = new AutomationEvent { Frame = 0, Type = MousePositionEvent };
        move.Params[0] = (int)MathF.Round(window.X);
        move.Params[1] = (int)MathF.Round(window.Y);
        RL.PlayAutomationEvent(move);
        var button = new AutomationEvent { Frame = 0, Type = down ? MouseButtonDownEvent : MouseButtonUpEvent };
        button.Params[0] = (int)MouseButton.Left;
        RL.PlayAutomationEvent(button);
    }
}
