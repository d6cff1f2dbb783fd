using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>A solid sphere asked for by debug drawing, with the colour that was current then.</summary>
public readonly record struct DebugSphere(Vector3 Center, float Radius, Color Color);

/// <summary>
/// Debug shapes drawn over the scene. A shape lasts one frame: the drawing phase of the frame in which it was asked
/// for shows it, and the next frame starts empty. The drawing phase of a host that draws (the installed renderer)
/// runs <see cref="Draw"/> once a frame, which raises <see cref="Drawing"/> (the moment to ask for shapes) before the
/// frame is drawn. Shapes collect in <see cref="Spheres"/> with the <see cref="Color"/> current at each call.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugSphere> s_spheres = new();
    private static int s_frame = -1;

    static DebugDraw()
    {
        EngineHooks.OnReset(static () =>
        {
            s_spheres.Clear();
            s_frame = -1;
            Color = Color.White;
            Drawing = null;
        });
    }

    /// <summary>The colour given to shapes asked for from now on.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Raised by <see cref="Draw"/>: the moment to ask for debug shapes.</summary>
    public static event Action? Drawing;

    /// <summary>The spheres asked for in this frame.</summary>
    public static IReadOnlyList<DebugSphere> Spheres
    {
        get
        {
            DropOldFrame();
            return s_spheres;
        }
    }

    /// <summary>Asks for a wire sphere in the current colour, drawn in this frame only.</summary>
    public static void DrawSphere(Vector3 center, float radius)
    {
        DropOldFrame();
        s_spheres.Add(new DebugSphere(center, radius, Color));
    }

    /// <summary>Host side: the frame's debug drawing pass, before the frame is drawn.</summary>
    public static void Draw() => Drawing?.Invoke();

    private static void DropOldFrame()
    {
        if (s_frame != Time.FrameCount)
        {
            s_frame = Time.FrameCount;
            s_spheres.Clear();
        }
    }
}
