/*
 * Builds a race at a chosen level through StartRace and checks the course that comes out: chained
 * pieces, rocks, trees, boosters, bots and the descent time. The level picks the difficulty, and
 * the piece count, rock count and descent time follow from it. Four tests look at the course
 * straight after the start. The other two end a race with Win or Lose, step the host once so that
 * removals take effect, and then check the rebuilt course.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Game;

namespace Slopestorm.Tests.Game;

public class CourseGeneratorTests : RaceTest
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows sit on both sides of each boundary: levels up to 10, negative ones included, give
    /// difficulty 1, 11 to 20 give 2, 21 to 30 give 3 and higher ones 4. Level 11, for example,
    /// must give 9 random pieces, so 11 in all, and 2 × 5 = 10 rocks.
    /// </summary>
    [Theory]
    [InlineData(-5, 1, 6, 3.1f, 4)]
    [InlineData(0, 1, 6, 3.1f, 4)]
    [InlineData(10, 1, 6, 3.1f, 4)]
    [InlineData(11, 2, 9, 6.1f, 5)]
    [InlineData(20, 2, 9, 6.1f, 5)]
    [InlineData(21, 3, 12, 11.2f, 6)]
    [InlineData(30, 3, 12, 11.2f, 6)]
    [InlineData(31, 4, 15, 17.5f, 7)]
    [InlineData(99, 4, 15, 17.5f, 7)]
    public void TheSavedLevelChoosesTheDifficultyAndTheCourseIsChainedFromIt(int level, int difficulty, int randomPieces, float divider, int rocksPerAnchor)
    {
        var race = StartRace(level);
        var gen = race.Generator;

        Assert.Equal((difficulty, randomPieces, divider), (gen.DifficultyLevel, gen.CountOfChunks, gen.DurationDivider));
        var pieces = gen.SpawnChunks;
        Assert.Equal(randomPieces + 2, pieces.Count);
        Assert.Equal("FirstChunk (clone)", pieces[0].Name);
        Assert.Equal("LastChunk (clone)", pieces[^1].Name);
        Assert.All(pieces.Skip(1).Take(randomPieces), p => Assert.Equal(difficulty, p.Difficult));
        Assert.Equal(Vector3.Zero, pieces[0].Transform.Position);
        for (int i = 1; i < pieces.Count; i++)
        {
            AssertNear(pieces[i - 1].EndChunkPos.Position, pieces[i].StartChunkPos.Position);
        }

        Assert.Equal(2 * rocksPerAnchor, gen.Rocks.Count);
        for (int a = 0; a < 2; a++)
        {
            var anchor = race.Anchors[a];
            // Rocks are listed anchor by anchor, so with 4 per anchor entries 0 to 3 hang under
            // the first and 4 to 7 under the second; rock k is 30 × k units below its anchor, the
            // fourth 90.
            var rocks = gen.Rocks.Skip(a * rocksPerAnchor).Take(rocksPerAnchor).ToList();
            for (int k = 0; k < rocksPerAnchor; k++)
            {
                Assert.Same(anchor, rocks[k].Transform.Parent);
                AssertNear(anchor.Position - new Vector3(0f, 30f * k, 0f), rocks[k].Transform.Position);
            }
        }
    }

    [Fact]
    public void TreesStandOutsideTheAnchorsOnTheirSidesAtTheSameDepth()
    {
        var race = StartRace(0);
        var trees = race.Generator.Trees;
        float left = race.Anchors[0].Position.X + 10f;
        float right = race.Anchors[1].Position.X - 10f;

        Assert.NotEmpty(trees);
        // The check of all trees below would also pass with every tree on one side, so each side
        // must first show at least one.
        Assert.Contains(trees, t => MathF.Abs(t.Transform.Position.X - left) <= 1.5f);
        Assert.Contains(trees, t => MathF.Abs(t.Transform.Position.X - right) <= 1.5f);
        Assert.All(trees, t =>
        {
            var p = t.Transform.Position;
            Assert.True(MathF.Abs(p.X - left) <= 1.5f || MathF.Abs(p.X - right) <= 1.5f, $"tree at {p}");
            Assert.Equal(-8.5f, p.Z);
            Assert.Same(race.TreesParent, t.Transform.Parent);
        });
    }

    /// <summary>
    /// The expected times equal 100 × divider / (random pieces + 1), 100 being the camera drop:
    /// level 0 gives 100 × 3.1 / 7 = 44.2857 and level 31 gives 100 × 17.5 / 16 = 109.375. Despite
    /// its name, a larger divider lengthens the descent.
    /// </summary>
    [Theory]
    [InlineData(0, 44.2857f)]
    [InlineData(11, 61.0f)]
    [InlineData(21, 86.1538f)]
    [InlineData(31, 109.375f)]
    public void TheDescentTimeComesFromTheCameraMoversDistanceAndTheDifficulty(int level, float expected)
    {
        var race = StartRace(level, cameraDrop: 100f);

        var lines = Messages.Where(m => m.StartsWith("Duration ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        // The invariant culture reads the decimal point the same way on any machine; the parsed
        // value must then equal the mover's Duration exactly, so the log may not round it.
        float logged = float.Parse(line["Duration ".Length..], CultureInfo.InvariantCulture);
        Assert.Equal(expected, logged, 3);
        Assert.Equal(race.CameraMover.Duration, logged);
        Assert.Equal(race.CameraMover.Duration, race.AvalancheMover.Duration);
        Assert.Equal(-95f, race.CameraMover.DownYValue);

        // The avalanche stops at the start of the last random piece, not of the final one.
        var pieces = race.Generator.SpawnChunks;
        Assert.Equal(pieces[^2].StartChunkPos.Position.Y, race.AvalancheMover.DownYValue);
        Assert.NotEqual(pieces[^1].StartChunkPos.Position.Y, race.AvalancheMover.DownYValue);
    }

    [Fact]
    public void AsManyBoostersAsRandomPiecesPutOneOnEachRandomPieceAndNoneOnTheEnds()
    {
        // Level 0 has 6 random pieces, so with one booster to a piece, 6 boosters leave none of
        // them empty.
        var race = StartRace(0, boosters: 6);
        var pieces = race.Generator.SpawnChunks;

        for (int i = 0; i < pieces.Count; i++)
        {
            var boosters = pieces[i].GameObject.GetComponentsInChildren<SlowTimeBoost>(true);
            bool end = i == 0 || i == pieces.Count - 1;
            Assert.Equal(end ? 0 : 1, boosters.Length);
            Assert.Equal(!end, pieces[i].HasBooster);
            if (!end)
            {
                Assert.Contains(boosters[0].Transform.Parent!, pieces[i].PointsForBoosts);
                Assert.Equal(Vector3.Zero, boosters[0].Transform.LocalPosition);
            }
        }
    }

    [Fact]
    public void ARestartRemovesThePreviousCourseAndItsBotsAndBuildsOneForTheNewLevel()
    {
        // Level 10 is the last of difficulty 1, so winning it moves the race to level 11 and the
        // rebuilt course must differ in size: 11 pieces instead of 8, 10 rocks instead of 8.
        var race = StartRace(10, boosters: 2);
        race.Controller.Play();
        Run(0.5f);
        // One booster already taken and waiting for its removal.
        RaceScene.PutInto(race.Bots[0], race.Boosters[0].Transform);
        Host.Step();
        var old = new List<EngineObject>();
        old.AddRange(race.Generator.SpawnChunks);
        old.AddRange(race.Boosters);
        old.AddRange(race.Generator.Rocks);
        old.AddRange(race.Generator.Trees);
        old.AddRange(race.Bots);
        Assert.Equal(8 + 2 + 8 + race.Generator.Trees.Count + 3, old.Count);

        race.Controller.Win();
        // The new bots are in place as soon as Win returns, while the old objects are checked only
        // after the next step, when their removal has taken effect.
        Assert.Equal(3, race.Bots.Count);
        Assert.DoesNotContain(race.Bots, b => old.Contains(b));
        Host.Step();

        Assert.All(old, o => Assert.False(o.IsAlive(), $"{o} survived the restart"));
        var gen = race.Generator;
        Assert.Equal(11, gen.SpawnChunks.Count);
        Assert.Equal(10, gen.Rocks.Count);
        Assert.Equal(2, race.Boosters.Count);
        Assert.All(race.Bots, b => Assert.True(b.IsAlive()));
        // Nothing of the old course is left in the scene.
        Assert.Equal(11, GameObject.FindGameObjectsWithTag(Tags.Ground).Length);
        Assert.Equal(10, GameObject.FindGameObjectsWithTag("Rock").Length);
        Assert.Equal(gen.Trees.Count, GameObject.FindGameObjectsWithTag("Tree").Length);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Booster").Length);
        Assert.Equal(3, GameObject.FindGameObjectsWithTag(Tags.Enemy).Length);
        Assert.Single(GameObject.FindGameObjectsWithTag(Tags.Finish));

        // The taken booster's delayed calls fall due on removed objects and change nothing in the new race.
        race.Controller.Play();
        Run(2.5f);
        Assert.Empty(Errors);
        Assert.Equal(PlayerController.StartSpeed, race.Player.Speed);
        Assert.All(race.Bots, b => Assert.Equal(RaceScene.BotSpeed, b.Speed));
        Assert.All(race.Controller.MoveToObjs, m => Assert.Equal(1f, m.MoveTween.TimeScale));
    }

    public enum BrokenData
    {
        /// <summary>
        /// This case needs no change to the templates, as 7 boosters already exceed the 6 random
        /// pieces of level 0; it therefore has no branch in the switch.
        /// </summary>
        MoreBoostersThanPieces,
        NoPieceOfTheDifficulty,
        NoBoosterPoints,
    }

    /// <summary>
    /// Without pieces of the difficulty only the two ends remain, which gives 2 pieces and both
    /// errors, in that order; without booster points the 8 pieces stay but none can take a booster.
    /// </summary>
    [Theory]
    [InlineData(BrokenData.MoreBoostersThanPieces, 8, 6, new[] { "7 boosters wanted but only 6 course pieces can take one" })]
    [InlineData(BrokenData.NoPieceOfTheDifficulty, 2, 0, new[] { "No course piece of difficulty 1", "7 boosters wanted but only 0 course pieces can take one" })]
    [InlineData(BrokenData.NoBoosterPoints, 8, 0, new[] { "7 boosters wanted but only 0 course pieces can take one" })]
    public void CourseDataBeyondItsLimitsIsReportedAndTheRaceIsStillSetUp(BrokenData broken, int pieces, int boosters, string[] errors)
    {
        var race = StartRace(0);
        race.Controller.Play();
        // Catching the player stops time, so the restart has to bring the time scale from 0 back
        // to 1 even with such data.
        RaceScene.PutInto(race.Player, race.AvalancheMover.Transform);
        Host.Step();
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);
        var gen = race.Generator;
        gen._countOfSlowTime = 7;
        switch (broken)
        {
            case BrokenData.NoPieceOfTheDifficulty:
                gen._chunkTemplates = gen._chunkTemplates.Where(t => t.Difficult != 1).ToArray();
                break;
            case BrokenData.NoBoosterPoints:
                foreach (var template in gen._chunkTemplates)
                {
                    template._pointsForBoosts = Array.Empty<Transform>();
                }
                break;
        }
        // Cleared so that the errors and the single Duration line checked below can come only from
        // the restart.
        LogLines.Clear();

        race.Controller.Lose();
        Host.Step();

        Assert.Equal(errors, Errors);
        Assert.Equal(pieces, gen.SpawnChunks.Count);
        Assert.Equal(boosters, race.Boosters.Count);
        Assert.All(gen.SpawnChunks.Skip(1).SkipLast(1), c => Assert.Equal(c.HasBooster ? 1 : 0, c.GameObject.GetComponentsInChildren<SlowTimeBoost>().Length));
        Assert.Equal(GameState.Start, race.Controller.GameState);
        Assert.Equal(1f, Engine.Loop.Time.TimeScale);
        Assert.Single(race.Bots);
        Assert.Equal(race.StartPoints[0].Position, race.Player.Transform.Position);
        Assert.Single(Messages, m => m.StartsWith("Duration ", StringComparison.Ordinal));
    }
}
