using System.Numerics;
using Engine.Loop;

namespace Engine.Input;

/// <summary>
/// Steering without a mouse, through the one pointer path: while Left/A or Right/D is held, or the gamepad's d-pad
/// or left stick points sideways, the pointer is held down at the middle of the screen and dragged toward that side,
/// by <see cref="DragFraction"/> of the screen width for a key or the d-pad and in proportion for the stick. Letting
/// go releases the pointer; the key pressed last wins, so the other key turns at once. A real mouse or touch press
/// takes over (the steering press is released first). Hosts hand their pointer over through <see cref="Feed"/>
/// once a frame instead of feeding <see cref="InputState"/> directly.
/// </summary>
public static class VirtualPointer
{
    /// <summary>How far a key drags, as a share of the screen width.</summary>
    public const float DragFraction = 0.4f;

    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public const float StickDeadZone = 0.25f;

    private static bool s_down;
    private static Vector2 s_position;
    private static bool s_left;
    private static bool s_right;
    private static int s_leftOrder;
    private static int s_rightOrder;
    private static int s_order;

    static VirtualPointer()
    {
        EngineHooks.OnReset(Reset);
    }

    /// <summary>Whether keys and the gamepad steer now (the game turns it off outside a race under way).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>True while the steering holds the pointer down.</summary>
    public static bool IsSteering => s_down;

    /// <summary>The steering this frame: -1 full left .. 1 full right, 0 none.</summary>
    public static float Axis { get; private set; }

    /// <summary>
    /// Host side, once before each frame, after the keys and the gamepad were fed: the real pointer, which is
    /// combined with the steering and fed to <see cref="InputState"/>.
    /// </summary>
    public static void Feed(Vector2 realPosition, bool realDown)
    {
        Gamepad.Latch();
        Axis = Enabled ? ReadAxis() : 0f;
        if (realDown)
        {
            if (s_down)
            {
                // The mouse takes over: end the steering drag first, so its totals do not carry into the touch.
                s_down = false;
                InputState.FeedPointer(s_position, false);
                return;
            }
            InputState.FeedPointer(realPosition, true);
            return;
        }
        if (Axis != 0f)
        {
            var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            if (!s_down)
            {
                // The drag is measured from the press: press at the centre, move out from the next frame on.
                s_down = true;
                s_position = centre;
            }
            else
            {
                s_position = centre + new Vector2(Axis * DragFraction * Screen.Width, 0f);
            }
            InputState.FeedPointer(s_position, true);
            return;
        }
        if (s_down)
        {
            s_down = false;
            InputState.FeedPointer(s_position, false);
            return;
        }
        InputState.FeedPointer(realPosition, false);
    }

    private static float ReadAxis()
    {
        bool left = InputState.IsKeyFed(Key.Left) || InputState.IsKeyFed(Key.A);
        bool right = InputState.IsKeyFed(Key.Right) || InputState.IsKeyFed(Key.D);
        if (left && !s_left)
        {
            s_leftOrder = ++s_order;
        }
        if (right && !s_right)
        {
            s_rightOrder = ++s_order;
        }
        s_left = left;
        s_right = right;
        if (left || right)
        {
            return left && (!right || s_leftOrder > s_rightOrder) ? -1f : 1f;
        }
        bool padLeft = Gamepad.GetButton(GamepadButton.DPadLeft);
        bool padRight = Gamepad.GetButton(GamepadButton.DPadRight);
        if (padLeft != padRight)
        {
            return padLeft ? -1f : 1f;
        }
        float x = Gamepad.LeftStick.X;
        if (MathF.Abs(x) < StickDeadZone)
        {
            return 0f;
        }
        // Past the dead zone the stick drags in proportion, reaching the full key drag at full deflection.
        return MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
    }

    private static void Reset()
    {
        s_down = false;
        s_position = Vector2.Zero;
        s_left = s_right = false;
        s_leftOrder = s_rightOrder = s_order = 0;
        Axis = 0f;
        Enabled = true;
        Gamepad.Reset();
    }
}
