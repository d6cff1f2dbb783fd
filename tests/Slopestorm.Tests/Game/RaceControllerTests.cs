/*
 * Plays races in a scene built by StartRace and checks what the controller does with the state,
 * panels, level texts, time scale, saved level and progression events. A test starts at a chosen
 * saved level, calls Play, moves runners into the finish or the avalanche with PutInto, and steps
 * the host so that the contact takes effect. Win or Lose then leaves the result screen and returns
 * the race to its start.
 */
using System.Numerics;
using Engine.Loop;
using Game;
using Slopestorm.Analytics;

namespace Slopestorm.Tests.Game;

public class RaceControllerTests : RaceTest
{
    /// <summary>
    /// Evaluated again at every read, so it shows the events logged up to that moment, in order.
    /// </summary>
    private IEnumerable<(string Name, object? Status)> Progression
        => Analytics.Events.Where(e => e.Kind == AnalyticsEvent.ProgressionKind).Select(e => (e.Name, e.Fields["status"]));

    private static void AssertPanels(RaceScene race, bool start, bool win, bool lose)
        => Assert.Equal((start, win, lose), (race.StartPanel.ActiveSelf, race.WinPanel.ActiveSelf, race.LosePanel.ActiveSelf));

    /// <summary>
    /// The saved level counts from zero and the text from one, so 41 reads "Level 42". Start point
    /// 0 is the player's; level 0 has one bot, level 1 two, and the cases from level 2 on three. No
    /// saved level, or a negative one, gives the set-up of level 0.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 3 }, "Level 1")]
    [InlineData(0, new[] { 3 }, "Level 1")]
    [InlineData(1, new[] { 1, 2 }, "Level 2")]
    [InlineData(2, new[] { 1, 2, 3 }, "Level 3")]
    [InlineData(41, new[] { 1, 2, 3 }, "Level 42")]
    [InlineData(-1, new[] { 3 }, "Level 1")]
    [InlineData(-5, new[] { 3 }, "Level 1")]
    public void TheSavedLevelSetsTheBotsAndTheLevelTexts(int? level, int[] botPoints, string levelText)
    {
        var race = StartRace(level);

        Assert.Equal(GameState.Start, race.Controller.GameState);
        Assert.Equal(1f, Time.TimeScale);
        AssertPanels(race, start: true, win: false, lose: false);
        Assert.All(race.LevelTexts, t => Assert.Equal(levelText, t.Content));
        Assert.Equal(race.StartPoints[0].Position, race.Player.Transform.Position);
        Assert.Equal(botPoints.Select(i => race.StartPoints[i].Position), race.Bots.Select(b => b.Transform.Position));
        Assert.All(race.Bots, b => Assert.Equal(Quaternion.Identity, b.Transform.Rotation));

        race.Controller.Play();
        Assert.Equal(GameState.Gameplay, race.Controller.GameState);
        AssertPanels(race, start: false, win: false, lose: false);
        // A saved level below the first is raced as the first.
        Assert.Equal(new[] { ("Level-" + Math.Max(0, level ?? 0), (object?)"Start") }, Progression);
        Assert.All(race.Bots, b => Assert.False(b.IsStop));
    }

    [Theory]
    [InlineData(0, "First place!")]
    [InlineData(1, "Second place!")]
    [InlineData(3, "Fourth place!")]
    public void ThePlayerWinsWhateverItsPlaceAndThePlaceIsShown(int botsBefore, string placeText)
    {
        var race = StartRace(2);
        race.Controller.Play();
        // One bot finishes per step, so the place is counted up one by one. The offsets -1.5, -0.5
        // and 0.5 keep the bots apart, and the player comes in at 1.5.
        for (int i = 0; i < botsBefore; i++)
        {
            RaceScene.PutInto(race.Bots[i], race.Finish, -1.5f + i);
            Host.Step();
        }
        Assert.Equal(botsBefore, race.Controller.Place);
        Assert.Equal(GameState.Gameplay, race.Controller.GameState);
        Assert.All(race.Bots.Take(botsBefore), b => Assert.True(b.IsFinish && b.IsStop));

        RaceScene.PutInto(race.Player, race.Finish, 1.5f);
        Host.Step();

        Assert.Equal(GameState.Win, race.Controller.GameState);
        // The player's own finish counts too: three bots before it make place 4, "Fourth place!".
        Assert.Equal(botsBefore + 1, race.Controller.Place);
        Assert.Equal(placeText, race.PlaceText.Content);
        AssertPanels(race, start: false, win: true, lose: false);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true, "Complete", 4, "Level 5")]
    [InlineData(false, "Fail", 3, "Level 4")]
    public void OnlyTheWinControlAdvancesTheSavedLevel(bool win, string status, int nextLevel, string nextText)
    {
        var race = StartRace(3);
        race.Controller.Play();
        // Drops the "Start" event that Play has logged, so that only the result is left to
        // compare.
        Analytics.Clear();

        RaceScene.PutInto(race.Player, win ? race.Finish : race.AvalancheMover.Transform);
        Host.Step();
        Assert.Equal(win ? GameState.Win : GameState.Lose, race.Controller.GameState);
        AssertPanels(race, start: false, win: win, lose: !win);
        // The event carries the saved number, 3, while the screen shows "Level 4".
        Assert.Equal(new[] { ("Level-3", (object?)status) }, Progression);
        // The result is shown and nothing is saved until its control is used.
        Run(1f);
        Assert.Equal(3, SavedLevel);

        if (win)
        {
            race.Controller.Win();
        }
        else
        {
            race.Controller.Lose();
        }

        Assert.Equal(nextLevel, SavedLevel);
        Assert.Equal(GameState.Start, race.Controller.GameState);
        Assert.Equal(1f, Time.TimeScale);
        // The next race must count places from zero again, and the player's body must be back
        // under physics or it could not run.
        Assert.Equal(0, race.Controller.Place);
        AssertPanels(race, start: true, win: false, lose: false);
        Assert.All(race.LevelTexts, t => Assert.Equal(nextText, t.Content));
        Assert.Equal(race.StartPoints[0].Position, race.Player.Transform.Position);
        Assert.False(race.PlayerBody.IsKinematic);
    }

    /// <summary>
    /// From 2147483646 a win saves 2147483647, the largest int; from there the saved level stays
    /// put. The text adds one to it and must still read 2147483648, which no int can hold.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue, "Level 2147483648")]
    [InlineData(int.MaxValue, int.MaxValue, "Level 2147483648")]
    public void WinningAtTheLargestLevelKeepsItInsteadOfWrappingRound(int level, int nextLevel, string nextText)
    {
        var race = StartRace(level);
        race.Controller.Play();
        RaceScene.PutInto(race.Player, race.Finish);
        Host.Step();
        Assert.Equal(GameState.Win, race.Controller.GameState);

        race.Controller.Win();

        Assert.Equal(nextLevel, SavedLevel);
        Assert.Equal(GameState.Start, race.Controller.GameState);
        Assert.All(race.LevelTexts, t => Assert.Equal(nextText, t.Content));
        Assert.Empty(Errors);
    }
}
