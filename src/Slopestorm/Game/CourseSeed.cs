using System.Globalization;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Game;

/// <summary>
/// Seeds each race's course, so a course can be played again: at each new race (the controller's restart, just
/// before the course is generated) it seeds the engine's random generator with the race's seed, whatever drew
/// from the generator earlier (menus, sounds, the last race). The race's seed is the launch's seed when one was
/// given; otherwise, when the game chooses seeds, a fresh one for every new level and the same one again for a
/// race of the level just raced (a retry keeps its course). Each seed is logged, so a player can report the course
/// they saw.
/// </summary>
public sealed class CourseSeed : Behaviour
{
    // Its static state joins the engine's reset list when first used.
    static CourseSeed() => EngineHooks.OnReset(ResetStatics);

    /// <summary>The seed of every course; none leaves the generator as it runs (or chooses one, see below).</summary>
    public static int? Seed { get; set; }

    /// <summary>Without <see cref="Seed"/>, each new level gets a new seed, logged; off, the generator runs on (headless runs).</summary>
    public static bool ChooseWhenUnset { get; set; }

    /// <summary>The seed the current race's course was built from; none when no seed was in force.</summary>
    public static int? RaceSeed { get; private set; }

    // The saved level that the chosen seed belongs to: a race of the same level keeps it.
    private static int? s_chosenLevel;
    private static int s_chosen;

    private GameController? _controller;

    /// <summary>Forgets the race's seed and the chosen one (a new run of the engine).</summary>
    public static void ResetStatics()
    {
        RaceSeed = null;
        s_chosenLevel = null;
        s_chosen = 0;
    }

    // Made first, this object starts before the race controller starts its first race.
    protected override void OnStart()
    {
        _controller = GameController.Instance;
        if (_controller.IsAlive())
        {
            _controller!.OnGameRestart += OnGameRestart;
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller.IsAlive())
        {
            _controller!.OnGameRestart -= OnGameRestart;
        }
        _controller = null;
    }

    private void OnGameRestart()
    {
        bool hasLevel = DataManager.Instance.IsAlive();
        int saved = hasLevel ? RaceData.CurrentLevel : 0;
        int? seed = Seed;
        if (seed == null && ChooseWhenUnset)
        {
            // A seed chosen here comes from outside the engine's generator, so choosing it changes nothing else.
            if (s_chosenLevel != saved)
            {
                s_chosen = Random.Shared.Next();
                s_chosenLevel = saved;
            }
            seed = s_chosen;
        }
        RaceSeed = seed;
        if (seed is int s)
        {
            EngineRandom.InitState(s);
            int level = hasLevel ? saved + 1 : 0;
            EngineLog.Info("Course seed " + s.ToString(CultureInfo.InvariantCulture) + " (level " + level.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }
}
