using Game;

namespace Slopestorm.Tests.Packaging;

/// <summary>What the game's assembly holds: the game, not the harness its tests and the bench drive it with.</summary>
public sealed class ShippedCodeTests
{
    [Theory]
    [InlineData(typeof(RaceScript))]
    [InlineData(typeof(HumanPacedPlayer))]
    [InlineData(typeof(RacePlayer))]
    [InlineData(typeof(RaceView))]
    [InlineData(typeof(GameProcess))]
    public void The_harness_lives_in_the_test_kit_and_not_in_the_game(Type harness)
    {
        var game = typeof(GameController).Assembly;
        Assert.NotSame(game, harness.Assembly);
        Assert.Null(game.GetType(harness.FullName!));
        Assert.DoesNotContain(game.GetTypes(), t => t.Name == harness.Name);
    }
}
