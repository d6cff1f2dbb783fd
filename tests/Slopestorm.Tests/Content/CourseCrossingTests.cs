using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Content;

/// <summary>
/// The shipped course pieces hold every runner: one crossing a piece's holes at the fastest speed a runner reaches
/// (the right hole toward +x, then the left one toward -x) lands on the piece below, for every piece above every
/// piece that can follow it.
/// </summary>
public class CourseCrossingTests : EngineTest
{
    /// <summary>0 stands for the first piece, which any random piece may follow.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_runner_at_full_speed_crosses_both_holes_of_every_piece_onto_the_piece_below(int difficulty)
    {
        RaceScript.Boot(Host, 0);
        var gc = GameController.Instance!;
        var generator = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
        var uppers = difficulty == 0 ? new[] { generator._firstChunk! } : Array.FindAll(generator._chunkTemplates, c => c.Difficult == difficulty);
        var belowPool = difficulty == 0 ? generator._chunkTemplates : uppers;
        var pairs = new List<(Chunk upper, Chunk lower)>();
        foreach (var upper in uppers)
        {
            foreach (var lower in belowPool)
            {
                pairs.Add((upper, lower));
            }
            pairs.Add((upper, generator._lastChunk!));
        }

        // The race's own player stands still: the avalanche is kept from starting, so the race runs on.
        foreach (var mover in gc.MoveToObjs)
        {
            mover.Enabled = false;
        }
        gc.Play();
        float speed = MathF.Max(gc._botTemplate!._speed, 10f);
        var runs = new List<Run>();
        for (int k = 0; k < pairs.Count; k++)
        {
            var (upperTemplate, lowerTemplate) = pairs[k];
            var upper = EngineObject.Instantiate(upperTemplate);
            upper.Transform.Position = new Vector3(0, -3000f - 150f * k, 0);
            var lower = EngineObject.Instantiate(lowerTemplate);
            lower.Transform.Position = upper.EndChunkPos.Position - lower.StartChunkPos.LocalPosition;
            // Dropped a little above the upper platform: the landing makes it aim for the right hole.
            Assert.True(Physics.Raycast(new Vector3(-3f, upper.StartChunkPos.Position.Y + 3f, 0), -Vector3.UnitY, 20f, out var ground));
            var bot = EngineObject.Instantiate(gc._botTemplate!, ground.Point + new Vector3(0, 0.5f, 0), Quaternion.Identity);
            bot._speed = speed;
            bot.OnGamePlayHandler();
            runs.Add(new Run(upperTemplate.GameObject.Name + " above " + lowerTemplate.GameObject.Name, bot, upper, lower));
        }

        var failures = new List<string>();
        for (int frame = 0; frame < 60 * 8 && runs.Exists(r => !r.Done); frame++)
        {
            Host.Step();
            foreach (var run in runs)
            {
                if (run.Done)
                {
                    continue;
                }
                var p = run.Bot.Transform.Position;
                if (MathF.Abs(p.X) > CoursePieces.HalfWidth || p.Y < run.Lower.EndChunkPos.Position.Y - 1f)
                {
                    failures.Add($"{run.Name}: left the course at ({p.X:0.0}, {p.Y - run.Upper.Transform.Position.Y:0.0})");
                    run.Done = true;
                }
                else if (run.Bot.IsFinish || (run.Bot.IsGrounded && p.Y < run.Upper.EndChunkPos.Position.Y + 0.5f))
                {
                    run.Done = true;
                    run.Landed = true;
                }
            }
        }
        foreach (var run in runs)
        {
            if (!run.Done)
            {
                failures.Add($"{run.Name}: still on the upper piece after 8 s");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private sealed class Run(string name, BotController bot, Chunk upper, Chunk lower)
    {
        public string Name { get; } = name;
        public BotController Bot { get; } = bot;
        public Chunk Upper { get; } = upper;
        public Chunk Lower { get; } = lower;
        public bool Done { get; set; }
        public bool Landed { get; set; }
    }
}
