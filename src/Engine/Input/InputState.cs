using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the engine reports. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    BackQuote,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// Pointer and keyboard state of the current frame, fed by the host before each frame.
/// Positions are in pixels with the origin at the bottom left of the window.
/// </summary>
public static class InputState
{
    private static bool s_feedDown;
    private static Vector2 s_feedPosition;
    private static bool s_down;
    private static bool s_pressed;
    private static bool s_released;
    private static Vector2 s_position;
    private static readonly HashSet<Key> s_feedKeys = new();
    private static readonly HashSet<Key> s_held = new();
    private static readonly HashSet<Key> s_pressedKeys = new();
    private static readonly HashSet<Key> s_releasedKeys = new();
    private static bool s_pressLatched;
    private static bool s_releaseLatched;
    private static bool s_deferredRelease;

    /// <summary>Several touches at once; when off only the primary pointer counts.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The primary pointer went down in this frame.</summary>
    public static bool PointerPressed => s_pressed;

    /// <summary>The primary pointer is down.</summary>
    public static bool PointerDown => s_down;

    /// <summary>The primary pointer went up in this frame.</summary>
    public static bool PointerReleased => s_released;

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public static Vector2 PointerPosition => s_position;

    /// <summary>Mouse-button style queries for the primary pointer (button 0).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && s_pressed;

    public static bool GetMouseButton(int button) => button == 0 && s_down;

    public static bool GetMouseButtonUp(int button) => button == 0 && s_released;

    public static bool GetKey(Key key) => s_held.Contains(key);

    public static bool GetKeyDown(Key key) => s_pressedKeys.Contains(key);

    public static bool GetKeyUp(Key key) => s_releasedKeys.Contains(key);

    /// <summary>Whether the host has fed the key as held for the coming frame (before the frame reads it).</summary>
    public static bool IsKeyFed(Key key) => s_feedKeys.Contains(key);

    /// <summary>Host side: where the pointer is and whether it is down now.</summary>
    public static void FeedPointer(Vector2 position, bool down)
    {
        s_feedPosition = position;
        if (down && !s_feedDown)
        {
            s_pressLatched = true;
        }
        else if (!down && s_feedDown)
        {
            s_releaseLatched = true;
        }
        s_feedDown = down;
    }

    /// <summary>Host side: a key is held now (or not).</summary>
    public static void FeedKey(Key key, bool down)
    {
        if (down)
        {
            s_feedKeys.Add(key);
        }
        else
        {
            s_feedKeys.Remove(key);
        }
    }

    /// <summary>Turns what the host fed since the last frame into this frame's state.</summary>
    internal static void BeginFrame()
    {
        s_position = s_feedPosition;
        s_pressed = false;
        s_released = false;
        if (s_deferredRelease)
        {
            s_deferredRelease = false;
            s_released = true;
            s_down = false;
        }
        if (s_pressLatched && !s_feedDown && !s_released)
        {
            // Pressed and released between two frames: pressed now, released in the next frame.
            s_pressed = true;
            s_down = true;
            s_deferredRelease = true;
        }
        else if (s_pressLatched && s_feedDown)
        {
            s_pressed = true;
            s_down = true;
        }
        else if (s_releaseLatched && !s_feedDown && s_down)
        {
            s_released = true;
            s_down = false;
        }
        else if (!s_deferredRelease)
        {
            s_down = s_feedDown;
        }
        s_pressLatched = false;
        s_releaseLatched = false;
        s_pressedKeys.Clear();
        s_releasedKeys.Clear();
        foreach (var k in s_feedKeys)
        {
            if (!s_held.Contains(k))
            {
                s_pressedKeys.Add(k);
            }
        }
        foreach (var k in s_held)
        {
            if (!s_feedKeys.Contains(k))
            {
                s_releasedKeys.Add(k);
            }
        }
        s_held.Clear();
        s_held.UnionWith(s_feedKeys);
    }

    internal static void EndFrame()
    {
    }

    internal static void Reset()
    {
        s_feedDown = false;
        s_down = false;
        s_pressed = false;
        s_released = false;
        s_pressLatched = false;
        s_releaseLatched = false;
        s_deferredRelease = false;
        s_position = Vector2.Zero;
        s_feedPosition = Vector2.Zero;
        s_feedKeys.Clear();
        s_held.Clear();
        s_pressedKeys.Clear();
        s_releasedKeys.Clear();
        MultiTouchEnabled = true;
    }
}
