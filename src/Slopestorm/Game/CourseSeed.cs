using System.Globalization;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Game;

/// <summary>
/// Seeds each race's course, so a course can be played again: at each new race (the controller's restart, just
/// before the course is generated) it seeds the engine's random generator with the launch's seed, whatever drew
/// from the generator earlier (menus, sounds, the last race). The game also has it choose and log a fresh seed for
/// every race when none was given, so a player can report the course they saw.
/// </summary>
public sealed class CourseSeed : Behaviour
{
    /// <summary>The seed of every course; none leaves the generator as it runs (or chooses one, see below).</summary>
    public static int? Seed { get; set; }

    /// <summary>Without <see cref="Seed"/>, each race gets a new seed, logged; off, the generator runs on (headless runs).</summary>
    public static bool ChooseWhenUnset { get; set; }

    private GameController? _controller;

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
        // A seed chosen here comes from outside the engine's generator, so choosing it changes nothing else.
        int? seed = Seed ?? (ChooseWhenUnset ? Random.Shared.Next() : null);
        if (seed is int s)
        {
            EngineRandom.InitState(s);
            int level = DataManager.Instance.IsAlive() ? RaceData.CurrentLevel + 1 : 0;
            EngineLog.Info("Course seed " + s.ToString(CultureInfo.InvariantCulture) + " (level " + level.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }
}
