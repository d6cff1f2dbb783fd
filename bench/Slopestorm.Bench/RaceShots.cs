/*
 * Plays a scripted race in a hidden window and saves pictures at fixed frames, then forces the win
 * and lose states to picture their panels. The pointer steers by what lies under the player, and a
 * fixed seed and time step make runs comparable. A race that leaves Gameplay early skips the
 * pictures not yet reached.
 */
using System.Numerics;
using AppCore;
using Engine.Loop;
using Engine.Raylib;
using Engine.Storage;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// Screenshots of the race in the window (start panel, a race in progress, win and lose panels), for a look. Frames
/// advance by a fixed 1/60 s, so the same build takes the same pictures (compare two builds with the shotdiff tool).
/// </summary>
public static class RaceShots
{
    public static void Run(string folder, int level)
    {
        Directory.CreateDirectory(folder);
        using var host = new RaylibHost(new RaylibHostOptions { Hidden = true, TargetFps = 0, Audio = false, Seed = 7, FixedFrameDelta = 1f / 60f });
        Prefs.UseInMemory();
        RaceScript.BootToRace(() => host.Step());
        host.Step(2);
        DataManager.Instance!.DataContainer.CurrentLevel = level;
        var gc = GameController.Instance!;
        gc.SetGameState(GameState.Start);
        host.Step(20);
        host.Screenshot(Path.Combine(folder, "start.png"));
        gc.Play();
        host.SimulatePointer(new Vector2(270, 480), true);
        host.Step(2);
        bool right = true;
        // At most 480 steps, or 8 s of play.
        for (int i = 0; i < 60 * 8 && gc.GameState == GameState.Gameplay; i++)
        {
            var p = gc.PlayerController!.Transform.Position;
            // Starts 0.3 above the player's position and reaches 0.3 below it. Without a hit, as
            // in the air, the last side is kept.
            if (Engine.Physics.Physics.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.6f, out var hit))
            {
                right = !hit.GameObject!.Name.StartsWith("Lower", StringComparison.Ordinal);
            }
            host.SimulatePointer(new Vector2(270 + (right ? 216 : -216), 480), true);
            host.Step();
            // At 1.5 s, after the race picture, the bots not yet stopped are pushed; the ragdoll
            // picture follows 20 frames later.
            if (i == 90)
            {
                host.Screenshot(Path.Combine(folder, "race.png"));
                foreach (var b in gc.BotControllerList)
                {
                    if (!b.IsStop)
                    {
                        b.PushMe();
                    }
                }
            }
            if (i == 110)
            {
                host.Screenshot(Path.Combine(folder, "ragdoll.png"));
            }
        }
        // Set directly as well as through SetGameState, whatever state the race ended in.
        gc.GameState = GameState.Win;
        gc.Place = 2;
        gc.SetGameState(GameState.Win);
        host.SimulatePointer(new Vector2(270, 480), false);
        host.Step(5);
        host.Screenshot(Path.Combine(folder, "win.png"));
        gc.Lose();
        host.Step(5);
        gc.SetGameState(GameState.Lose);
        host.Step(5);
        host.Screenshot(Path.Combine(folder, "lose.png"));
    }
}
