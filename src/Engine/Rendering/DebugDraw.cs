using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>A solid sphere asked for by debug drawing, with the colour that was current then.</summary>
public readonly record struct DebugSphere(Vector3 Center, float Radius, Color Color);

/// <summary>
/// Debug shapes drawn over the scene by a host that shows them. Such a host calls <see cref="Draw"/> in its drawing
/// phase: the shapes of the previous pass are dropped and <see cref="Drawing"/> asks for this pass's shapes, which
/// collect in <see cref="Spheres"/> with the <see cref="Color"/> current at each call. Nothing calls it otherwise, so
/// without such a host debug drawing costs nothing.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugSphere> s_spheres = new();

    static DebugDraw()
    {
        EngineHooks.OnReset(static () =>
        {
            s_spheres.Clear();
            Color = Color.White;
            Drawing = null;
        });
    }

    /// <summary>The colour given to shapes asked for from now on.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Raised by <see cref="Draw"/>: the moment to ask for debug shapes.</summary>
    public static event Action? Drawing;

    /// <summary>The spheres asked for since the last <see cref="Draw"/> began.</summary>
    public static IReadOnlyList<DebugSphere> Spheres => s_spheres;

    /// <summary>Asks for a wire sphere in the current <see cref="Color"/> in this drawing pass.</summary>
    public static void DrawSphere(Vector3 center, float radius) => s_spheres.Add(new DebugSphere(center, radius, Color));

    /// <summary>Host side: starts a debug drawing pass.</summary>
    public static void Draw()
    {
        s_spheres.Clear();
        Drawing?.Invoke();
    }
}
