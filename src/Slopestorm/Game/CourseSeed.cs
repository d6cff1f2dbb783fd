using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Game;

/// <summary>
/// With a seed chosen at launch, every race's course is drawn from that seed: the race scene makes this object
/// first, so it seeds the engine's random generator before the course is generated, whatever drew from the
/// generator earlier (menus, sounds, the last race).
/// </summary>
public sealed class CourseSeed : Behaviour
{
    /// <summary>The seed of every course; none leaves the generator as it runs.</summary>
    public static int? Seed { get; set; }

    protected override void OnEnabled()
    {
        if (Seed is int seed)
        {
            EngineRandom.InitState(seed);
            EngineLog.Info("Course seed " + seed.ToString(CultureInfo.InvariantCulture));
        }
    }
}
