using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Core.Color;

namespace Engine.Raylib;

// The sky and the 3D view: drawn straight into the window, or through the scene image when drawn at a lower
// resolution or when the scene stands still (then a frame that sees the same scene shows the image it kept).
public sealed partial class RaylibRenderer
{
    private readonly SceneImage _image = new();
    private int _lastPrint;

    // A held scene is drawn for a few frames before it is kept: a course just built settles, the camera reaches it.
    internal const int HoldSettleFrames = 10;
    private bool _hadPrint;

    /// <summary>
    /// The share of the game's pixels, each way, the sky and the 3D view are drawn at (0.25 to 1); the host sets it
    /// from <see cref="RenderSettings.RenderScale"/>, choosing one itself when that is automatic.
    /// </summary>
    public float SceneScale { get; set; } = 1f;

    /// <summary>Whether the last frame showed the kept drawing of the scene instead of drawing it.</summary>
    public bool SceneReused { get; private set; }

    /// <summary>Frames in a row, up to the last, that saw the same scene as the frame before them.</summary>
    public int StillFrames { get; private set; }

    /// <summary>
    /// Whether <see cref="RenderSettings.HoldScene"/> is followed: the host allows it when it paces still screens
    /// (<see cref="RaylibHostOptions.StillFrameRate"/>); otherwise every frame draws its scene as it is.
    /// </summary>
    public bool HoldAllowed { get; set; }

    /// <summary>Set by the host for still frames: a frame the same as the one on screen, scene and UI, is not drawn again.</summary>
    public bool SkipUnchanged { get; set; }

    /// <summary>Whether the last frame was left as the window showed it (not drawn again).</summary>
    public bool SkippedFrame { get; private set; }

    // The window's contents are drawn again at least this often, whatever: a window that was covered gets them back.
    private static readonly TimeSpan RedrawAtLeastEvery = TimeSpan.FromSeconds(0.5);
    private int _shownUi;
    private GameViewport _shownViewport;
    private long _shownAt;

    private void Shown(int ui)
    {
        _shownUi = ui;
        _shownViewport = Viewport;
        _shownAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    // Whether the frame on screen already is this frame: a kept scene that has not changed under the same UI.
    private bool SameAsShown(int ui)
    {
        if (!SkipUnchanged || !SceneReused || ui != _shownUi || Viewport != _shownViewport || _screenshotPath != null
            || Recording != null || Camera.Main is not { } camera
            || System.Diagnostics.Stopwatch.GetElapsedTime(_shownAt) > RedrawAtLeastEvery)
        {
            return false;
        }
        var (width, height) = ScaledSize(Viewport, SceneScale);
        if (HoldAllowed && RenderSettings.HoldScene)
        {
            return _image.HoldsAny(width, height);
        }
        _queue.Build(camera);
        return Fingerprint(camera, width, height) == _lastPrint && _image.Holds(_lastPrint, width, height);
    }

    /// <summary>The size the 3D view is drawn at for a viewport at a scale: at least one pixel, at most the viewport.</summary>
    internal static (int Width, int Height) ScaledSize(GameViewport vp, float scale)
    {
        float s = Math.Clamp(float.IsFinite(scale) ? scale : 1f, 0.25f, 1f);
        return (Math.Clamp((int)MathF.Round(vp.Width * s), 1, vp.Width), Math.Clamp((int)MathF.Round(vp.Height * s), 1, vp.Height));
    }

    private void DrawScene(Camera? camera, GameViewport vp, FrameRecord? record)
    {
        SceneReused = false;
        if (camera == null)
        {
            _hadPrint = false;
            StillFrames = 0;
            LastDrawn = 0;
            LastCulled = 0;
            DrawBackground(null, vp, record);
            return;
        }
        var (width, height) = ScaledSize(vp, SceneScale);
        _queue.Build(camera);
        int print = Fingerprint(camera, width, height);
        // A held scene counts as standing still whatever moves in it.
        bool hold = HoldAllowed && RenderSettings.HoldScene;
        bool same = hold || (_hadPrint && print == _lastPrint);
        _lastPrint = print;
        _hadPrint = true;
        StillFrames = same ? StillFrames + 1 : 0;
        if (hold ? StillFrames > HoldSettleFrames && _image.HoldsAny(width, height) : same && _image.Holds(print, width, height))
        {
            _image.Show(vp);
            SceneReused = true;
            return;
        }
        bool scaled = width != vp.Width || height != vp.Height;
        if (!scaled && !same)
        {
            // A moving scene at full size goes straight to the window: the image would only add a copy.
            _image.Forget();
            DrawBackground(camera, vp, record);
            Draw3D(camera, vp);
            return;
        }
        _image.Begin(width, height, vp.Width, vp.Height);
        DrawBackground(camera, vp, record);
        Draw3D(camera, vp);
        Rlgl.DrawRenderBatchActive();
        _image.End(print);
        SetGameViewport(vp);
        _image.Show(vp);
    }

    /// <summary>
    /// A hash of everything the sky and the 3D view are drawn from this frame (the queue built): two frames with the
    /// same one draw the same picture.
    /// </summary>
    private int Fingerprint(Camera camera, int width, int height)
    {
        var h = new HashCode();
        var t = camera.Transform;
        h.Add(t.Position);
        h.Add(t.Forward);
        h.Add(t.Up);
        h.Add(camera.FieldOfView);
        h.Add(camera.Near);
        h.Add(camera.Far);
        // Enums as their numbers: hashing an enum boxes it in code not yet optimised.
        h.Add((int)camera.ClearFlags);
        h.Add(camera.ClearColor);
        h.Add(camera.SkyTopColor);
        h.Add(camera.SkyHorizonColor);
        h.Add(width);
        h.Add(height);
        h.Add(Viewport.Width);
        h.Add(Viewport.Height);
        if (RenderWorld.MainLight is { } light)
        {
            h.Add(light.Transform.Forward);
            h.Add(light.Color);
            h.Add(light.Intensity);
        }
        h.Add(RenderSettings.AmbientSkyColor);
        h.Add(RenderSettings.AmbientGroundColor);
        h.Add(RenderSettings.Fog);
        h.Add(RenderSettings.FogColor);
        h.Add(RenderSettings.FogStart);
        h.Add(RenderSettings.FogEnd);
        h.Add(RenderWorld.BatchVersion);
        h.Add(_combined.Count);
        AddItems(ref h, _queue.Opaque);
        AddItems(ref h, _queue.Transparent);
        AddItems(ref h, _queue.ShowThrough);
        var spheres = DebugDraw.Spheres;
        for (int i = 0; i < spheres.Count; i++)
        {
            h.Add(spheres[i]);
        }
        return h.ToHashCode();
    }

    private static void AddItems(ref HashCode h, List<RenderItem> items)
    {
        h.Add(items.Count);
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(items))
        {
            h.Add(RuntimeHelpers.GetHashCode(item.Mesh));
            h.Add(item.Material.Unlit);
            h.Add(item.Color);
            h.Add(item.SlotsAsDrawnAlone);
            h.AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in item.World)));
            if (item.SlotColors is { } slots)
            {
                h.AddBytes(MemoryMarshal.AsBytes<EColor>(slots));
            }
            if (item.PartWorlds is { } parts)
            {
                h.AddBytes(MemoryMarshal.AsBytes<Matrix4x4>(parts));
            }
        }
    }
}
