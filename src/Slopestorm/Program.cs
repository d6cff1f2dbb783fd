using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Slopestorm.Content;

namespace Slopestorm;

internal static class Program
{
    private static int Main()
    {
        try
        {
            // The host starts from a clean engine, so scenes are registered once it exists.
            using var host = new RaylibHost(new RaylibHostOptions { QuitOnSignals = true });
            Prefs.OpenDefault();
            ContentRegistry.RegisterAll();
            return host.Run(nameof(SceneName.InitScene));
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
        finally
        {
            // Closing the window, Quit, SIGTERM and SIGINT all end here: the saved data and the log are closed.
            Prefs.Close();
            EngineLog.Reset();
        }
    }
}
