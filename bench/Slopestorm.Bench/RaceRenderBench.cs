using System.Diagnostics;
using System.Numerics;
using AppCore;
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Game;
using Raylib_cs;
using Slopestorm.Content.Race;
using RL = Raylib_cs.Raylib;

namespace Slopestorm.Bench;

/// <summary>
/// The render ratio of a real race: a seeded race with a scripted player plays in the window (frame rate unlocked,
/// fixed 1/60 s steps), each game frame's draw list is written down by the renderer and drawn again at once by bare
/// Raylib calls (the same shader, meshes, uniforms, fonts and state), frame for frame, in alternating runs of thirty. The ratio is the bare frames'
/// time over the game frames' time (game logic included), at level 2 and level 31; the draw calls are the median
/// meshes drawn per race frame.
/// </summary>
public static class RaceRenderBench
{
    /// <summary>
    /// Upper limit per race: 900 steps of 1/60 s are 15 s of play, or 30 full runs of Block frames.
    /// A race that leaves Gameplay earlier gives fewer.
    /// </summary>
    private const int RaceFrames = 900;
    /// <summary>
    /// Also the number of records allocated, so a run can never be longer than this.
    /// </summary>
    private const int Block = 30;

    /// <summary>
    /// Null when the variable is unset, which turns the comparison pictures off.
    /// </summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_SHOTS");

    /// <summary>The mode in which a child process runs this suite.</summary>
    internal const string ChildMode = "racerender-child";

    /// <summary>The suite in a child process with the game's runtime settings, so the game's frames run the game's code.</summary>
    public static IEnumerable<(string name, double value, string unit)> RunAsTheGameRuns()
    {
        // Asked before the child process is involved, so a machine without a display gets a
        // message and an empty result.
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Console.WriteLine($"race render: skipped ({reason})");
            return [];
        }
        return GameJit.Figures(ChildMode);
    }

    public static IEnumerable<(string name, double value, string unit)> Run()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Console.WriteLine($"race render: skipped ({reason})");
            yield break;
        }
        using var host = BenchWindow.Open(7);
        RaceScript.BootToRace(() => host.Step());
        // The game holds 60 frames a second; unlocked, a frame costs what it draws.
        Engine.Loop.Time.TargetFrameRate = 0;
        // The bare copy draws at the window's full size, so the game does too.
        Engine.Rendering.RenderSettings.RenderScale = 1f;
        host.Step(2);
        var levels = new[] { 2, 31 };
        var runs = new List<(double ratio, double calls, double gameMs, double bareMs)>[levels.Length];
        for (int k = 0; k < levels.Length; k++)
        {
            runs[k] = new();
            // A warm-up race, not counted.
            Measure(host, levels[k]);
        }
        // The levels' runs alternate, each one a race of alternating game and bare stretches: a noisy minute on a
        // shared machine spoils one run of each, and the median leaves it out.
        for (int r = 0; r < Runs; r++)
        {
            for (int k = 0; k < levels.Length; k++)
            {
                runs[k].Add(Measure(host, levels[k]));
            }
        }
        for (int k = 0; k < levels.Length; k++)
        {
            string l = levels[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
            var ratios = runs[k].Select(x => x.ratio).ToList();
            yield return ($"race_render_ratio_l{l}", Median(ratios), "x");
            yield return ($"race_render_ratio_l{l}_spread", ratios.Max() - ratios.Min(), "x");
            yield return ($"race_draw_calls_l{l}", Median(runs[k].Select(x => x.calls).ToList()), "calls");
            yield return ($"race_render_frame_ms_l{l}", Median(runs[k].Select(x => x.gameMs).ToList()), "ms");
            yield return ($"race_render_bare_frame_ms_l{l}", Median(runs[k].Select(x => x.bareMs).ToList()), "ms");
        }
    }

    /// <summary>Measured runs per level, after a warm-up race.</summary>
    internal const int Runs = 5;

    internal static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    // One race at a level: its game frames and their bare copies in alternating stretches.
    private static (double ratio, double calls, double gameMs, double bareMs) Measure(RaylibHost host, int level)
    {
        var gc = GameController.Instance!;
        // A first race to warm up, then the measured one.
        var records = new FrameRecord[Block];
        for (int i = 0; i < Block; i++)
        {
            records[i] = new FrameRecord();
        }
        using var bare = new BareReplay(host.Renderer);
        // With SLOPESTORM_BENCH_VERBOSE=1 every phase is timed, to show where the game's frame goes.
        bool verbose = Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_VERBOSE") == "1";
        using var meter = verbose ? PhaseMeter.Attach(PhaseMeasure.Time) : null;
        for (int race = 1; race < 2; race++)
        {
            meter?.Clear();
            DataManager.Instance!.DataContainer.CurrentLevel = level;
            gc.SetGameState(GameState.Start);
            host.Step(10);
            var steer = new Steering();
            gc.Play();
            steer.Begin(host);
            double game = 0, bareTime = 0;
            var calls = new List<int>(RaceFrames);
            // The game's frames run in short runs, each shown at the next one's drawing as in play (the last at the
            // run's end), and the same frames are then drawn bare: both sides see the same load.
            for (int i = 0; i < RaceFrames && gc.GameState == GameState.Gameplay;)
            {
                int n = 0;
                long steering = 0;
                int shotAt = -1;
                long t0 = Stopwatch.GetTimestamp();
                for (; n < Block && i < RaceFrames && gc.GameState == GameState.Gameplay; n++, i++)
                {
                    long s0 = Stopwatch.GetTimestamp();
                    steer.Update(host, gc);
                    // With SLOPESTORM_BENCH_SHOTS set, one game frame and its bare copy are written there, to compare.
                    if (race == 1 && i == 300 && ShotFolder != null)
                    {
                        host.RequestScreenshot(Path.Combine(ShotFolder!, $"game-l{level}.png"));
                        shotAt = n;
                    }
                    host.Renderer.Recording = records[n];
                    steering += Stopwatch.GetTimestamp() - s0;
                    host.Step();
                    calls.Add(host.Renderer.LastDrawn);
                }
                host.Renderer.Present();
                long t1 = Stopwatch.GetTimestamp();
                for (int k = 0; k < n; k++)
                {
                    if (k == shotAt)
                    {
                        bare.ShotPath = Path.Combine(ShotFolder!, $"bare-l{level}.png");
                    }
                    bare.Draw(records[k]);
                }
                long t2 = Stopwatch.GetTimestamp();
                game += t1 - t0 - steering;
                bareTime += t2 - t1;
            }
            host.SimulatePointer(new Vector2(270, 480), false);
            if (race == 1)
            {
                host.Renderer.Recording = null;
                calls.Sort();
                double f = 1000.0 / Stopwatch.Frequency / Math.Max(1, calls.Count);
                if (meter != null)
                {
                    Console.Error.WriteLine($"level {level}: game frame {game * f:F3} ms, of which drawing {meter.Ticks[(int)Engine.Loop.FramePhase.Drawing] * f:F3} ms; bare frame {bareTime * f:F3} ms; ratio {bareTime / game:F3}; draw calls {(calls.Count > 0 ? calls[calls.Count / 2] : 0)}; {calls.Count} race frames");
                    for (int p = 0; p < meter.Ticks.Length; p++)
                    {
                        if ((Engine.Loop.FramePhase)p != Engine.Loop.FramePhase.Drawing)
                        {
                            Console.Error.WriteLine($"  {(Engine.Loop.FramePhase)p}: {meter.Ticks[p] * f * 1000:F1} us");
                        }
                    }
                }
                return (bareTime / game, calls.Count > 0 ? calls[calls.Count / 2] : 0, game * f, bareTime * f);
            }
        }
        return default;
    }

    /// <summary>
    /// Holds a drag toward the next drop, as the headless scripted player does: the ground is looked at once per
    /// landing, so the bench casts no ray of its own between the game's frames (it would sync the physics for them).
    /// </summary>
    internal sealed class Steering
    {
        private bool _right = true;
        /// <summary>
        /// The last frame's state, used to spot the change from air to ground. It starts false, so
        /// the first grounded frame counts as a landing.
        /// </summary>
        private bool _wasGrounded;

        /// <summary>
        /// Presses at (270, 480) and steps once before Update moves the pointer, so the later
        /// positions form a drag away from this point. The step lies outside the timed runs.
        /// </summary>
        public void Begin(RaylibHost host)
        {
            host.SimulatePointer(new Vector2(270, 480), true);
            host.Step();
        }

        public void Update(RaylibHost host, GameController gc)
        {
            bool grounded = gc.PlayerController!.IsGrounded;
            // True for one frame per landing. Grounded states no, yes, yes, no, yes lead to two
            // looks, at the second and the fifth frame.
            if (grounded && !_wasGrounded)
            {
                _right = RaceScript.NextDropIsRight(gc.PlayerController, _right);
            }
            _wasGrounded = grounded;
            // The side is held between landings: x is 486 for right and 54 for left, with the
            // pointer kept down.
            host.SimulatePointer(new Vector2(270 + (_right ? 216 : -216), 480), true);
        }
    }

    /// <summary>Draws a recorded frame with plain Raylib calls: no engine, no queues, no culling.</summary>
    private sealed unsafe class BareReplay : IDisposable
    {
        /// <summary>
        /// Not readonly, because Dispose swaps its shader.
        /// </summary>
        private Raylib_cs.Material _material;
        private readonly Shader _shader;
        /// <summary>
        /// Looked up once in the constructor, so that the timed frames spend nothing on finding
        /// names.
        /// </summary>
        private readonly int _locLight, _locLightColor, _locSky, _locGround, _locView, _locFog, _locFogRange, _locUnlit, _locSlots;
        private readonly int _locPartModels, _locPartNormals, _locPartMvps;

        /// <summary>When set, the next frame drawn is also written to this PNG.</summary>
        public string? ShotPath;

        /// <summary>
        /// Borrows the renderer's shader, so uniforms set here land in the program the engine also
        /// uses. The renderer has to outlive this object.
        /// </summary>
        public BareReplay(RaylibRenderer renderer)
        {
            _shader = renderer.Shader;
            _locLight = RL.GetShaderLocation(_shader, "lightDirection");
            _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
            _locSky = RL.GetShaderLocation(_shader, "ambientSky");
            _locGround = RL.GetShaderLocation(_shader, "ambientGround");
            _locView = RL.GetShaderLocation(_shader, "viewPosition");
            _locFog = RL.GetShaderLocation(_shader, "fogColor");
            _locFogRange = RL.GetShaderLocation(_shader, "fogRange");
            _locUnlit = RL.GetShaderLocation(_shader, "unlit");
            _locSlots = RL.GetShaderLocation(_shader, "slotColors");
            _locPartModels = RL.GetShaderLocation(_shader, "partModels");
            _locPartNormals = RL.GetShaderLocation(_shader, "partNormals");
            _locPartMvps = RL.GetShaderLocation(_shader, "partMvps");
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader;
        }

        /// <summary>
        /// Repeats one record in a fixed order: sky, 3D meshes, UI, optional picture. It ends by
        /// resetting scissor, viewport and projection, because the next frame's clear relies on
        /// them.
        /// </summary>
        public void Draw(FrameRecord r)
        {
            RL.BeginDrawing();
            // Done before the scissor is set, so that the area outside the viewport turns black
            // too.
            RL.ClearBackground(new Color(0, 0, 0, 255));
            var vp = r.Viewport;
            int fbHeight = RL.GetRenderHeight();
            // Rlgl collects 2D shapes and draws them with whatever state holds at the flush, so
            // pending ones are flushed before the viewport changes.
            Rlgl.DrawRenderBatchActive();
            // The record counts Y from the top and OpenGL from the bottom. With a render height of
            // 1000, Y 0 and height 960, the lower edge is at 1000 - 0 - 960 = 40.
            Rlgl.Viewport(vp.X, fbHeight - vp.Y - vp.Height, vp.Width, vp.Height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vp.X, fbHeight - vp.Y - vp.Height, vp.Width, vp.Height);
            Ortho(vp.Width, vp.Height);
            if (r.SolidSky)
            {
                RL.DrawRectangle(0, 0, vp.Width, vp.Height, r.SkyTop);
            }
            else
            {
                RL.DrawRectangleGradientV(0, 0, vp.Width, vp.Height, r.SkyTop, r.SkyBottom);
            }
            // The sky has to be drawn before the 3D matrices replace the 2D projection and before
            // depth testing starts.
            Rlgl.DrawRenderBatchActive();
            if (r.Has3D)
            {
                Rlgl.MatrixMode(MatrixMode.Projection);
                // Saves the 2D projection for the UI; the matching PopMatrix comes after the
                // meshes.
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(r.Projection);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(r.View);
                Rlgl.EnableDepthTest();
                RL.SetShaderValue(_shader, _locLight, r.LightDirection, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(_shader, _locLightColor, r.LightColor, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(_shader, _locSky, r.AmbientSky, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(_shader, _locGround, r.AmbientGround, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(_shader, _locView, r.ViewPosition, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(_shader, _locFog, r.FogColor, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(_shader, _locFogRange, r.FogRange, ShaderUniformDataType.Vec2);
                // The flag is sent only when it differs from the last mesh's. Starting at -1 makes
                // a first mesh with 0 count as a change, so nothing is left over from the previous
                // frame.
                float unlit = -1f;
                var meshes = r.Meshes;
                // Views straight into the lists' arrays without copying, valid only as long as
                // nothing is added to the lists.
                var slots = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.Slots);
                var parts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.Parts);
                // Mesh order decides the depth state. With OpaqueCount 10, TransparentEnd 12,
                // GhostEnd 15 and 16 meshes, 0 to 9 are drawn normally, 10 and 11 without depth
                // writes, 12 to 14 without depth test, and 15 normally again.
                bool ghosts = r.GhostEnd > r.TransparentEnd;
                for (int i = 0; i < meshes.Count; i++)
                {
                    if (i == r.OpaqueCount && r.TransparentEnd > r.OpaqueCount)
                    {
                        Rlgl.DisableDepthMask();
                    }
                    if (i == r.TransparentEnd)
                    {
                        if (r.TransparentEnd > r.OpaqueCount)
                        {
                            Rlgl.EnableDepthMask();
                        }
                        if (ghosts)
                        {
                            Rlgl.DrawRenderBatchActive();
                            Rlgl.DisableDepthTest();
                        }
                    }
                    if (ghosts && i == r.GhostEnd)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthTest();
                    }
                    var m = meshes[i];
                    if (m.Unlit != unlit)
                    {
                        unlit = m.Unlit;
                        RL.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float);
                    }
                    // A mesh without slots sends nothing and leaves the earlier values in the
                    // shader.
                    if (m.SlotCount > 0)
                    {
                        RL.SetShaderValueV(_shader, _locSlots, slots.Slice(m.SlotStart, m.SlotCount), ShaderUniformDataType.Vec4, m.SlotCount);
                    }
                    if (m.PartCount > 0)
                    {
                        int n = m.PartCount;
                        // SetUniformMatrices writes to the bound program, and DrawMesh unbinds it
                        // when done, so it is bound again here.
                        Rlgl.EnableShader(_shader.Id);
                        // Each group is n models, n normals, then n MVPs. With PartStart 24 and n
                        // = 4 they are at 24 to 27, 28 to 31 and 32 to 35.
                        fixed (Matrix4x4* p = parts.Slice(m.PartStart, n * 3))
                        {
                            Rlgl.SetUniformMatrices(_locPartModels, p, n);
                            Rlgl.SetUniformMatrices(_locPartNormals, p + n, n);
                            Rlgl.SetUniformMatrices(_locPartMvps, p + 2 * n, n);
                        }
                    }
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color;
                    RL.DrawMesh(m.Mesh, _material, m.Model);
                }
                // When transparent meshes come last, the loop ends before i reaches
                // TransparentEnd. Left off, the depth mask would also stop the next frame's clear
                // from resetting the depth buffer.
                if (meshes.Count == r.TransparentEnd && r.TransparentEnd > r.OpaqueCount)
                {
                    Rlgl.EnableDepthMask();
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                // UI is layered by list order alone, later entries over earlier ones.
                Rlgl.DisableDepthTest();
            }
            var ui = r.Ui;
            for (int i = 0; i < ui.Count; i++)
            {
                var u = ui[i];
                if (!u.IsText)
                {
                    RL.DrawRectangleRec(u.Rect, u.Color);
                    continue;
                }
                // Line spacing is global in Raylib, so it is set again for each text.
                RL.SetTextLineSpacing(u.LineSpacing);
                // Raylib reads up to a zero byte, so the recorded bytes must end with one.
                fixed (byte* p = u.Text)
                {
                    RL.DrawTextPro(u.Font, (sbyte*)p, u.Centre, u.Origin, 0f, u.Size, 0f, u.Color);
                }
            }
            Rlgl.DrawRenderBatchActive();
            // Taken before EndDrawing swaps the buffers, and after the flush so the UI is in it.
            // Clearing the path limits it to one frame.
            if (ShotPath != null)
            {
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, ShotPath);
                RL.UnloadImage(image);
                ShotPath = null;
            }
            // Clearing obeys the scissor, so leaving it on would confine the next frame's clear to
            // this viewport.
            Rlgl.DisableScissorTest();
            int w = RL.GetRenderWidth();
            int h = RL.GetRenderHeight();
            Rlgl.Viewport(0, 0, w, h);
            Ortho(w, h);
            RL.EndDrawing();
        }

        /// <summary>
        /// Pixel coordinates with the origin at the top left and Y downwards. Leaves ModelView as
        /// the current matrix, set to identity.
        /// </summary>
        private static void Ortho(int width, int height)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }

        public void Dispose()
        {
            // The shader is the renderer's: detach it before the material goes.
            _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            // Raylib's UnloadMaterial also unloads the material's shader unless it is the default
            // one.
            RL.UnloadMaterial(_material);
        }
    }
}
