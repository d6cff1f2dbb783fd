/*
 * Runs the race scene headless and checks its course, its pause rules, whole seeded races and its
 * refusal of bad course data. A test boots through RaceScript, sets keys or pointer on the host,
 * steps frames so that the game sees them, then reads the GameController, the menus, the generator
 * or the log. Course faults enter in two ways: by changing the generator of a booted scene and
 * calling CourseValidation.Check on it, or by altering the static CoursePieces.Pool before a boot.
 * The pool is shared by the whole process, so WithBrokenCourseData puts it back afterwards.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using Game;
using Slopestorm.Content;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Content;

/// <summary>The shipped race scene: it passes its course checks, and bad course data is refused by name.</summary>
public class RaceSceneTests : EngineTest
{
    /// <summary>
    /// Boots at level 0 and returns the generator found in the scene. The null-forgiving operators
    /// mean that a scene without one ends the test with a null reference here.
    /// </summary>
    private LevelGenerator BootToRace()
    {
        RaceScript.Boot(Host, 0);
        Capture();
        return GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
    }

    [Fact]
    public void Shipped_content_builds_a_course_of_every_difficulty()
    {
        // The same generator is kept over four restarts, so each restart has to refill its
        // SpawnChunks. The course grows by three pieces a step: 8 at level 0, 11 at 11, 14 at 21
        // and 17 at 31.
        var generator = BootToRace();
        foreach (var (level, pieces) in new[] { (0, 8), (11, 11), (21, 14), (31, 17) })
        {
            RaceScript.SetLevelAndRestart(level);
            Host.Step();
            Assert.Equal(pieces, generator.SpawnChunks.Count);
            // The count alone would accept destroyed pieces left in the list by a restart, so each
            // piece must also be alive.
            Assert.All(generator.SpawnChunks, c => Assert.True(c.IsAlive()));
        }
        Assert.DoesNotContain(LogLines, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Escape_pauses_a_race_under_way_and_resumes_it_but_never_unfreezes_a_result()
    {
        RaceScript.Boot(Host, 0);
        var gc = GameController.Instance!;
        var menus = Slopestorm.Content.Menus.MenuController.Instance!;
        var pausePage = GameObject.Find("Menus")!.GetComponentsInChildren<AppCore.Page>(true).Single(p => p.Name == "PausePage").GameObject;
        gc.Play();
        Host.Step(10);
        // The key goes down and up with a step after each, so the next KeyDown counts as a new
        // press and not as the same one still held.
        Host.KeyDown(Engine.Input.Key.Escape);
        Host.Step();
        Host.KeyUp(Engine.Input.Key.Escape);
        Host.Step();
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);
        Assert.True(pausePage.ActiveSelf);
        Assert.Equal(Slopestorm.Content.Menus.GamePages.Pause, menus.CurrentPage);
        Host.KeyDown(Engine.Input.Key.Escape);
        Host.Step();
        Host.KeyUp(Engine.Input.Key.Escape);
        Host.Step();
        Assert.Equal(1f, Engine.Loop.Time.TimeScale);
        Assert.False(pausePage.ActiveSelf);

        // On a result Escape offers the panel's menu, and the result stays frozen under it and after it.
        gc.GameState = GameState.Lose;
        Host.KeyDown(Engine.Input.Key.Escape);
        Host.Step();
        Host.KeyUp(Engine.Input.Key.Escape);
        Host.Step();
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);
        // The pause page is open and time stands still, yet this is not a pause: the lost race
        // froze time. That is why closing the page must leave the scale at 0, where closing it
        // during a race gives 1.
        Assert.False(menus.IsPaused);
        Assert.True(pausePage.ActiveSelf);
        Host.KeyDown(Engine.Input.Key.Escape);
        Host.Step();
        Host.KeyUp(Engine.Input.Key.Escape);
        Host.Step();
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);
        Assert.False(pausePage.ActiveSelf);
        Assert.Equal(GameState.Lose, gc.GameState);
    }

    [Fact]
    public void A_race_restarted_while_paused_runs_and_pauses_and_resumes_at_full_speed_again()
    {
        RaceScript.Boot(Host, 0);
        var gc = GameController.Instance!;
        // One whole press of Escape, down for one frame and up for the next, so calls in a row
        // toggle the pause.
        void Escape()
        {
            Host.KeyDown(Engine.Input.Key.Escape);
            Host.Step();
            Host.KeyUp(Engine.Input.Key.Escape);
            Host.Step();
        }
        gc.Play();
        Host.Step(10);
        Escape();
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);

        gc.GameState = GameState.Lose;
        // The loss arrives while the race is paused. Time stays at 0, but the pause itself has to
        // be dropped, or it would be carried into the next race.
        Host.Step();
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);
        Assert.False(AppCore.TimeManager.Instance!.IsPaused);
        gc.GameState = GameState.Start;
        Host.Step();
        Assert.Equal(1f, Engine.Loop.Time.TimeScale);

        // The second race goes through pause and resume again, because a stale pause flag would
        // make Escape work the wrong way round here.
        gc.Play();
        Host.Step(10);
        Escape();
        Assert.Equal(0f, Engine.Loop.Time.TimeScale);
        Escape();
        Assert.Equal(1f, Engine.Loop.Time.TimeScale);
    }

    [Theory]
    // Crowded races in which runners knock each other down on one spot; one getting up inside another used to be
    // thrown tens of thousands of units off the course.
    [InlineData(21, 4000)]
    [InlineData(21, 3004)]
    [InlineData(31, 4017)]
    public void A_seeded_race_keeps_every_runner_on_the_course_and_ends(int level, int seed)
    {
        // A host of its own, because the seed is given at construction; level and seed together
        // pick the race that is played.
        var host = new Engine.Loop.HeadlessHost(seed);
        RaceScript.Boot(host, level);
        var gc = GameController.Instance!;
        float worst = 0f;
        // The finish landing is the lowest ground: a runner under it has fallen through the course.
        float floor = GameObject.FindWithTag(Tags.Finish)!.Transform.Position.Y - 3f;
        // Starts at the largest float so that the first height measured replaces it.
        float lowest = float.MaxValue;
        gc.Play();
        // The press fixes where the drag begins. The loop then holds the pointer 216 to one side
        // of it, at 486 for right or 54 for left.
        host.Press(270, 480);
        host.Step();
        bool right = true;
        // At most 9000 frames. The loop normally ends when the state leaves Gameplay; if the
        // frames run out first, the last assertion fails the test.
        for (int i = 0; i < 60 * 150 && gc.GameState == GameState.Gameplay; i++)
        {
            var feet = gc.PlayerController!.Transform.Position;
            // The ray starts 0.3 above the feet and is 0.6 long, so it finds ground down to 0.3
            // below them. With no hit, as in the air, the last direction is kept.
            if (Engine.Physics.Physics.Raycast(feet + new System.Numerics.Vector3(0, 0.3f, 0), -System.Numerics.Vector3.UnitY, 0.6f, out var hit))
            {
                // Over ground whose name begins with "Lower" the player steers left, over any
                // other ground right.
                right = !hit.GameObject!.Name.StartsWith("Lower", StringComparison.Ordinal);
            }
            host.MoveTo(270 + (right ? 216 : -216), 480);
            host.Step();
            worst = MathF.Max(worst, MathF.Abs(feet.X));
            lowest = MathF.Min(lowest, gc.PlayerController.Transform.Position.Y);
            // The bots count toward the same two extremes as the player, so one stray runner of
            // either kind fails the race.
            foreach (var bot in gc.BotControllerList)
            {
                worst = MathF.Max(worst, MathF.Abs(bot.Transform.Position.X));
                lowest = MathF.Min(lowest, bot.Transform.Position.Y);
            }
        }
        Assert.True(worst < 12f, $"a runner left the course, {worst} units to the side");
        Assert.True(lowest > floor, $"a runner fell through the course to {lowest}, under the finish at {floor + 3f}");
        Assert.NotEqual(GameState.Gameplay, gc.GameState);
    }

    /// <summary>
    /// The first string picks the case in the switch below, the second is text the error must
    /// contain. A row without a matching case would change nothing, and the expected exception
    /// would not come.
    /// </summary>
    public static TheoryData<string, string> BadData => new()
    {
        { "too many boosters", "7 boosters per course" },
        { "empty pool", "no course piece of difficulty 3" },
        { "piece without booster points", "has no booster points" },
        { "three start points", "four start points, it has 3" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_course_data_is_refused_with_an_error_naming_it(string fault, string expected)
    {
        var generator = BootToRace();
        var starts = GameController.Instance!._characterPoses;
        switch (fault)
        {
            case "too many boosters":
                generator._countOfSlowTime = 7;
                break;
            case "empty pool":
                // Keeps the pieces of the other difficulties in a new array, so exactly difficulty
                // 3 has nothing to draw from.
                generator._chunkTemplates = Array.FindAll(generator._chunkTemplates, c => c.Difficult != 3);
                break;
            case "piece without booster points":
                generator._chunkTemplates[0]._pointsForBoosts = Array.Empty<Transform>();
                break;
            case "three start points":
                // The slice is a new array of the first three poses, so the controller keeps its
                // own.
                starts = starts[..3];
                break;
        }
        // A refusal has two results that must agree: the exception that stops the build and an
        // error line in the log, both holding the expected text.
        var ex = Assert.Throws<InvalidOperationException>(() => CourseValidation.Check(generator, starts));
        Assert.Contains(expected, ex.Message);
        Assert.Contains(LogLines, l => l.Kind == LogKind.Error && l.Message.Contains(expected));
    }

    [Fact]
    public void A_refused_race_scene_leaves_the_old_scene_and_reports_the_failed_change()
    {
        RaceScript.Boot(Host, 0);
        // A race scene whose data breaks the rules: its build step fails and the change is reported as failed.
        SceneLoader.Register("BrokenRace", new Action[] { () => CourseValidation.Check(new GameObject("G").AddComponent<LevelGenerator>(), Array.Empty<Transform>()) });
        var op = SceneLoader.LoadAsync("BrokenRace");
        // The load runs as frames are stepped, and its failing build step shows up as Failed on
        // the operation instead of being thrown into the test.
        Host.Step(5);
        Assert.True(op.Failed);
        Assert.Equal(nameof(SceneName.Game), SceneLoader.ActiveSceneName);
    }

    /// <summary>Runs a body with every random course piece made easy, so no piece of difficulty 2 to 4 exists.</summary>
    internal static void WithBrokenCourseData(Action body)
    {
        // The copy is taken before any piece is changed. The pool is then edited and restored in
        // place, so code that holds the same array sees both changes.
        var saved = (CoursePieces.PieceSpec[])CoursePieces.Pool.Clone();
        try
        {
            for (int i = 0; i < CoursePieces.Pool.Length; i++)
            {
                CoursePieces.Pool[i] = CoursePieces.Pool[i] with { Difficulty = 1 };
            }
            body();
        }
        finally
        {
            // Runs in the finally block, so a body that throws, as a failed assertion does, cannot
            // leave the broken pool to later tests.
            Array.Copy(saved, CoursePieces.Pool, saved.Length);
        }
    }

    [Fact]
    public void Broken_course_data_shows_an_error_screen_that_says_what_is_wrong_and_quits()
    {
        // The boot has to happen inside the body, while the pool is broken. By the time of the
        // assertions the pool is whole again, and only the error screen and the log still tell of
        // the fault.
        WithBrokenCourseData(() =>
        {
            Host.Reset();
            Capture();
            RaceScript.BootToRace(() => Host.Step());
        });

        Assert.NotEqual(nameof(SceneName.Game), SceneLoader.ActiveSceneName);
        var screen = GameObject.Find(ErrorScreen.CanvasName);
        Assert.True(screen.IsAlive());
        Assert.True(screen!.ActiveInHierarchy);
        var texts = screen.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Content).ToList();
        Assert.Contains(ErrorScreen.TitleText, texts);
        Assert.Contains("The race could not be set up.", texts);
        Assert.Contains(texts, t => t.Contains("no course piece of difficulty 2", StringComparison.Ordinal));
        // The screen may break the long log path over several lines, so line breaks are taken out
        // before the search. The reason above needs no such step, because its 31 characters stay
        // on one line.
        Assert.Contains(texts, t => t.Replace("\n", "", StringComparison.Ordinal).Contains(EngineLog.FilePath, StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Kind == LogKind.Error && l.Message.Contains("Course data refused: no course piece of difficulty 2"));
        Assert.Contains(LogLines, l => l.Kind == LogKind.Exception);

        var quit = screen.GetComponentsInChildren<Engine.UI.Button>().Single();
        Assert.Equal(ErrorScreen.QuitCaption, quit.GetComponentInChildren<Engine.UI.Text>()!.Content);
        // Checked before the click, so that the request seen afterwards can only come from the
        // button.
        Assert.False(Engine.Loop.Application.QuitRequested);
        quit.Click();
        Assert.True(Engine.Loop.Application.QuitRequested);
    }

    /// <summary>
    /// Breaks come after a colon or semicolon even where more would fit, and the space there is
    /// dropped. A word too long for a line is cut: 40 letters become 34 and 6.
    /// </summary>
    [Theory]
    [InlineData("Course data refused: no course piece of difficulty 2; no course piece of difficulty 3",
        "Course data refused:\nno course piece of difficulty 2;\nno course piece of difficulty 3")]
    [InlineData("a b", "a b")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmn", "abcdefghijklmnopqrstuvwxyzabcdefgh\nijklmn")]
    public void The_error_screen_breaks_long_reasons_into_lines(string text, string expected)
        => Assert.Equal(expected, ErrorScreen.Wrap(text));
}
