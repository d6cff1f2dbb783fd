using Engine.Loop;

namespace Engine.Rendering;

/// <summary>A back end that draws the running scene: the main camera's view with the screen UI over it.</summary>
public interface IRenderer
{
    /// <summary>Draws one frame (the frame's drawing phase).</summary>
    void Render();

    /// <summary>Writes the next drawn frame, as shown, to a PNG file.</summary>
    void RequestScreenshot(string path);
}

/// <summary>Connects a renderer to the frame's drawing phase.</summary>
public static class RenderSystem
{
    private static Action? s_draw;

    /// <summary>The installed renderer; none in the headless host.</summary>
    public static IRenderer? Renderer { get; private set; }

    /// <summary>Makes the renderer draw every frame, after the frame's debug drawing pass; null takes the current one out.</summary>
    public static void Install(IRenderer? renderer)
    {
        if (s_draw != null)
        {
            FramePhases.Clear(FramePhase.Drawing, s_draw);
        }
        Renderer = renderer;
        s_draw = renderer != null
            ? () =>
            {
                // Debug shapes are asked for once a frame, just before the frame is drawn.
                DebugDraw.Draw();
                renderer.Render();
            }
        : null;
        if (s_draw != null)
        {
            FramePhases.Set(FramePhase.Drawing, s_draw);
        }
    }
}
