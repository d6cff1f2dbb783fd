using Slopestorm.Content.Race;

namespace Slopestorm.Content;

/// <summary>The race scene, built in steps.</summary>
public static class GameSceneBuilder
{
    public static IReadOnlyList<Action> Steps() => GameScene.Steps();
}
