/*
 * Builds one test scene and draws it in turn through the engine and through plain Raylib calls, to
 * compare their frame rates. BuildScene creates the engine's objects and notes their meshes,
 * colours and matrices in SceneData; BareScene converts those once and draws them from its own
 * resources. Measure warms both sides up, times them in alternating rounds in the same window and
 * returns the figures, which Run passes on. The window has to exist before BareScene loads
 * anything, and outlive it.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Core.Color;
using RL = Raylib_cs.Raylib;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;

namespace Slopestorm.Bench;

/// <summary>
/// Drawing figures in a real window (under Xvfb on CI): frames per second for 300 lit objects and a HUD at 540 x 960
/// with the frame rate unlocked, the same through bare Raylib calls in the same window, their ratio, and the managed
/// bytes allocated per engine frame.
/// </summary>
public static class RenderBench
{
    private const int ObjectCount = 300;
    /// <summary>
    /// Four rounds of 1.5 s for each side, about 12 s in all. Alternating spreads slow changes in
    /// the machine's speed over both sides.
    /// </summary>
    private const int Rounds = 4;
    private const double SecondsPerRound = 1.5;

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Console.WriteLine($"render: skipped ({reason})");
            yield break;
        }
        foreach (var figure in Measure())
        {
            yield return figure;
        }
    }

    /// <summary>
    /// Sums frames and real seconds over all rounds before dividing, so a slow round weighs by its
    /// time and not as one of four averages.
    /// </summary>
    private static List<(string name, double value, string unit)> Measure()
    {
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Hidden = true,
            TargetFps = 0,
            Audio = false,
            Seed = 7,
        });
        var scene = BuildScene();
        // Needs the host's window for its shader, meshes and font. Being declared later, it is
        // disposed first, while the graphics context still exists.
        using var bare = new BareScene(scene);

        // Both sides draw about 60 frames untimed, so first-use costs stay out of the figures.
        host.Step(60);
        host.Renderer.Present();
        bare.Frame();
        for (int i = 0; i < 60; i++)
        {
            bare.Frame();
        }

        double engineSeconds = 0, bareSeconds = 0;
        long engineFrames = 0, bareFrames = 0, allocated = 0;
        var clock = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            // Counts what this thread allocates; allocations on other threads do not show up in
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            long frames = 0;
            // The clock is checked between frames, so a round ends a little late, by up to one
            // frame.
            while (clock.Elapsed.TotalSeconds < SecondsPerRound)
            {
                host.Step();
                frames++;
            }
            // The game's last frame is shown before the bare ones begin.
            host.Renderer.Present();
            // Adds the time that really passed, overshoot and Present included, and not the
            // nominal 1.5 s.
            engineSeconds += clock.Elapsed.TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineFrames += frames;

            clock.Restart();
            frames = 0;
            while (clock.Elapsed.TotalSeconds < SecondsPerRound)
            {
                bare.Frame();
                frames++;
            }
            bareSeconds += clock.Elapsed.TotalSeconds;
            bareFrames += frames;
        }

        double engineFps = engineFrames / engineSeconds;
        double bareFps = bareFrames / bareSeconds;
        // Objects outside the view are skipped by the engine but still drawn by the bare side,
        // which would flatter the ratio. This only warns; the figures are returned all the same.
        if (host.Renderer.LastDrawn != ObjectCount)
        {
            Console.WriteLine($"render: warning: {host.Renderer.LastDrawn} of {ObjectCount} objects were in view");
        }
        // The cast to double keeps the fraction in the bytes per frame: 10 bytes over 4 frames
        // give 2.5, not 2. A ratio of 1 means the engine costs no more than the bare calls.
        return new List<(string, double, string)>
        {
            ("render_fps_300", engineFps, "fps"),
            ("render_fps_300_bare", bareFps, "fps"),
            ("render_ratio", engineFps / bareFps, "x"),
            ("render_frame_alloc_bytes", (double)allocated / engineFrames, "bytes"),
        };
    }

    /// <summary>What both loops draw: meshes, colours and world matrices, plus the HUD's texts.</summary>
    private sealed class SceneData
    {
        /// <summary>
        /// A snapshot from when the scene was built. The objects must stay where they are, or the
        /// two sides would draw different pictures.
        /// </summary>
        public readonly List<(MeshKind Kind, EColor Color, Matrix4x4 World)> Objects = new();
        /// <summary>
        /// Filled in by BuildScene before the data is handed out.
        /// </summary>
        public Camera Camera = null!;
    }

    // The shared primitive meshes the scene is made of (combined and rig meshes are built from parts).
    private static readonly MeshKind[] Primitives = { MeshKind.Box, MeshKind.Sphere, MeshKind.Capsule, MeshKind.Cylinder, MeshKind.Cone };

    /// <summary>
    /// Sets up camera, light, a grid of objects and a HUD as live engine objects, and returns what
    /// the bare side needs to draw the same objects.
    /// </summary>
    private static SceneData BuildScene()
    {
        var data = new SceneData();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 0f, -30f);
        data.Camera = camGo.AddComponent<Camera>();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.LookRotation(Light.DefaultDirection, Vector3.UnitY);

        var kinds = Primitives;
        var palette = new[]
        {
            new Material(new EColor(0.96f, 0.97f, 1f), "Snow"),
            new Material(new EColor(0.12f, 0.38f, 0.2f), "Pine"),
            new Material(new EColor(0.5f, 0.5f, 0.53f), "Rock"),
            new Material(new EColor(0.95f, 0.45f, 0.15f), "Runner"),
            new Material(new EColor(0.25f, 0.6f, 1f), "Booster"),
        };
        const int columns = 15;
        for (int i = 0; i < ObjectCount; i++)
        {
            // 300 objects in 15 columns make 20 rows, with x from -7.7 to 7.7 and y from -14.5 to
            // 14. Object 47 is in column 2, row 3, at (-5.5, -10, 4).
            int col = i % columns;
            int row = i / columns;
            var go = new GameObject("Object");
            go.Transform.Position = new Vector3(-7.7f + col * 1.1f, -14.5f + row * 1.5f, (i % 3) * 2f);
            // Turns vary by index and not by chance, so each run has the same scene. The last
            // angle stays between -20 and 19 degrees; object 47 gets 79 and -11.
            go.Transform.EulerAngles = new Vector3(0f, i * 17f % 360f, (i * 7f) % 40f - 20f);
            go.Transform.LocalScale = new Vector3(0.8f);
            // Mesh and material both repeat every five objects, so a given shape always has the
            // same colour, and neighbours in a row differ in both.
            var mesh = Mesh.Get(kinds[i % kinds.Length]);
            var material = palette[i % palette.Length];
            go.AddComponent<MeshRenderer>().Set(mesh, material);
            // Read after position, rotation and scale are set, since the matrix combines all
            // three.
            data.Objects.Add((mesh.Kind, material.Color, go.Transform.LocalToWorldMatrix));
        }

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("HUD");
        Label(canvas.RectTransform, "Level 3", 110f, new Vector2(0f, 800f));
        // This label pulses, so the HUD is not the same from frame to frame.
        Label(canvas.RectTransform, "Tap to start", 72f, new Vector2(0f, 600f)).GameObject.AddComponent<BenchPulse>();
        Label(canvas.RectTransform, "Second place!", 64f, new Vector2(0f, -500f));
        var panel = RectTransform.Create("Button", canvas.RectTransform);
        panel.SizeDelta = new Vector2(640f, 170f);
        panel.AnchoredPosition = new Vector2(0f, -700f);
        panel.GameObject.AddComponent<Image>().Color = new EColor(0.96f, 0.52f, 0.12f);
        panel.GameObject.AddComponent<Button>();
        return data;
    }

    /// <summary>
    /// The text also serves as the object's name. The position is relative to the parent's anchor,
    /// in canvas units.
    /// </summary>
    private static Text Label(RectTransform parent, string content, float size, Vector2 position)
    {
        var rt = RectTransform.Create(content, parent);
        rt.SizeDelta = new Vector2(1000f, 160f);
        rt.AnchoredPosition = position;
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    private sealed class BenchPulse : Behaviour
    {
        protected internal override void OnUpdate()
        {
            // Swings between 0.9 and 1.1 about every 1.26 s (2 pi / 5). It follows unscaled time,
            // so the game's time scale does not change it.
            float s = 1f + 0.1f * MathF.Sin(Time.UnscaledTime * 5f);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>The same picture drawn with plain Raylib calls: no engine frame, no culling, no queues.</summary>
    private sealed unsafe class BareScene : IDisposable
    {
        /// <summary>
        /// Indexed by the MeshKind value, so the five primitives must have the values 0 to 4. A new
        /// primitive needs a larger array.
        /// </summary>
        private readonly Raylib_cs.Mesh[] _meshes = new Raylib_cs.Mesh[5];
        private readonly Raylib_cs.Material _material;
        private readonly Shader _shader;
        private readonly (int Mesh, Raylib_cs.Color Color, Matrix4x4 Model)[] _items;
        private readonly Camera3D _camera;
        private readonly Font _font;
        private readonly int _locLight, _locLightColor, _locSky, _locGround, _locView, _locFog, _locFogRange, _locUnlit;
        /// <summary>
        /// The trailing zero ends the string for Raylib's native text calls.
        /// </summary>
        private readonly byte[] _level = "Level 3\0"u8.ToArray();
        private readonly byte[] _tap = "Tap to start\0"u8.ToArray();
        private readonly byte[] _place = "Second place!\0"u8.ToArray();

        /// <summary>
        /// Loads its own shader, meshes and font, and does all conversions here, so that Frame does
        /// nothing but draw.
        /// </summary>
        public BareScene(SceneData data)
        {
            _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            _locLight = RL.GetShaderLocation(_shader, "lightDirection");
            _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
            _locSky = RL.GetShaderLocation(_shader, "ambientSky");
            _locGround = RL.GetShaderLocation(_shader, "ambientGround");
            _locView = RL.GetShaderLocation(_shader, "viewPosition");
            _locFog = RL.GetShaderLocation(_shader, "fogColor");
            _locFogRange = RL.GetShaderLocation(_shader, "fogRange");
            _locUnlit = RL.GetShaderLocation(_shader, "unlit");
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader;
            foreach (var kind in Primitives)
            {
                _meshes[(int)kind] = MeshFactory.Build(kind);
            }
            // Colours and matrices are converted to Raylib's form once; ToArray runs the query now
            // and not on each frame.
            _items = data.Objects.Select(o => ((int)o.Kind, UiPainter.ToRl(o.Color), RaylibRenderer.ToGl(o.World))).ToArray();
            var p = data.Camera.Transform.Position;
            // Z changes sign between the engine's space and Raylib's. The camera at z = -30
            // becomes 30, with its target at 29, so it looks along negative Z.
            _camera = new Camera3D(new Vector3(p.X, p.Y, -p.Z), new Vector3(p.X, p.Y, -p.Z - 1f), Vector3.UnitY, 60f, CameraProjection.Perspective);
            _font = RL.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 96, null!, 0);
            // Passed by ref because the call records the new mipmap count in the texture. It has
            // to come before the trilinear filter, which blends between those levels.
            RL.GenTextureMipmaps(ref _font.Texture);
            RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }

        /// <summary>
        /// One whole frame: sky, lit objects, then the HUD on top. Uniforms that hold for the whole
        /// scene are set once, ahead of the loop.
        /// </summary>
        public void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            RL.DrawRectangleGradientV(0, 0, 540, 960, UiPainter.ToRl(Camera.DefaultSkyTop), UiPainter.ToRl(Camera.DefaultSkyHorizon));
            RL.BeginMode3D(_camera);
            // The light's Z is flipped like the camera's, or the objects would be lit from the
            // wrong side.
            var l = Vector3.Normalize(new Vector3(Light.DefaultDirection.X, Light.DefaultDirection.Y, -Light.DefaultDirection.Z));
            RL.SetShaderValue(_shader, _locLight, l, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locLightColor, new Vector3(0.85f, 0.82f, 0.78f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locSky, new Vector3(0.58f, 0.66f, 0.8f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locGround, new Vector3(0.36f, 0.34f, 0.36f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locView, _camera.Position, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locFog, new Vector3(0.8f, 0.87f, 0.95f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locFogRange, new Vector2(40f, 140f), ShaderUniformDataType.Vec2);
            // Zero for the whole loop: the objects are all lit, so the flag never has to change.
            RL.SetShaderValue(_shader, _locUnlit, 0f, ShaderUniformDataType.Float);
            var items = _items;
            for (int i = 0; i < items.Length; i++)
            {
                // Entry 0 is the albedo map, whose colour DrawMesh sends to the shader, so it has
                // to be set before each draw.
                _material.Maps[0].Color = items[i].Color;
                RL.DrawMesh(_meshes[items[i].Mesh], _material, items[i].Model);
            }
            // Draws what is pending and restores the 2D projection, without which the pixel
            // coordinates below would be wrong.
            RL.EndMode3D();
            // The HUD's button at half its canvas size: 640 x 170 units become 320 x 85 pixels.
            RL.DrawRectangle(110, 830, 320, 85, new Raylib_cs.Color(245, 133, 31, 255));
            var ink = new Raylib_cs.Color(50, 50, 50, 255);
            // Pins the three arrays so the garbage collector cannot move them while native code
            // reads the text.
            fixed (byte* a = _level, b = _tap, c = _place)
            {
                RL.DrawTextEx(_font, (sbyte*)a, new Vector2(170, 50), 55f, 0f, ink);
                RL.DrawTextEx(_font, (sbyte*)b, new Vector2(150, 160), 36f, 0f, ink);
                RL.DrawTextEx(_font, (sbyte*)c, new Vector2(150, 700), 32f, 0f, ink);
            }
            RL.EndDrawing();
        }

        /// <summary>
        /// Unloading the material also unloads the shader. That is right here, because this object
        /// loaded the shader itself.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _meshes)
            {
                RL.UnloadMesh(m);
            }
            RL.UnloadMaterial(_material);
            RL.UnloadFont(_font);
        }
    }
}
