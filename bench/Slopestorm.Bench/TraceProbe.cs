/*
 * Plays seeded races and folds the pose of the physics bodies into a 64-bit hash after each frame,
 * printing one line per race with the hash and the outcome. With enough arguments it plays one
 * chosen race; otherwise it runs a fixed grid of levels, seeds and players, then a few crowded
 * races. Each race gets its own host and boot. Mix walks the bodies and Add folds in one float at
 * a time, so the first differing bit changes the hashes that follow.
 */
using Engine.Loop;
using Engine.Physics;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>
/// A fingerprint of whole races: every body's pose after every frame, hashed bit for bit, for a few levels and seeds,
/// with steady and human-paced players. Two builds whose lines match play those races the same.
/// </summary>
public static class TraceProbe
{
    public static void Run(string[] args)
    {
        // The first argument is not read here; level, seed and player follow it. Anything but
        // "human" plays as steady.
        if (args.Length >= 4)
        {
            // One race: level, seed, and "human" or "steady".
            int level = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
            int seed = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            bool human = args[3] == "human";
            var host = new HeadlessHost(seed);
            RaceScript.Boot(host, level);
            ulong hash = 14695981039346656037UL;
            int frame = 0;
            var outcome = RaceScript.Play(host, human ? RacePlayer.HumanPaced : RacePlayer.Steady, stepFrame: h =>
            {
                h.Step();
                hash = Mix(hash);
                // A fifth argument of any value prints the running hash each 100 frames, which
                // narrows down where two builds part.
                if (args.Length > 4 && ++frame % 100 == 0)
                {
                    Console.WriteLine($"  frame {frame}: {hash:x16}");
                }
            });
            Console.WriteLine($"level {level} seed {seed} {args[3]}: {hash:x16} {outcome}");
            return;
        }
        // Four levels, four seeds and two players make 32 lines, in a fixed order so that two
        // outputs can be compared line by line.
        foreach (int level in new[] { 2, 11, 21, 31 })
        {
            foreach (int seed in new[] { 3004, 7, 42, 1001 })
            {
                foreach (bool human in new[] { false, true })
                {
                    var host = new HeadlessHost(seed);
                    RaceScript.Boot(host, level);
                    ulong hash = 14695981039346656037UL;
                    var outcome = RaceScript.Play(host, human ? RacePlayer.HumanPaced : RacePlayer.Steady, stepFrame: h =>
                    {
                        h.Step();
                        hash = Mix(hash);
                    });
                    Console.WriteLine($"level {level} seed {seed} {(human ? "human" : "steady")}: {hash:x16} {outcome}");
                }
            }
        }
        // A crowd: more bots packed at the start, bumping and passing each other.
        foreach (int seed in new[] { 3004, 7, 42 })
        {
            foreach (int level in new[] { 2, 31 })
            {
                var host = new HeadlessHost(seed);
                RaceScript.Boot(host, level);
                // The bots join after the boot and get one frame before the hashing starts, so
                // that frame's poses are first seen through the next one.
                RaceBench.AddBots(RaceBench.CrowdExtraBots);
                host.Step();
                ulong hash = 14695981039346656037UL;
                var outcome = RaceScript.Play(host, RacePlayer.Steady, stepFrame: h =>
                {
                    h.Step();
                    hash = Mix(hash);
                });
                Console.WriteLine($"crowd level {level} seed {seed}: {hash:x16} {outcome}");
            }
        }
    }

    /// <summary>
    /// Folds position and rotation, seven floats per body, into the hash. The result depends on the
    /// order of the list, so the same poses in another order give another hash. Empty slots are
    /// skipped and leave no mark.
    /// </summary>
    private static ulong Mix(ulong hash)
    {
        var bodies = PhysicsWorld.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == null)
            {
                continue;
            }
            var t = rb.Transform;
            var p = t.Position;
            var q = t.Rotation;
            hash = Add(hash, p.X);
            hash = Add(hash, p.Y);
            hash = Add(hash, p.Z);
            hash = Add(hash, q.X);
            hash = Add(hash, q.Y);
            hash = Add(hash, q.Z);
            hash = Add(hash, q.W);
        }
        return hash;
    }

    /// <summary>
    /// One FNV-1a style step on the raw bits, without rounding: even 0 and -0 give different
    /// hashes. The multiplication makes the order of the values count.
    /// </summary>
    private static ulong Add(ulong hash, float f) => (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
}
