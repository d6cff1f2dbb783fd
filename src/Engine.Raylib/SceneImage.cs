using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sky and the 3D view drawn into a texture of their own: at a lower resolution than the window when the pixels
/// cost too much (scaled up when shown), and kept while the scene stands still, so a menu over a frozen race redraws
/// only its UI. A kept drawing is redrawn after <see cref="KeepFor"/> all the same, so nothing stays stale for long.
/// </summary>
internal sealed partial class SceneImage : IDisposable
{
    /// <summary>How long a still scene's drawing is shown before it is drawn again.</summary>
    internal static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(1);

    private RenderTexture2D _target;
    private bool _loaded;
    private bool _holds;
    private int _print;
    private long _drawnAt;

    /// <summary>The texture's size in pixels (0 before the first drawing).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Whether the texture holds a drawing of the scene with this fingerprint at this size, recent enough to show.</summary>
    public bool Holds(int print, int width, int height) =>
        _holds && _print == print && Width == width && Height == height && Stopwatch.GetElapsedTime(_drawnAt) < KeepFor;

    /// <summary>Whether the texture holds a drawing of the scene at this size, however old.</summary>
    public bool HoldsAny(int width, int height) => _holds && Width == width && Height == height;

    /// <summary>Sends the drawing that follows into the texture (made or remade at this size), in game units.</summary>
    public void Begin(int width, int height, int unitsWide, int unitsHigh)
    {
        if (!_loaded || width != Width || height != Height)
        {
            Unload();
            _target = RL.LoadRenderTexture(width, height);
            _loaded = true;
            Width = width;
            Height = height;
        }
        _holds = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(_target);
        RL.ClearBackground(new Color(0, 0, 0, 255));
        Rlgl.Viewport(0, 0, width, height);
        RaylibRenderer.SetOrtho(unitsWide, unitsHigh);
    }

    /// <summary>Ends the drawing into the texture; it now holds the scene with this fingerprint.</summary>
    public void End(int print)
    {
        RL.EndTextureMode();
        _print = print;
        _holds = true;
        _drawnAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Lets go of the drawing held (the next still frame draws the scene again).</summary>
    public void Forget() => _holds = false;

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Shows the texture over the whole game viewport (the viewport and its units set), as it is: no blending.</summary>
    public void Show(GameViewport vp)
    {
        Rlgl.DrawRenderBatchActive();
        if (Width == vp.Width && Height == vp.Height)
        {
            // Pixel for pixel: a plain copy, which costs a software rasteriser far less than a textured quad.
            int y = RL.GetRenderHeight() - vp.Y - vp.Height;
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            // Raylib hands these straight to glBlitFramebuffer, which takes corners, not sizes.
            BlitFramebuffer(0, 0, Width, Height, vp.X, y, vp.X + vp.Width, y + vp.Height, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            return;
        }
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        int unitsWide = vp.Width;
        int unitsHigh = vp.Height;
        // Blending would let the see-through parts' alpha in the texture darken the picture.
        Rlgl.DisableColorBlend();
        // A render texture is upside down.
        RL.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, unitsWide, unitsHigh),
            Vector2.Zero, 0f, new Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (_loaded)
        {
            RL.UnloadRenderTexture(_target);
            _loaded = false;
            Width = Height = 0;
        }
    }

    public void Dispose() => Unload();

    // Raylib-cs binds this one without its arguments.
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
