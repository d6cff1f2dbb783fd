using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the engine reports. Hosts map their own key codes onto these.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>The Escape key.</summary>
    Escape,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>The Enter (Return) key.</summary>
    Enter,

    /// <summary>The Backspace key.</summary>
    Backspace,

    /// <summary>The Tab key.</summary>
    Tab,

    /// <summary>The back-quote (grave accent) key.</summary>
    BackQuote,

    /// <summary>The left arrow key.</summary>
    Left,

    /// <summary>The right arrow key.</summary>
    Right,

    /// <summary>The up arrow key.</summary>
    Up,

    /// <summary>The down arrow key.</summary>
    Down,

    /// <summary>The F1 function key.</summary>
    F1,

    /// <summary>The F2 function key.</summary>
    F2,

    /// <summary>The F3 function key.</summary>
    F3,

    /// <summary>The F11 function key.</summary>
    F11,

    /// <summary>The F12 function key.</summary>
    F12,

    /// <summary>The A letter key.</summary>
    A,

    /// <summary>The B letter key.</summary>
    B,

    /// <summary>The C letter key.</summary>
    C,

    /// <summary>The D letter key.</summary>
    D,

    /// <summary>The E letter key.</summary>
    E,

    /// <summary>The F letter key.</summary>
    F,

    /// <summary>The G letter key.</summary>
    G,

    /// <summary>The H letter key.</summary>
    H,

    /// <summary>The I letter key.</summary>
    I,

    /// <summary>The J letter key.</summary>
    J,

    /// <summary>The K letter key.</summary>
    K,

    /// <summary>The L letter key.</summary>
    L,

    /// <summary>The M letter key.</summary>
    M,

    /// <summary>The N letter key.</summary>
    N,

    /// <summary>The O letter key.</summary>
    O,

    /// <summary>The P letter key.</summary>
    P,

    /// <summary>The Q letter key.</summary>
    Q,

    /// <summary>The R letter key.</summary>
    R,

    /// <summary>The S letter key.</summary>
    S,

    /// <summary>The T letter key.</summary>
    T,

    /// <summary>The U letter key.</summary>
    U,

    /// <summary>The V letter key.</summary>
    V,

    /// <summary>The W letter key.</summary>
    W,

    /// <summary>The X letter key.</summary>
    X,

    /// <summary>The Y letter key.</summary>
    Y,

    /// <summary>The Z letter key.</summary>
    Z,

    /// <summary>The 0 key of the top row.</summary>
    Digit0,

    /// <summary>The 1 key of the top row.</summary>
    Digit1,

    /// <summary>The 2 key of the top row.</summary>
    Digit2,

    /// <summary>The 3 key of the top row.</summary>
    Digit3,

    /// <summary>The 4 key of the top row.</summary>
    Digit4,

    /// <summary>The 5 key of the top row.</summary>
    Digit5,

    /// <summary>The 6 key of the top row.</summary>
    Digit6,

    /// <summary>The 7 key of the top row.</summary>
    Digit7,

    /// <summary>The 8 key of the top row.</summary>
    Digit8,

    /// <summary>The 9 key of the top row.</summary>
    Digit9,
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

    // Edges of frames since the last physics step, and the edges the running step sees.
    private static bool s_stepPressPending;
    private static bool s_stepReleasePending;
    private static bool s_stepPressed;
    private static bool s_stepReleased;

    /// <summary>Several touches at once; when off only the primary pointer counts.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The primary pointer went down in this frame.</summary>
    public static bool PointerPressed => s_pressed;

    /// <summary>The primary pointer is down.</summary>
    public static bool PointerDown => s_down;

    /// <summary>The primary pointer went up in this frame.</summary>
    public static bool PointerReleased => s_released;

    /// <summary>
    /// The primary pointer went down since the previous physics step: true in the first step after the frame that
    /// saw the press, also when that frame ran no step. Read it from physics-step code.
    /// </summary>
    public static bool StepPointerPressed => s_stepPressed;

    /// <summary>
    /// The primary pointer went up since the previous physics step: true in the first step after the frame that
    /// saw the release, also when that frame ran no step. Read it from physics-step code.
    /// </summary>
    public static bool StepPointerReleased => s_stepReleased;

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public static Vector2 PointerPosition => s_position;

    /// <summary>Mouse-button style queries for the primary pointer (button 0).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && s_pressed;

    /// <summary>Whether the pointer is down (button 0 only).</summary>
    public static bool GetMouseButton(int button) => button == 0 && s_down;

    /// <summary>Whether the pointer went up in this frame (button 0 only).</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && s_released;

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(Key key) => s_held.Contains(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => s_pressedKeys.Contains(key);

    /// <summary>Whether the key went up in this frame.</summary>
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
        s_stepPressPending |= s_pressed;
        s_stepReleasePending |= s_released;
        // Outside a step nothing is "since the previous step"; the edges wait for the next one.
        s_stepPressed = false;
        s_stepReleased = false;
    }

    /// <summary>Hands the edges gathered since the previous physics step to this one.</summary>
    internal static void BeginPhysicsStep()
    {
        s_stepPressed = s_stepPressPending;
        s_stepReleased = s_stepReleasePending;
        s_stepPressPending = false;
        s_stepReleasePending = false;
    }

    internal static void EndFrame()
    {
        s_stepPressed = false;
        s_stepReleased = false;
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
        s_stepPressPending = false;
        s_stepReleasePending = false;
        s_stepPressed = false;
        s_stepReleased = false;
        s_position = Vector2.Zero;
        s_feedPosition = Vector2.Zero;
        s_feedKeys.Clear();
        s_held.Clear();
        s_pressedKeys.Clear();
        s_releasedKeys.Clear();
        MultiTouchEnabled = true;
    }
}
