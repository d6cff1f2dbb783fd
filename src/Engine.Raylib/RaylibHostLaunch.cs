using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// What the application gives the window beyond its size: the names of its data folder, log and window, its icon,
// and whether it starts in full screen.
public sealed partial class RaylibHost
{
    /// <summary>Whether the window fills the monitor (borderless full screen).</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // The application names its data folder, log file and window; the engine knows none of them.
    private static void ApplyNames(RaylibHostOptions options)
    {
        if (!string.IsNullOrEmpty(options.DataFolderName))
        {
            Storage.DataFolder.Name = options.DataFolderName;
        }
        if (!string.IsNullOrEmpty(options.LogFileName))
        {
            EngineLog.FileName = options.LogFileName;
        }
    }

    private static unsafe void SetIcon(RaylibHostOptions options)
    {
        var rgba = options.IconRgba;
        if (rgba == null || options.IconSize < 1 || rgba.Length != options.IconSize * options.IconSize * 4)
        {
            return;
        }
        // The window system copies the pixels, so they need to stay put only for the call.
        fixed (byte* pixels = rgba)
        {
            RL.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = options.IconSize,
                Height = options.IconSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private static string WindowTitle(RaylibHostOptions options) =>
        !string.IsNullOrEmpty(options.Title) ? options.Title : System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Engine";
}
