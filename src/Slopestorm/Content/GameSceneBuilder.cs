using Engine.Core;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Content;

/// <summary>The race scene, built in steps.</summary>
public static class GameSceneBuilder
{
    public static IReadOnlyList<Action> Steps()
    {
        var steps = GameScene.Steps().ToArray();
        var first = steps[0];
        // The seed object comes before every other object of the race, so its call runs first when the scene starts.
        steps[0] = () =>
        {
            new GameObject(nameof(CourseSeed)).AddComponent<CourseSeed>();
            first();
        };
        return steps;
    }
}
