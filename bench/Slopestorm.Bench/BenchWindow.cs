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
        return host;
    }
}
