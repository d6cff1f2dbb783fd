using Engine.Core;
using Slopestorm.Content.Audio;

namespace Slopestorm.Content.Race;

/// <summary>What makes the race a desktop game, built beside the race HUD: its sound and the buttons' clicks.</summary>
internal static class RaceDesktop
{
    public static void Build(Game.UIController? hud)
    {
        new GameObject("RaceSounds").AddComponent<RaceSounds>();
        if (hud.IsAlive())
        {
            ClickSounds.Attach(hud.GameObject);
        }
    }
}
