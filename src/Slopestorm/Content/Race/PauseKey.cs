using AppCore;
using Engine.Core;
using Engine.Input;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>Escape pauses a race under way and resumes it; the pause text shows while it lasts.</summary>
public sealed class PauseKey : Behaviour
{
    [Serialized]
    public GameObject? PausedText;

    protected override void OnUpdate()
    {
        var time = TimeManager.Instance;
        var race = GameController.Instance;
        if (!time.IsAlive() || !race.IsAlive())
        {
            return;
        }
        // Only a race under way pauses: the result panels hold the game frozen themselves.
        if (InputState.GetKeyDown(Key.Escape) && (race.GameState == GameState.Gameplay || time.IsPaused))
        {
            time.IsPaused = !time.IsPaused;
        }
        if (time.IsPaused && race.GameState != GameState.Gameplay)
        {
            time.ResumeAt(race.GameState == GameState.Start ? 1f : 0f);
        }
        if (PausedText.IsAlive() && PausedText.ActiveSelf != time.IsPaused)
        {
            PausedText.SetActive(time.IsPaused);
        }
    }
}
