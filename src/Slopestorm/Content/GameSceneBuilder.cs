using AppCore;
using Engine.Core;

namespace Slopestorm.Content;

/// <summary>The race scene. TODO(race): a placeholder until the race controller, course, camera and HUD arrive.</summary>
public static class GameSceneBuilder
{
    public const string PlaceholderName = "GamePlaceholder";

    public static void Build() => new GameObject(PlaceholderName).AddComponent<GameScenePlaceholder>();
}

/// <summary>Stands in for the race: reads the saved level the way the HUD will show it.</summary>
public sealed class GameScenePlaceholder : Behaviour
{
    public string LevelText { get; private set; } = "";

    protected override void OnStart()
    {
        var data = DataManager.Instance;
        LevelText = data.IsAlive() ? $"Level {data.DataContainer.CurrentLevel + 1}" : "";
    }
}
