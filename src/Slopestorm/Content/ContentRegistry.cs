using AppCore;
using Engine;
using Engine.Scenes;
using Slopestorm.Analytics;

namespace Slopestorm.Content;

/// <summary>Registers the game's scenes and resources with the engine. Call once after the engine starts or resets.</summary>
public static class ContentRegistry
{
    public static void RegisterAll()
    {
        // The sounds take a moment to make: start now, on a worker thread, so they are ready by the first panel.
        Audio.GameSounds.Prepare();

        SceneLoader.Register(nameof(SceneName.InitScene), InitSceneBuilder.Build);
        SceneLoader.Register(nameof(SceneName.Game), GameSceneBuilder.Steps());

        Resources.Register(AppCoreSettings.ResourcePath, BootContent.CreateSettings());
        Resources.Register(CoreServices._EVENT_SYSTEM_PATH, BootContent.CreateEventSystemTemplate());

        // A scene that cannot be built says so in the window, with a way out.
        SceneLoader.SceneBuildFailed -= ErrorScreen.OnSceneBuildFailed;
        SceneLoader.SceneBuildFailed += ErrorScreen.OnSceneBuildFailed;
    }
}
