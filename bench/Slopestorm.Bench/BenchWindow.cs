using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;

namespace Slopestorm.Bench;

/// <summary>The hidden window the window figures play in: quiet log, no sound, fixed frame steps, unlocked frames.</summary>
internal static class BenchWindow
{
    public static RaylibHost Open(int seed)
    {
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        var host = new RaylibHost(new RaylibHostOptions
        {
            Hidden = true,
            TargetFps = 0,
            Audio = false,
            Seed = seed,
            FixedFrameDelta = 1f / 60f,
        });
        Prefs.UseInMemory();
        // SLOPESTORM_BENCH_SIZE=1920x1080 plays in a window of that size, the game letterboxed in it as in full screen.
        if (Size(Environment.GetEnvironmentVariable("SLOPESTORM_BENCH_SIZE")) is { } size)
        {
            Raylib_cs.Raylib.SetWindowSize(size.Width, size.Height);
            host.Step();
        }
        return host;
    }

    /// <summary>A "WxH" size, or none when unset or unreadable.</summary>
    internal static (int Width, int Height)? Size(string? text)
    {
        var parts = (text ?? "").Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w > 0 && h > 0
            ? (w, h)
            : null;
    }
}
