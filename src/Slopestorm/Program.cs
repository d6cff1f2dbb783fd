using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Slopestorm.Content;

namespace Slopestorm;

internal static class Program
{
    /// <summary>Where the window's size, position and full-screen state are kept in the preferences.</summary>
    internal const string WindowPlacementKey = "WindowPlacement";

    private const int IconSize = 64;

    private static int Main()
    {
        try
        {
            // The preferences first: the window opens where it was left.
            Prefs.OpenDefault();
            var placement = WindowPlacement.Parse(Prefs.GetString(WindowPlacementKey, ""));
            // The host starts from a clean engine, so scenes are registered once it exists.
            using var host = new RaylibHost(new RaylibHostOptions
            {
                FitToScreen = true,
                Placement = placement,
                PlacementChanged = p => Prefs.SetString(WindowPlacementKey, p.ToText()),
                Icon = GameIcon.Draw(IconSize),
                IconSize = IconSize,
            });
            ContentRegistry.RegisterAll();
            int code = host.Run(nameof(SceneName.InitScene));
            host.Dispose();
            Prefs.Close();
            return code;
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine($"Slopestorm cannot start: {ex.Message}");
            return RaylibHost.NoDisplayExitCode;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            Console.Error.WriteLine($"Slopestorm stopped: {ex.Message}");
            return 1;
        }
    }
}
