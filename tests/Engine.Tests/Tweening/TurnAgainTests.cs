using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// Turning again every physics step: one tween started over in place gives the very pose that a new tween per step
/// gives, with one live tween instead of a pile of them.
/// </summary>
public sealed class TurnAgainTests : IDisposable
{
    private readonly HeadlessHost _host = new(7);

    public void Dispose() => _host.Reset();

    /// <summary>Turns two models the same way each physics step: one with a new tween each time, one reusing its tween.</summary>
    private sealed class Turner : Behaviour
    {
        public Transform Fresh = null!;
        public Transform Reused = null!;
        public Tween Turn;
        public Func<int, Vector3?> Plan = _ => null;
        public int StepIndex;

        protected internal override void OnPhysicsStep()
        {
            var target = Plan(StepIndex++);
            if (target is { } euler)
            {
                Fresh.DoRotate(euler, 0.5f);
                Turn = Reused.DoRotate(euler, 0.5f, Turn);
            }
        }
    }

    public static TheoryData<string, float, int> Patterns => new()
    {
        // Every step toward one side (a slope), at 60, 37 and 144 frames a second.
        { "every step", 1f / 60f, 1 },
        { "every step", 1f / 37f, 2 },
        { "every step", 1f / 144f, 3 },
        // Flips between the sides now and then, with pauses longer than a turn.
        { "flips", 1f / 60f, 4 },
        { "flips", 1f / 23f, 5 },
        { "sparse", 1f / 60f, 6 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Reusing_the_turn_gives_the_same_rotation_every_frame_as_a_new_tween_per_step(string pattern, float frameDelta, int seed)
    {
        _host.FrameDelta = frameDelta;
        var random = new Random(seed);
        var fresh = new GameObject("Fresh").Transform;
        var reused = new GameObject("Reused").Transform;
        fresh.Rotation = reused.Rotation = MathUtil.Euler(new Vector3(0, -90, 0));
        var turner = new GameObject("Turner").AddComponent<Turner>();
        turner.Fresh = fresh;
        turner.Reused = reused;
        bool right = true;
        turner.Plan = step =>
        {
            switch (pattern)
            {
                case "every step":
                    return new Vector3(0, step < 70 ? 90 : -90, 0);
                case "flips":
                    if (random.Next(12) == 0)
                    {
                        right = !right;
                    }
                    return new Vector3(0, right ? 90 : -90, 0);
                default:
                    if (random.Next(40) == 0)
                    {
                        right = !right;
                        return new Vector3(0, right ? 90 : -90, 0);
                    }
                    return null;
            }
        };
        int frames = (int)(6f / frameDelta);
        int mostLive = 0;
        for (int f = 0; f < frames; f++)
        {
            _host.Step();
            Assert.True(fresh.Rotation == reused.Rotation, $"frame {f}: {fresh.Rotation} against {reused.Rotation}");
            mostLive = Math.Max(mostLive, TweenRunner.ActiveCount);
        }
        Assert.True(turner.StepIndex > 200);
        // Under the new-tween-per-step model, tweens pile up; the reused one is one of them at most.
        int reusedLive = TweenRunner.ActiveCount;
        Tween.KillAll(fresh);
        Assert.Equal(turner.Turn.IsActive ? 1 : 0, TweenRunner.ActiveCount);
        Assert.True(reusedLive >= TweenRunner.ActiveCount);
        if (pattern == "every step")
        {
            Assert.True(mostLive > 10, $"{mostLive} live tweens at most");
        }
    }

    [Fact]
    public void A_tween_made_another_way_is_not_reused()
    {
        var t = new GameObject("Model").Transform;
        var slow = t.DoRotate(new Vector3(0, 90, 0), 0.5f).SetEase(Ease.Linear);
        var next = t.DoRotate(new Vector3(0, -90, 0), 0.5f, slow);
        Assert.NotEqual(slow, next);
        Assert.True(slow.IsActive);

        var other = new GameObject("Other").Transform;
        var plain = t.DoRotate(new Vector3(0, 90, 0), 0.5f);
        var elsewhere = other.DoRotate(new Vector3(0, 90, 0), 0.5f, plain);
        Assert.NotEqual(plain, elsewhere);

        // A finished one is not brought back: a new tween is made.
        _host.Step(40);
        Assert.False(plain.IsActive);
        var again = t.DoRotate(new Vector3(0, -90, 0), 0.5f, plain);
        Assert.True(again.IsActive);
        Assert.False(plain.IsActive);
    }
}
