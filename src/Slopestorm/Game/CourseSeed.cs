using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Game;

/// <summary>
/// With a seed chosen at launch, every race's course is drawn from that seed: at each new race (the controller's
/// restart, just before the course is generated) it seeds the engine's random generator, whatever drew from the
/// generator earlier (menus, sounds, the last race).
/// </summary>
public sealed class CourseSeed : Behaviour
{
    /// <summary>The seed of every course; none leaves the generator as it runs.</summary>
    public static int? Seed { get; set; }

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
        if (Seed is int seed)
        {
            EngineRandom.InitState(seed);
            EngineLog.Info("Course seed " + seed.ToString(CultureInfo.InvariantCulture));
        }
    }
}
