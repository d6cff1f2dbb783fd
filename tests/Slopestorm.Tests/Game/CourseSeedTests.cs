/*
 * Turns the generated course into one string and compares such strings across restarts, to show
 * when a seed fixes the course. Course reads the live generator; Restart reloads a level, steps a
 * frame and reads it again. CourseSeed.Seed and CourseSeed.ChooseWhenUnset are static and outlive
 * a test, so the tests that set them reset them in finally blocks, and the last test needs both
 * unset.
 */
using Engine.Core;
using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Game;

/// <summary>A seed given at launch draws the same course every race, whatever drew from the generator before.</summary>
public sealed class CourseSeedTests : EngineTest
{
    /// <summary>
    /// Positions are rounded to two decimals, or three for trees, so courses count as equal when
    /// they agree to that precision.
    /// </summary>
    private string Course()
    {
        var generator = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
        return string.Join(" | ", generator.SpawnChunks.Select(c => $"{c.GameObject.Name} {c.Transform.Position.X:0.00},{c.Transform.Position.Y:0.00} {c.HasBooster}"))
            + " rocks " + string.Join(",", generator.Rocks.Select(r => $"{r.Transform.Position.X:0.00},{r.Transform.Position.Y:0.00}"))
            + " trees " + string.Join(",", generator.Trees.Select(t => $"{t.Transform.Position.X:0.000},{t.Transform.Position.Y:0.000}"))
            + " boosters " + string.Join(",", generator.SpawnChunks.Where(c => c.HasBooster)
                .Select(c => c.GetComponentInChildren<SlowTimeBoost>()!.Transform.Position.X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
    }

    private string Restart(int level)
    {
        RaceScript.SetLevelAndRestart(level);
        Host.Step();
        return Course();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void The_same_seed_gives_the_same_course_and_another_seed_another(int level)
    {
        try
        {
            CourseSeed.Seed = 5;
            RaceScript.Boot(Host, level);
            Capture();
            string first = Course();
            // Moves the shared generator on by 37 draws, so an equal course afterwards cannot come
            // from its state being the same.
            for (int i = 0; i < 37; i++)
            {
                EngineRandom.Range(0, 1000);
            }
            Assert.Equal(first, Restart(level));
            // The log counts levels from one: level 25 is reported as level 26.
            Assert.Contains($"Course seed 5 (level {level + 1})", Messages);

            CourseSeed.Seed = 6;
            Assert.NotEqual(first, Restart(level));
            // Returning to 5 after 6 shows that the seed decides the course, not the number of
            // restarts.
            CourseSeed.Seed = 5;
            Assert.Equal(first, Restart(level));
        }
        finally
        {
            CourseSeed.Seed = null;
        }
    }

    [Fact]
    public void The_game_chooses_and_logs_a_seed_for_each_new_level_and_a_retry_keeps_the_course()
    {
        try
        {
            CourseSeed.ChooseWhenUnset = true;
            RaceScript.Boot(Host, 0);
            Capture();
            string first = Restart(0);
            // A nullable with a value boxes as a plain int, so this fails on null and otherwise
            // hands back the number.
            int seed = Assert.IsType<int>(CourseSeed.RaceSeed);
            string logged = Assert.Single(Messages, m => m.StartsWith("Course seed ", StringComparison.Ordinal));
            Assert.Equal($"Course seed {seed} (level 1)", logged);

            // A retry of the level: the same course from the same seed, whatever drew from the generator since.
            EngineRandom.Range(0, 1000);
            Assert.Equal(first, Restart(0));
            Assert.Equal(seed, CourseSeed.RaceSeed);

            // The next level draws a new seed and a new course; coming back replays only with the seed given.
            string next = Restart(1);
            Assert.NotEqual(seed, CourseSeed.RaceSeed);
            Assert.NotEqual(first, Restart(0));
            // A given seed takes the place of a chosen one, so the first course returns.
            CourseSeed.Seed = seed;
            Assert.Equal(first, Restart(0));
            Assert.NotEqual(next, Restart(1));
        }
        finally
        {
            CourseSeed.ChooseWhenUnset = false;
            CourseSeed.Seed = null;
        }
    }

    [Fact]
    public void Without_a_seed_each_race_draws_a_new_course_and_nothing_is_logged()
    {
        RaceScript.Boot(Host, 0);
        Capture();
        string first = Course();
        Assert.NotEqual(first, Restart(0));
        Assert.Null(CourseSeed.RaceSeed);
        Assert.DoesNotContain(Messages, m => m.StartsWith("Course seed", StringComparison.Ordinal));
    }
}
