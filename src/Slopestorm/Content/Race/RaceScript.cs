using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;
using Game;
using Slopestorm.Analytics;

namespace Slopestorm.Content.Race;

/// <summary>How a scripted player plays a race.</summary>
public enum RacePlayer
{
    /// <summary>Never touches the screen.</summary>
    Idle,

    /// <summary>Holds a drag of 40 % of the screen width toward the next drop.</summary>
    Steady,
}

/// <summary>What one scripted race gave.</summary>
public readonly record struct RaceOutcome(bool Won, bool Lost, float GameSeconds, int Place, int Bots, int BotsFinished, int Frames);

/// <summary>
/// Plays seeded races headless through the real race scene (benchmarks and tests): boots the framework services,
/// loads the race, taps start and drives the pointer the way a player would.
/// </summary>
public static class RaceScript
{
    /// <summary>Boots a fresh engine on the host with the saved level, up to the start panel of the first race.</summary>
    public static void Boot(HeadlessHost host, int level)
    {
        host.Reset();
        BootToRace(() => host.Step());
        SetLevelAndRestart(level);
        host.Step();
    }

    /// <summary>
    /// Boots the framework from the first scene on an engine that is already reset, stepping frames with
    /// <paramref name="step"/> (any host) until the race scene stands at its start panel.
    /// </summary>
    public static void BootToRace(Action step)
    {
        ContentRegistry.ResetStatics();
        AnalyticsSinks.UseRecorder();
        ContentRegistry.RegisterAll();
        SceneLoader.LoadImmediate(nameof(SceneName.InitScene));
        for (int i = 0; i < 1800 && !(SceneLoader.ActiveSceneName == nameof(SceneName.Game) && GameController.Instance.IsAlive()); i++)
        {
            step();
        }
        step();
    }

    /// <summary>Saves the level and sets up a new race for it.</summary>
    public static void SetLevelAndRestart(int level)
    {
        DataManager.Instance!.DataContainer.CurrentLevel = level;
        GameController.Instance!.SetGameState(GameState.Start);
    }

    /// <summary>
    /// Plays the race that is set up, until it is won or lost or the game-time limit passes. Each frame of the race
    /// runs through <paramref name="stepFrame"/> when one is given (a benchmark measures them there).
    /// </summary>
    public static RaceOutcome Play(HeadlessHost host, RacePlayer player, float maxGameSeconds = 240f, Action<HeadlessHost>? stepFrame = null)
    {
        var gc = GameController.Instance!;
        gc.Play();
        float start = Time.ScaledTime;
        int frames = 0;
        float pressX = Screen.Width / 2f;
        float pressY = Screen.Height / 2f;
        bool pressed = false;
        bool right = true;
        bool wasGrounded = false;
        while (gc.GameState == GameState.Gameplay && Time.ScaledTime - start < maxGameSeconds)
        {
            if (player == RacePlayer.Steady)
            {
                if (!pressed)
                {
                    // The touch begins where the finger lands; the drag is measured from there.
                    host.Press(pressX, pressY);
                    pressed = true;
                }
                else
                {
                    // The way changes only where the run lands, so the ground is looked at once per landing.
                    bool grounded = gc.PlayerController!.IsGrounded;
                    if (grounded && !wasGrounded)
                    {
                        right = NextDropIsRight(gc.PlayerController, right);
                    }
                    wasGrounded = grounded;
                    host.MoveTo(pressX + (right ? 0.4f : -0.4f) * Screen.Width, pressY);
                }
            }
            if (stepFrame != null)
            {
                stepFrame(host);
            }
            else
            {
                host.Step();
            }
            frames++;
        }
        host.Release();
        host.Step();
        int finished = 0;
        foreach (var bot in gc.BotControllerList)
        {
            if (bot.IsAlive() && bot.IsFinish)
            {
                finished++;
            }
        }
        return new RaceOutcome(gc.GameState == GameState.Win, gc.GameState == GameState.Lose, Time.ScaledTime - start,
            gc.Place, gc.BotControllerList.Count, finished, frames);
    }

    /// <summary>Which way the next drop lies for the player: right on an upper platform, left on a lower one.</summary>
    private static bool NextDropIsRight(PlayerController player, bool current)
    {
        var feet = player.Transform.Position + new Vector3(0, 0.3f, 0);
        // Only the ground right under the feet counts: past an edge the run keeps its way until it lands.
        if (Physics.Raycast(feet, -Vector3.UnitY, 0.6f, out var hit) && hit.GameObject is { } ground)
        {
            if (ground.Name.StartsWith("Upper", StringComparison.Ordinal))
            {
                return true;
            }
            if (ground.Name.StartsWith("Lower", StringComparison.Ordinal))
            {
                return false;
            }
        }
        return current;
    }
}
