using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace AppCore;

/// <summary>Debug drawing in a given colour that leaves the current debug colour as it was.</summary>
public static class DebugDrawHelper
{
    /// <summary>Runs <paramref name="action"/> with the debug colour set to <paramref name="color"/>, then restores the colour (also when it throws).</summary>
    public static void ActionInRequiredColor(Color color, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Color remembered = DebugDraw.Color;
        DebugDraw.Color = color;
        try
        {
            action();
        }
        finally
        {
            DebugDraw.Color = remembered;
        }
    }

    public static void DrawSphere(Vector3 position, float radius, Color color)
        => ActionInRequiredColor(color, () => DebugDraw.DrawSphere(position, radius));
}
