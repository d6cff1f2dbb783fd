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
    /// <summary>The installed renderer; none in the headless host.</summary>
    public static IRenderer? Renderer { get; private set; }

    /// <summary>Makes the renderer draw every frame, after the frame's debug drawing pass; null takes the current one out.</summary>
    public static void Install(IRenderer? renderer) => Renderer = renderer;

    /// <summary>The frame's drawing phase: nothing without a renderer.</summary>
    internal static void Draw()
    {
        var renderer = Renderer;
        if (renderer == null)
        {
            return;
        }
        // Debug shapes are asked for once a frame, just before the frame is drawn.
        DebugDraw.Draw();
        renderer.Render();
    }
}
