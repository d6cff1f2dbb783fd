/*
 * Loads a regular and a bold font once, then turns the UI's queued draw commands into Raylib
 * rectangles and text every frame. Prepare fills the shared command list and returns a hash of it;
 * the next Paint draws that list, or builds its own when nothing was prepared. Paint sends each
 * command to PaintText or PaintRect, which both get their screen box from Place and, when a
 * FrameRecord was passed, add what they drew to it. Fonts live on the graphics device, so
 * construction, painting and Dispose need Raylib's window open.
 */
using System.Numerics;
using Engine.Logging;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Paints the screen UI's draw commands over the 3D view: rectangles with their fill amount, and text in a
/// system TrueType font (the bold face for large text) scaled about its centre.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    /// <summary>Text at least this large (in pixels, before its pulse scale) uses the bold face.</summary>
    public const float BoldFromSize = 40f;

    /// <summary>
    /// Pixel size at which glyphs are rasterised; text of other sizes is scaled from this one
    /// atlas.
    /// </summary>
    private const int AtlasSize = 96;

    /// <summary>
    /// Order matters: the first path that exists is the one loaded.
    /// </summary>
    private static readonly string[] s_regularFaces =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    private static readonly string[] s_boldFaces =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    };

    // The clean sans-serif faces that Windows and macOS ship, looked for before the Linux ones.
    private static string[] SystemFaces(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            // GetFolderPath gives an empty string when the folder is unknown, and combining with
            // that would yield bare names looked up in the working directory.
            return string.IsNullOrEmpty(fonts)
                ? []
                : [Path.Combine(fonts, bold ? "segoeuib.ttf" : "segoeui.ttf"), Path.Combine(fonts, bold ? "arialbd.ttf" : "arial.ttf")];
        }
        if (OperatingSystem.IsMacOS())
        {
            return bold
                ? ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"]
                : ["/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"];
        }
        return [];
    }

    private readonly List<UIDrawCommand> _commands = new(256);
    private FrameRecord? _record;
    private readonly NativeText _text = new();
    private readonly Font _regular;
    private readonly Font _bold;
    /// <summary>
    /// False means the font is borrowed (the built-in one, or for bold whatever the regular one is)
    /// and must not be unloaded here.
    /// </summary>
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public UiPainter(string? fontPath = null, string? boldFontPath = null)
    {
        _ownsRegular = TryLoad(fontPath, [.. SystemFaces(bold: false), .. s_regularFaces], out _regular);
        if (!_ownsRegular)
        {
            EngineLog.Warning("No TrueType font found; the UI uses the built-in font");
            _regular = Raylib_cs.Raylib.GetFontDefault();
        }
        // Must follow the regular font, since that is the fallback for bold; large text then
        // simply loses its weight.
        _ownsBold = TryLoad(boldFontPath, [.. SystemFaces(bold: true), .. s_boldFaces], out _bold);
        if (!_ownsBold)
        {
            _bold = _regular;
        }
    }

    /// <summary>The font file in use, or none for the built-in font.</summary>
    public string? FontFile { get; private set; }

    public bool HasTrueTypeFont => _ownsRegular;

    /// <summary>
    /// Counts the commands of the last Paint, including those skipped as invisible or empty.
    /// </summary>
    public int LastCommandCount { get; private set; }

    /// <summary>
    /// Picks one path, the preferred file if it exists and otherwise the first existing candidate,
    /// and tries only that. A false result tells the constructor to use its fallback.
    /// </summary>
    private bool TryLoad(string? preferred, string[] candidates, out Font font)
    {
        font = default;
        string? path = null;
        if (!string.IsNullOrEmpty(preferred) && File.Exists(preferred))
        {
            path = preferred;
        }
        else
        {
            if (!string.IsNullOrEmpty(preferred))
            {
                EngineLog.Warning($"Font file \"{preferred}\" not found; looking for a system font");
            }
            path = candidates.FirstOrDefault(File.Exists);
        }
        if (path == null)
        {
            return false;
        }
        var codepoints = Codepoints();
        fixed (int* cp = codepoints)
        {
            // Raylib takes a C string, so the path needs a closing zero byte, and the array stays
            // pinned during the call.
            var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes)
            {
                font = Raylib_cs.Raylib.LoadFontEx((sbyte*)p, AtlasSize, cp, codepoints.Length);
            }
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            EngineLog.Warning($"Font file \"{path}\" could not be read");
            return false;
        }
        // Trilinear filtering blends between mipmap levels, so they are generated first; they keep
        // text far below the atlas size smooth.
        Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        // The regular font loads first and so names the file; the bold path is kept only if the
        // regular one failed.
        FontFile ??= path;
        return true;
    }

    /// <summary>Printable ASCII, Latin-1 and the common typographic marks.</summary>
    private static int[] Codepoints()
    {
        // Gives 95 + 96 + 16 = 207 code points, leaving out the control codes 127 to 159. A
        // character not listed here has no glyph of its own in the atlas.
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2699, 0x2713 });
        return list.ToArray();
    }

    /// <summary>Paints the UI of the running scene in a viewport of the given height (2D pixels, origin top left).</summary>
    private bool _prepared;

    /// <summary>Builds this frame's draw commands ahead of <see cref="Paint"/>; answers a hash of them.</summary>
    public int Prepare()
    {
        _commands.Clear();
        UIRenderQueue.Build(_commands);
        _prepared = true;
        // HashCode is seeded per process, so compare results only within one run. A new command
        // field that affects drawing must be added here, or its changes go unnoticed.
        var h = new HashCode();
        h.Add(_commands.Count);
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            h.Add((int)c.Kind);
            h.Add(c.ScreenRect);
            h.Add(c.Color);
            h.Add(c.FillAmount);
            h.Add(c.Text);
            h.Add(c.FontSize);
            h.Add((int)c.Alignment.Horizontal);
            h.Add((int)c.Alignment.Vertical);
            h.Add(c.Scale);
        }
        return h.ToHashCode();
    }

    public void Paint(int viewHeight, FrameRecord? record = null)
    {
        _record = record;
        if (!_prepared)
        {
            _commands.Clear();
            UIRenderQueue.Build(_commands);
        }
        // A prepared list serves one Paint; without this reset, later frames would repeat old
        // commands.
        _prepared = false;
        LastCommandCount = _commands.Count;
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Kind == UIDrawKind.Text)
            {
                PaintText(c, viewHeight);
            }
            else
            {
                PaintRect(c, viewHeight);
            }
        }
    }

    /// <summary>
    /// Scales the box about its centre and flips y, as ScreenRect counts up from the bottom. With
    /// viewHeight 720, a rectangle at (200, 100) sized 100 by 50 and scale 1.2 gives w 120, h 60, x
    /// 190 and top 565.
    /// </summary>
    private static void Place(in UIDrawCommand c, int viewHeight, out float x, out float top, out float w, out float h)
    {
        var r = c.ScreenRect;
        float s = float.IsFinite(c.Scale) ? c.Scale : 1f;
        w = r.Width * s;
        h = r.Height * s;
        float cx = r.X + r.Width * 0.5f;
        float cy = viewHeight - (r.Y + r.Height * 0.5f);
        x = cx - w * 0.5f;
        top = cy - h * 0.5f;
    }

    private void PaintRect(in UIDrawCommand c, int viewHeight)
    {
        var color = ToRl(c.Color);
        float fill = float.IsFinite(c.FillAmount) ? Math.Clamp(c.FillAmount, 0f, 1f) : 1f;
        if (color.A == 0 || fill <= 0f)
        {
            return;
        }
        Place(c, viewHeight, out float x, out float top, out float w, out float h);
        if (w <= 0f || h <= 0f)
        {
            return;
        }
        // Fill shortens the width from the left edge: 200 wide at 0.25 draws 50.
        var rect = new Rectangle(x, top, w * fill, h);
        Raylib_cs.Raylib.DrawRectangleRec(rect, color);
        _record?.Ui.Add(new UiDraw { Rect = rect, Color = color });
    }

    private void PaintText(in UIDrawCommand c, int viewHeight)
    {
        var color = ToRl(c.Color);
        if (color.A == 0 || string.IsNullOrEmpty(c.Text))
        {
            return;
        }
        float s = float.IsFinite(c.Scale) ? c.Scale : 1f;
        float size = c.FontSize * s;
        // Written as a negation so that a NaN size is rejected too.
        if (!(size >= 1f))
        {
            return;
        }
        // Chosen by the unscaled size, so a pulse never swaps faces midway: size 38 at scale 1.2
        // stays regular.
        var font = c.FontSize >= BoldFromSize ? _bold : _regular;
        Place(c, viewHeight, out float x, out float top, out float w, out float h);
        int lineSpacing = (int)(size * 0.2f);
        // Raylib keeps this spacing as global state, so it is set before both measuring and
        // drawing, and recorded with the text.
        Raylib_cs.Raylib.SetTextLineSpacing(lineSpacing);
        var bytes = _text.Get(c.Text);
        fixed (byte* p = bytes)
        {
            var text = (sbyte*)p;
            var measured = Raylib_cs.Raylib.MeasureTextEx(font, text, size, 0f);
            // With x 100, w 200 and a measured width of 80, left gives 100, right 220 and centre
            // 160.
            float tx = c.Alignment.Horizontal switch
            {
                HorizontalAlignment.Left => x,
                HorizontalAlignment.Right => x + w - measured.X,
                _ => x + (w - measured.X) * 0.5f,
            };
            float ty = c.Alignment.Vertical switch
            {
                VerticalAlignment.Top => top,
                VerticalAlignment.Bottom => top + h - measured.Y,
                _ => top + (h - measured.Y) * 0.5f,
            };
            var origin = measured * 0.5f;
            // Drawing about the text's middle needs that point, not the corner; rounding it to
            // whole pixels keeps glyphs from shimmering.
            var centre = new Vector2(MathF.Round(tx + origin.X), MathF.Round(ty + origin.Y));
            Raylib_cs.Raylib.DrawTextPro(font, text, centre, origin, 0f, size, 0f, color);
            // The pinned pointer is valid only inside this block, so the record takes its text
            // from Keep instead.
            _record?.Ui.Add(new UiDraw { IsText = true, Font = font, Text = _text.Keep(), Centre = centre, Origin = origin, Size = size, Color = color, LineSpacing = lineSpacing });
        }
    }

    public static RlColor ToRl(Engine.Core.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Maps 0..1 to 0..255, so 0.5 becomes 128; NaN and infinity become 0, which as alpha hides the
    /// item.
    /// </summary>
    private static byte ToByte(float v) => (byte)(float.IsFinite(v) ? Math.Clamp((int)MathF.Round(v * 255f), 0, 255) : 0);

    public void Dispose()
    {
        if (_ownsBold)
        {
            Raylib_cs.Raylib.UnloadFont(_bold);
        }
        if (_ownsRegular)
        {
            Raylib_cs.Raylib.UnloadFont(_regular);
        }
    }
}
