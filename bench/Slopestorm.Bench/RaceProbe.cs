/*
 * Plays one seeded race headless and writes its course to the console. Each turn of the main loop
 * sets the input first, then steps the host, then prints a line if the next print time has come.
 * Input comes from a HumanPacedPlayer, from simple steering by the platform underfoot, or from
 * nobody. After the race it lists the finish zones and the player's final state.
 */
using Engine.Core;
using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>Prints one race second by second (the runners' positions), to look into the tuning.</summary>
public static class RaceProbe
{
    public static void Run(int level, int seed, bool idle, bool human = false)
    {
        var host = new HeadlessHost(seed);
        RaceScript.Boot(host, level);
        var gc = GameController.Instance!;
        Console.WriteLine($"bots {gc.BotControllerList.Count}, player at {gc.PlayerController!.Transform.Position}");
        var logTask = new Thread(() => { });
        Engine.Logging.EngineLog.MessageReceived += (m, _, k) => Console.WriteLine($"  log {k}: {m}");
        int second = 0;
        float start = Time.ScaledTime;
        gc.Play();
        float pressX = 270, pressY = 480;
        bool right = true;
        // Takes precedence over idle if both are set. It shares the host's seed.
        var person = human ? new HumanPacedPlayer(seed) : null;
        person?.BeginRace();
        if (!idle && !human)
        {
            // The press is held from mid-screen and given a frame of its own, so the moves below
            // count as a drag from that point.
            host.Press(pressX, pressY);
            host.Step();
        }
        // Gives up after 240 game seconds, so a player who never finishes cannot hang the probe.
        while (gc.GameState == GameState.Gameplay && Time.ScaledTime - start < 240f)
        {
            if (person != null)
            {
                person.BeforeFrame(host, gc.PlayerController!, Time.ScaledTime - start, host.FrameDelta);
            }
            else if (!idle)
            {
                var p = gc.PlayerController!.Transform.Position;
                // Starts 0.3 above the player's origin and reaches 0.3 below it. In the air, or on
                // something with another name, the last direction is kept.
                if (Engine.Physics.Physics.Raycast(p + new System.Numerics.Vector3(0, 0.3f, 0), -System.Numerics.Vector3.UnitY, 0.6f, out var hit))
                {
                    if (hit.GameObject!.Name.StartsWith("Upper", StringComparison.Ordinal)) right = true;
                    if (hit.GameObject!.Name.StartsWith("Lower", StringComparison.Ordinal)) right = false;
                }
                // Drags 216 to either side of the press, to x = 486 or x = 54.
                host.MoveTo(pressX + (right ? 0.4f : -0.4f) * 540, pressY);
            }
            host.Step();
            // At most one line a frame. With a step of 1 the first comes after the loop's first
            // frame, the next at 1 s, then 2 s.
            if (Time.ScaledTime - start >= second * Step)
            {
                second++;
                var line = $"t={Time.ScaledTime - start:F1} player {Fmt(gc.PlayerController!.Transform.Position)} v={Fmt(gc.PlayerController.GetComponent<Engine.Physics.Rigidbody>()!.Velocity)}";
                foreach (var b in gc.BotControllerList)
                {
                    line += $" | bot {Fmt(b.Transform.Position)}{(b.IsDead ? " dead" : "")}{(b.IsFinish ? " fin" : "")}{(b.IsStop ? " stop" : "")}";
                }
                line += $" | cam {gc.MoveToObjs[0].Transform.Position.Y:F1} aval {gc.MoveToObjs[1].Transform.Position.Y:F1}";
                Console.WriteLine(line);
            }
        }
        foreach (var f in GameObject.FindGameObjectsWithTag("Finish"))
        {
            var bc = f.GetComponent<Engine.Physics.BoxCollider>()!;
            Console.WriteLine($"finish {f.Name} at {Fmt(f.Transform.Position)} size {Fmt(bc.Size)} enabled {bc.Enabled} active {f.ActiveInHierarchy}");
        }
        var prb = gc.PlayerController!.GetComponent<Engine.Physics.Rigidbody>()!;
        // A state of Gameplay here means the time limit ended the loop.
        Console.WriteLine($"end: {gc.GameState} place {gc.Place} after {Time.ScaledTime - start:F1} s; player finish {gc.PlayerController.IsFinish} stopped {gc.PlayerController.IsStoped} kinematic {prb.IsKinematic} grounded {gc.PlayerController.IsGrounded}");
    }

    /// <summary>
    /// Game seconds between lines, read from the environment on each use: "0.5" gives two lines a
    /// second, and a missing or unreadable value gives 1.
    /// </summary>
    private static float Step => float.TryParse(Environment.GetEnvironmentVariable("SLOPESTORM_PROBE_STEP"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 1f;

    private static string Fmt(System.Numerics.Vector3 v) => $"({v.X:F1},{v.Y:F1},{v.Z:F1})";
}
