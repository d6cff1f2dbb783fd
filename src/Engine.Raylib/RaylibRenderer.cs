using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Core.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Mesh = Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The part of the window the game draws in (a portrait rectangle letterboxed inside it), top-left origin.</summary>
public readonly record struct GameViewport(int X, int Y, int Width, int Height);

/// <summary>
/// Draws the running scene with Raylib: the sky, the main camera's view of the lit meshes (opaque first, then
/// see-through ones), then the screen UI, inside the letterboxed game viewport. The world's left-handed space is
/// turned into OpenGL's right-handed one by flipping z on both sides of every model matrix.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RlMesh[] _meshes = new RlMesh[5];

    // Combined meshes on the device, uploaded when first drawn and unloaded when their owners give them up.
    private readonly Dictionary<Mesh, RlMesh> _combined = new();

    // Rig meshes: the runners' (one per set of primitives, kept while the renderer lives) and the batches' joint ones
    // (freed with their batches, as combined meshes are).
    private readonly Dictionary<Mesh, RlMesh> _rigs = new();
    private readonly List<Mesh> _released = new();
    private readonly Vector4[] _slotColors = new Vector4[Mesh.MaxRigParts];

    // A rig's parts as the shader takes them: the models, normal matrices and model-view-projections.
    private readonly Matrix4x4[] _partModels = new Matrix4x4[Mesh.MaxRigParts];
    private readonly Matrix4x4[] _partNormals = new Matrix4x4[Mesh.MaxRigParts];
    private readonly Matrix4x4[] _partMvps = new Matrix4x4[Mesh.MaxRigParts];
    private readonly EColor[] _ghostColors = new EColor[Mesh.MaxRigParts];
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private readonly RenderQueue _queue = new();
    private readonly UiPainter _ui;
    private Shader _shader;
    private RlMaterial _material;
    private bool _disposed;
    private bool _framePending;
    private string? _screenshotPath;

    private readonly int _locLightDirection;
    private readonly int _locLightColor;
    private readonly int _locAmbientSky;
    private readonly int _locAmbientGround;
    private readonly int _locViewPosition;
    private readonly int _locFogColor;
    private readonly int _locFogRange;
    private readonly int _locUnlit;
    private readonly int _locSlotColors;
    private readonly int _locPartModels;
    private readonly int _locPartNormals;
    private readonly int _locPartMvps;
    private float _unlit = -1f;
    private int _uploadedVersion = -1;

    internal RaylibRenderer(string? fontPath = null, string? boldFontPath = null)
    {
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!RL.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error("The lit shader did not compile; meshes are drawn with the default shader");
        }
        _locLightDirection = RL.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbientSky = RL.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = RL.GetShaderLocation(_shader, "ambientGround");
        _locViewPosition = RL.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogRange = RL.GetShaderLocation(_shader, "fogRange");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locSlotColors = RL.GetShaderLocation(_shader, "slotColors");
        _locPartModels = RL.GetShaderLocation(_shader, "partModels");
        _locPartNormals = RL.GetShaderLocation(_shader, "partNormals");
        _locPartMvps = RL.GetShaderLocation(_shader, "partMvps");

        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        foreach (MeshKind kind in Enum.GetValues<MeshKind>())
        {
            if (kind is not MeshKind.Combined and not MeshKind.Rig)
            {
                _meshes[(int)kind] = MeshFactory.Build(kind);
            }
        }
        _ui = new UiPainter(fontPath, boldFontPath);
    }

    /// <summary>Where the game draws this frame; the host sets it from the window size.</summary>
    public GameViewport Viewport { get; set; } = new(0, 0, Engine.Input.Screen.DefaultWidth, Engine.Input.Screen.DefaultHeight);

    /// <summary>Set by each frame: whether <see cref="Render"/> ran (the host keeps the window alive when it did not).</summary>
    internal bool DrewThisFrame { get; set; }

    /// <summary>When set, each frame's Raylib calls are written down here (a benchmark draws them again bare).</summary>
    internal FrameRecord? Recording { get; set; }

    /// <summary>Combined meshes held on the device now.</summary>
    public int CombinedMeshCount => _combined.Count;

    /// <summary>Meshes drawn and culled in the last frame (a combined mesh counts once).</summary>
    public int LastDrawn { get; private set; }

    public int LastCulled { get; private set; }

    /// <summary>The path of the last screenshot written, and whether it was written.</summary>
    public string? LastScreenshotPath { get; private set; }

    public bool LastScreenshotWritten { get; private set; }

    /// <summary>The TrueType font the UI uses, or none when it fell back to the built-in font.</summary>
    public string? FontFile => _ui.FontFile;

    /// <summary>Forgets the last host's frame state when a kept window passes to a new host.</summary>
    internal void Reuse()
    {
        _screenshotPath = null;
        LastScreenshotPath = null;
        LastScreenshotWritten = false;
        LastDrawn = 0;
        LastCulled = 0;
        _unlit = -1f;
        _uploadedVersion = -1;
        _image.Forget();
        StillFrames = 0;
    }

    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = path;
    }

    /// <summary>
    /// Draws the frame and hands it to the driver. When <see cref="ShowAtNextFrame"/> is set the frame is not waited
    /// for: the next frame's logic runs while the driver rasterises, and the frame is shown when the next one is drawn
    /// (or at <see cref="Present"/>); otherwise it is shown at once. Showing a frame also paces the frame rate and
    /// reads the window's input.
    /// </summary>
    public void Render()
    {
        if (_disposed)
        {
            return;
        }
        DrewThisFrame = true;
        Present();
        FreeReleased();
        int ui = _ui.Prepare();
        if (SameAsShown(ui))
        {
            // The window already shows this frame: only its events are read.
            SkippedFrame = true;
            StillFrames++;
            RL.PollInputEvents();
            return;
        }
        SkippedFrame = false;
        Shown(ui);
        RL.BeginDrawing();
        try
        {
            DrawFrame();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        finally
        {
            RestoreWindowViewport();
            GlFlush.Flush();
            _framePending = true;
            if (!ShowAtNextFrame)
            {
                Present();
            }
        }
    }

    /// <summary>
    /// Whether a drawn frame waits to be shown until the next one is drawn. The host sets it when frames run
    /// unlocked or late: the overlap then buys frame time, at the cost of showing each frame one frame's logic later;
    /// a frame with time to spare is shown at once.
    /// </summary>
    public bool ShowAtNextFrame { get; set; }

    /// <summary>The time spent showing frames so far (buffer swaps and the frame-rate wait), in stopwatch ticks.</summary>
    internal long PresentTicks { get; private set; }

    /// <summary>Shows the frame drawn last if it is not shown yet (swaps the buffers, paces the frame rate, reads input).</summary>
    public void Present()
    {
        if (!_framePending)
        {
            return;
        }
        _framePending = false;
        // The driver's drawing still to do is the frame's work; only the swap and the frame-rate wait are showing.
        GlFlush.Finish();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        PresentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void DrawFrame()
    {
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var vp = Viewport;
        var record = Recording;
        if (record != null)
        {
            record.Clear();
            record.Viewport = vp;
        }
        Rlgl.DrawRenderBatchActive();
        SetGameViewport(vp);

        DrawScene(Camera.Main, vp, record);
        _ui.Paint(vp.Height, record);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();

        if (_screenshotPath != null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            WriteScreenshot(path);
        }
    }

    private static void SetGameViewport(GameViewport vp)
    {
        int fbHeight = RL.GetRenderHeight();
        Rlgl.Viewport(vp.X, fbHeight - vp.Y - vp.Height, vp.Width, vp.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.X, fbHeight - vp.Y - vp.Height, vp.Width, vp.Height);
        SetOrtho(vp.Width, vp.Height);
    }

    internal static void SetOrtho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void RestoreWindowViewport()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        int w = RL.GetRenderWidth();
        int h = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        SetOrtho(w, h);
    }

    private static void DrawBackground(Camera? camera, GameViewport vp, FrameRecord? record)
    {
        if (camera == null || camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var color = UiPainter.ToRl(camera == null ? Camera.DefaultSkyHorizon : camera.ClearColor);
            RL.DrawRectangle(0, 0, vp.Width, vp.Height, color);
            if (record != null)
            {
                record.SolidSky = true;
                record.SkyTop = record.SkyBottom = color;
            }
            if (camera == null)
            {
                return;
            }
        }
        else
        {
            var top = UiPainter.ToRl(camera.SkyTopColor);
            var bottom = UiPainter.ToRl(camera.SkyHorizonColor);
            RL.DrawRectangleGradientV(0, 0, vp.Width, vp.Height, top, bottom);
            if (record != null)
            {
                record.SolidSky = false;
                record.SkyTop = top;
                record.SkyBottom = bottom;
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void Draw3D(Camera camera, GameViewport vp)
    {
        var t = camera.Transform;
        var eye = Flip(t.Position);
        var forward = Flip(t.Forward);
        var up = Flip(t.Up);
        float aspect = (float)vp.Width / Math.Max(1, vp.Height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = Raymath.MatrixPerspective(camera.FieldOfView * Engine.Core.MathUtil.Deg2Rad, aspect, camera.Near, camera.Far);
        var view = Raymath.MatrixLookAt(eye, eye + forward, up);
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        // As the mesh draws take them, for the rigs' parts.
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();

        SetFrameUniforms(eye);
        UploadBatches();
        var record = Recording;
        if (record != null)
        {
            record.Has3D = true;
            record.Projection = projection;
            record.View = view;
        }
        var opaque = _queue.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawItem(opaque[i]);
        }
        if (record != null)
        {
            record.OpaqueCount = record.Meshes.Count;
        }
        var transparent = _queue.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                DrawItem(transparent[i]);
            }
            Rlgl.EnableDepthMask();
        }
        if (record != null)
        {
            record.TransparentEnd = record.Meshes.Count;
        }
        DrawShowThrough(_queue.ShowThrough);
        LastDrawn = opaque.Count + transparent.Count;
        LastCulled = _queue.Culled;
        DrawDebugSpheres();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// A faint flat silhouette of each show-through item over everything, then the item again as normal: where it is
    /// in sight the normal draw covers the silhouette (same depth passes), where something hides it the silhouette stays.
    /// </summary>
    private void DrawShowThrough(List<RenderItem> items)
    {
        if (items.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < items.Count; i++)
        {
            var ghost = items[i];
            if (ghost.Mesh.Kind == MeshKind.Rig)
            {
                // Each part flat in its faint colour (a slot's alpha above 1 is flat, less 1 its opacity).
                var parts = ghost.SlotColors!;
                int n = Math.Min(parts.Length, _ghostColors.Length);
                for (int p = 0; p < n; p++)
                {
                    _ghostColors[p] = Ghost(parts[p]) with { A = 1f + ShowThroughAlpha };
                }
                ghost.SlotColors = _ghostColors;
                DrawItem(ghost, unlit: true);
                continue;
            }
            ghost.Color = Ghost(ghost.Color);
            DrawItem(ghost, unlit: true);
        }
        if (Recording is { } record)
        {
            record.GhostEnd = record.Meshes.Count;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem(items[i]);
        }
    }

    private static EColor Ghost(EColor c) => new(0.4f + c.R * 0.6f, 0.4f + c.G * 0.6f, 0.4f + c.B * 0.6f, ShowThroughAlpha);

    /// <summary>How strongly a hidden show-through part shows.</summary>
    public const float ShowThroughAlpha = 0.6f;

    private void SetFrameUniforms(Vector3 eyeGl)
    {
        var light = RenderWorld.MainLight;
        Vector3 dir;
        Vector3 color;
        if (light != null)
        {
            dir = light.Direction;
            var c = light.Color;
            color = new Vector3(c.R, c.G, c.B) * light.Intensity;
        }
        else
        {
            dir = Light.DefaultDirection;
            color = new Vector3(1f, 0.97f, 0.92f) * 0.85f;
        }
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(Flip(dir)) : -Vector3.UnitY;
        SetVec3(_locLightDirection, dir);
        SetVec3(_locLightColor, color);
        SetVec3(_locAmbientSky, Rgb(RenderSettings.AmbientSkyColor));
        SetVec3(_locAmbientGround, Rgb(RenderSettings.AmbientGroundColor));
        SetVec3(_locViewPosition, eyeGl);
        SetVec3(_locFogColor, Rgb(RenderSettings.FogColor));
        var range = RenderSettings.Fog
            ? new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogEnd, RenderSettings.FogStart + 0.01f))
            : new Vector2(1e9f, 2e9f);
        RL.SetShaderValue(_shader, _locFogRange, range, ShaderUniformDataType.Vec2);
        if (Recording is { } record)
        {
            record.LightDirection = dir;
            record.LightColor = color;
            record.AmbientSky = Rgb(RenderSettings.AmbientSkyColor);
            record.AmbientGround = Rgb(RenderSettings.AmbientGroundColor);
            record.ViewPosition = eyeGl;
            record.FogColor = Rgb(RenderSettings.FogColor);
            record.FogRange = range;
        }
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private void DrawItem(in RenderItem item, bool unlit = false) => DrawItem(item, unlit || item.Material.Unlit ? 1f : 0f);

    private void DrawItem(in RenderItem item, float unlit)
    {
        var kind = item.Mesh.Kind;
        // A combined or rig mesh says per slot whether it is flat.
        if (kind is MeshKind.Combined or MeshKind.Rig)
        {
            unlit = 0f;
        }
        if (unlit != _unlit)
        {
            _unlit = unlit;
            RL.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float);
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = UiPainter.ToRl(item.Color);
        if (kind == MeshKind.Rig)
        {
            DrawRig(item);
            return;
        }
        if (kind == MeshKind.Combined)
        {
            var slots = item.SlotColors;
            int n = slots == null ? 0 : Math.Min(slots.Length, Mesh.MaxSlots);
            for (int i = 0; i < n; i++)
            {
                var c = slots![i];
                _slotColors[i] = new Vector4(c.R, c.G, c.B, c.A);
            }
            n = Math.Max(n, 1);
            RL.SetShaderValueV(_shader, _locSlotColors, new Span<Vector4>(_slotColors, 0, n), ShaderUniformDataType.Vec4, n);
            var combined = Combined(item.Mesh);
            var model = ToGl(item.World);
            RL.DrawMesh(combined, _material, model);
            Recording?.Meshes.Add(Record(combined, model, unlit, n, 0));
            return;
        }
        var mesh = _meshes[(int)kind];
        var world = ToGl(item.World);
        RL.DrawMesh(mesh, _material, world);
        Recording?.Meshes.Add(Record(mesh, world, unlit, 0, 0));
    }

    /// <summary>
    /// A rig's parts in one call: each part's matrices worked out as a mesh drawn alone gets them (so it lands on the
    /// same pixels), its colour as a material colour reaches the shader (in bytes); a hidden part collapses to a point.
    /// </summary>
    private void DrawRig(in RenderItem item)
    {
        var worlds = item.PartWorlds!;
        var colors = item.SlotColors!;
        int n = Math.Min(worlds.Length, Mesh.MaxRigParts);
        int k = Math.Min(colors.Length, Mesh.MaxRigParts);
        for (int i = 0; i < n; i++)
        {
            ref readonly var w = ref worlds[i];
            if (w.M44 == 0f)
            {
                _partModels[i] = default;
                _partNormals[i] = Matrix4x4.Identity;
                _partMvps[i] = default;
                continue;
            }
            var model = ToGl(w);
            _partModels[i] = model;
            _partNormals[i] = Raymath.MatrixTranspose(Raymath.MatrixInvert(model));
            _partMvps[i] = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection);
        }
        for (int i = 0; i < k; i++)
        {
            var c = colors[i];
            if (!item.SlotsAsDrawnAlone)
            {
                _slotColors[i] = new Vector4(c.R, c.G, c.B, c.A);
                continue;
            }
            float flat = c.A > 1f ? 1f : 0f;
            var q = UiPainter.ToRl(c with { A = c.A - flat });
            _slotColors[i] = new Vector4(q.R / 255f, q.G / 255f, q.B / 255f, flat + q.A / 255f);
        }
        RL.SetShaderValueV(_shader, _locSlotColors, new Span<Vector4>(_slotColors, 0, k), ShaderUniformDataType.Vec4, k);
        Rlgl.EnableShader(_shader.Id);
        fixed (Matrix4x4* models = _partModels, normals = _partNormals, mvps = _partMvps)
        {
            Rlgl.SetUniformMatrices(_locPartModels, models, n);
            Rlgl.SetUniformMatrices(_locPartNormals, normals, n);
            Rlgl.SetUniformMatrices(_locPartMvps, mvps, n);
        }
        var rig = Rig(item.Mesh);
        RL.DrawMesh(rig, _material, Matrix4x4.Identity);
        Recording?.Meshes.Add(Record(rig, Matrix4x4.Identity, 0f, k, n));
    }

    private MeshDraw Record(RlMesh mesh, in Matrix4x4 model, float unlit, int slots, int parts)
    {
        var record = Recording!;
        var draw = new MeshDraw
        {
            Mesh = mesh,
            Color = _material.Maps[(int)MaterialMapIndex.Albedo].Color,
            Model = model,
            Unlit = unlit,
            SlotStart = record.Slots.Count,
            SlotCount = slots,
            PartStart = record.Parts.Count,
            PartCount = parts,
        };
        for (int i = 0; i < slots; i++)
        {
            record.Slots.Add(_slotColors[i]);
        }
        for (int i = 0; i < parts; i++)
        {
            record.Parts.Add(_partModels[i]);
        }
        for (int i = 0; i < parts; i++)
        {
            record.Parts.Add(_partNormals[i]);
        }
        for (int i = 0; i < parts; i++)
        {
            record.Parts.Add(_partMvps[i]);
        }
        return draw;
    }

    /// <summary>The renderer's lit shader (a benchmark draws with it too).</summary>
    internal Shader Shader => _shader;

    /// <summary>The device mesh of a primitive.</summary>
    internal RlMesh Primitive(MeshKind kind) => _meshes[(int)kind];

    /// <summary>This frame's debug spheres, solid and unlit in their own colours.</summary>
    private void DrawDebugSpheres()
    {
        var spheres = DebugDraw.Spheres;
        for (int i = 0; i < spheres.Count; i++)
        {
            var sphere = spheres[i];
            if (_unlit != 1f)
            {
                _unlit = 1f;
                RL.SetShaderValue(_shader, _locUnlit, 1f, ShaderUniformDataType.Float);
            }
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = UiPainter.ToRl(sphere.Color);
            var world = Matrix4x4.CreateScale(sphere.Radius * 2f) * Matrix4x4.CreateTranslation(sphere.Center);
            RL.DrawMesh(_meshes[(int)MeshKind.Sphere], _material, ToGl(world));
        }
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A System.Numerics local-to-world matrix as Raylib's model matrix in OpenGL space: S·M·S with S = diag(1, 1, -1)
    /// (negate the entries with exactly one z index), then transposed to Raylib's layout.
    /// </summary>
    internal static Matrix4x4 ToGl(in Matrix4x4 m)
    {
        var f = m;
        f.M13 = -f.M13;
        f.M23 = -f.M23;
        f.M43 = -f.M43;
        f.M31 = -f.M31;
        f.M32 = -f.M32;
        f.M34 = -f.M34;
        return Matrix4x4.Transpose(f);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Present();
        _disposed = true;
        if (RenderSystem.Renderer == this)
        {
            RenderSystem.Install(null);
        }
        _ui.Dispose();
        _image.Dispose();
        for (int i = 0; i < _meshes.Length; i++)
        {
            RL.UnloadMesh(_meshes[i]);
        }
        foreach (var (mesh, rl) in _combined)
        {
            RL.UnloadMesh(rl);
            mesh.HasDeviceCopy = false;
        }
        _combined.Clear();
        foreach (var (mesh, rl) in _rigs)
        {
            RL.UnloadMesh(rl);
            mesh.HasDeviceCopy = false;
        }
        _rigs.Clear();
        // Frees the material's maps and our shader with it.
        RL.UnloadMaterial(_material);
    }
}
