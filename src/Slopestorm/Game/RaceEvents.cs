using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Game;

/// <summary>
/// What happened in a race, for the presentation (effects, HUD cues) only: raised where it happens, after the race
/// logic has done its part. Listeners must not change the race.
/// </summary>
public static class RaceEvents
{
    static RaceEvents()
    {
        EngineHooks.OnReset(static () =>
        {
            BoosterTaken = null;
            KnockedDown = null;
        });
    }

    /// <summary>A booster was taken: where it stood, and whether the player took it (otherwise a bot).</summary>
    public static event Action<Vector3, bool>? BoosterTaken;

    /// <summary>A runner was knocked down: the runner hit, and the runner that hit it.</summary>
    public static event Action<GameObject, GameObject>? KnockedDown;

    internal static void RaiseBoosterTaken(Vector3 where, bool byPlayer) => BoosterTaken?.Invoke(where, byPlayer);

    internal static void RaiseKnockedDown(GameObject victim, GameObject attacker) => KnockedDown?.Invoke(victim, attacker);
}
