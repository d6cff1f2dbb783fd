/*
 * Runs tweens on a headless host and compares values, callback counts and handle states at chosen
 * frames. Most behaviour sits in a table of named cases: a setup fills a fresh context, then
 * Tween_semantics runs that frame's actions, steps the host, and tests invariants and checks. The
 * separate tests below the table cover stale and default handles, resets, exceptions, bad
 * arguments and the limits on sequences. Tweens live in a static runner, so the host is reset
 * after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// The frame step is left at its default, which the expected numbers take to be 1/60 s: n
    /// frames are n/60 s.
    /// </summary>
    private readonly HeadlessHost _host = new(7);
    /// <summary>
    /// Filled by the handler set in the constructor; it lets tests see errors that the engine logs
    /// instead of throwing.
    /// </summary>
    private readonly List<(string message, LogKind kind)> _log = new();

    public TweenTests()
    {
        EngineLog.MessageReceived += (m, _, k) => _log.Add((m, k));
    }

    /// <summary>
    /// Several cases leave endless tweens running; without the reset they would go on in the next
    /// test's frames.
    /// </summary>
    public void Dispose() => _host.Reset();

    /// <summary>Values after a number of 1/60 s frames (frame 0: right after set-up, before any frame).</summary>
    public sealed record Check(int Frame, float Value, int Calls = -1, bool? Active = null, bool? Playing = null);

    /// <summary>
    /// What one case shares between its setup, its frame actions and the checking loop. The float
    /// and colour fields are storage for tweens to write, reached through closures, so the context
    /// must be a class and not a copied value.
    /// </summary>
    public sealed class Ctx
    {
        public float X;
        public float Y;
        public float Z;
        public Color Color;
        public int Calls;
        /// <summary>
        /// The handle whose state the checks read. A setup that leaves it unset keeps a default
        /// handle, which reads as inactive and not playing, so its checks must leave those two out.
        /// </summary>
        public Tween Tween;
        /// <summary>
        /// Cases that just count callbacks keep this default and expect the value 0.
        /// </summary>
        public Func<float> Probe = () => 0f;
        /// <summary>
        /// Leaves room for rounding as frame times add up; the rotation case, measured in degrees,
        /// widens it.
        /// </summary>
        public float Tolerance = 1e-3f;
        /// <summary>
        /// Keys start at 1: frame 0 is checked without running any actions, so an entry for it
        /// would be ignored.
        /// </summary>
        public readonly Dictionary<int, List<Action>> Before = new();
        public readonly List<(string what, Func<bool> holds)> Invariants = new();

        public void Hit() => Calls++;

        /// <summary>Runs <paramref name="action"/> just before frame <paramref name="frame"/> (after frame - 1 frames).</summary>
        public void BeforeFrame(int frame, Action action)
        {
            // Actions registered for the same frame share one list and run in the order they were
            // added.
            if (!Before.TryGetValue(frame, out var list))
            {
                Before[frame] = list = new List<Action>();
            }
            list.Add(action);
        }

        /// <summary>
        /// Tested at frame 0 and after each later frame up to the case's last check, not just at
        /// the checked frames.
        /// </summary>
        public void Always(string what, Func<bool> holds) => Invariants.Add((what, holds));

        /// <summary>
        /// Tweens made here share X, so in a sequence the second one starts from where the first
        /// one ended.
        /// </summary>
        public Tween Lin(float end, float duration) => Tween.To(() => X, v => X = v, end, duration).SetEase(Ease.Linear);
    }

    /// <summary>
    /// At least one check is needed: the last frame to run is the highest one among them.
    /// </summary>
    private sealed record Case(Action<Ctx> Setup, params Check[] Checks);

    /// <summary>
    /// Built once and shared by the test runs; this is sound because setups keep their state in the
    /// context they are given.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = BuildCases();

    /// <summary>
    /// Hands out names instead of cases, because a case holds delegates that test discovery cannot
    /// serialise. The test looks the case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_cases.Keys)
        {
            data.Add(name);
        }
        return data;
    }

    /// <summary>
    /// Tighter than the default tolerance of the checks; used by invariants that compare computed
    /// floats.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    /// <summary>
    /// These are index initialisers, so a repeated name would silently replace the earlier case
    /// instead of throwing.
    /// </summary>
    private static Dictionary<string, Case> BuildCases() => new()
    {
        ["linear tween reaches its target and completes once"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // 2 s are 120 frames, so frame 60 is halfway at 5. The check at frame 180 shows
                // that completion does not run again.
                ctx.Tween = ctx.Lin(10f, 2f).OnComplete(ctx.Hit);
            },
            new Check(0, 0f, 0, true, true), new Check(60, 5f, 0, true), new Check(120, 10f, 1, false, false), new Check(180, 10f, 1, false)),

        ["default ease is out-quad"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // No ease is set. Out-quad at half time gives 1 - 0.5 * 0.5 = 0.75, where a linear
                // tween would give 0.5.
                Tween.To(() => ctx.X, v => ctx.X = v, 1f, 1f);
            },
            new Check(30, 0.75f), new Check(60, 1f)),

        ["in-out sine ease"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // The curve is (1 - cos(pi * t)) / 2; at a quarter of the time that is (1 -
                // 0.707107) / 2 = 0.146447.
                Tween.To(() => ctx.X, v => ctx.X = v, 1f, 1f).SetEase(Ease.InOutSine);
            },
            new Check(15, 0.146447f), new Check(30, 0.5f), new Check(45, 0.853553f)),

        ["out-back ease overshoots, then lands on the target"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // Frame 48 is t = 0.8, near the top of the overshoot; the value there is above the
                // target of 1.
                Tween.To(() => ctx.X, v => ctx.X = v, 1f, 1f).SetEase(Ease.OutBack);
            },
            new Check(48, 1.046451f), new Check(60, 1f)),

        ["scaled tween stands still while the time scale is 0"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(1f, 1f).OnComplete(ctx.Hit);
                // Frames 31 to 90 stand still. The 30 frames already run and the 30 from 91 on
                // make up the full second, so completion comes at frame 120.
                ctx.BeforeFrame(31, () => Time.TimeScale = 0f);
                ctx.BeforeFrame(91, () => Time.TimeScale = 1f);
            },
            new Check(30, 0.5f), new Check(90, 0.5f, 0, true), new Check(119, 0.98333f, 0), new Check(120, 1f, 1, false)),

        ["frozen tween writes nothing, so others may set the value meanwhile"] = new(ctx =>
            {
                Time.TimeScale = 0f;
                ctx.Probe = () => ctx.X;
                ctx.Lin(1f, 1f);
                // A tween that rewrote its value while frozen would put X back to 0 before frame
                // 20.
                ctx.BeforeFrame(10, () => ctx.X = 5f);
            },
            new Check(9, 0f), new Check(20, 5f)),

        ["real-time tween runs while the time scale is 0"] = new(ctx =>
            {
                Time.TimeScale = 0f;
                ctx.Probe = () => ctx.X;
                // Counts unscaled time, so the zero scale set above has no effect and 60 frames
                // complete it.
                ctx.Lin(1f, 1f).SetUpdate(realTime: true).OnComplete(ctx.Hit);
            },
            new Check(30, 0.5f, 0), new Check(60, 1f, 1)),

        ["real-time delayed call fires while the time scale is 0"] = new(ctx =>
            {
                Time.TimeScale = 0f;
                // Frame 59 is one frame short of the second, so it pins the call to frame 60
                // exactly.
                ctx.Tween = Tween.DelayedCall(1f, ctx.Hit, realTime: true);
            },
            new Check(59, 0f, 0, true), new Check(60, 0f, 1, false), new Check(120, 0f, 1)),

        ["scaled delayed call counts game time"] = new(ctx =>
            {
                // At half speed one second of game time takes 120 frames.
                Time.TimeScale = 0.5f;
                Tween.DelayedCall(1f, ctx.Hit);
            },
            new Check(119, 0f, 0), new Check(120, 0f, 1)),

        ["zero-second delayed call fires at the next update, not inside the call"] = new(ctx =>
            {
                // Still active with no calls at frame 0, which shows that the callback does not
                // run inside DelayedCall.
                ctx.Tween = Tween.DelayedCall(0f, ctx.Hit);
            },
            new Check(0, 0f, 0, true), new Check(1, 0f, 1, false), new Check(2, 0f, 1)),

        ["zero-second call made in a tween callback fires at the following update"] = new(ctx =>
            {
                Tween.DelayedCall(0.5f, () =>
                {
                    ctx.Hit();
                    // Made while frame 30 is being updated, yet not run in that same update: the
                    // count reaches 2 at frame 31.
                    Tween.DelayedCall(0f, ctx.Hit);
                });
            },
            new Check(30, 0f, 1), new Check(31, 0f, 2)),

        ["restart loop goes back to where the first loop started"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // At frame 60 the end of the first loop and the start of the second coincide, and
                // the start wins: the value is 0, not 1. The last loop has no successor, so it
                // rests at 1.
                ctx.Tween = ctx.Lin(1f, 1f).SetLoops(2, LoopType.Restart).OnComplete(ctx.Hit);
            },
            new Check(30, 0.5f), new Check(60, 0f, 0, true), new Check(75, 0.25f), new Check(119, 0.98333f, 0), new Check(120, 1f, 1, false)),

        ["endless yoyo swings between start and target"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // One swing there and back takes 120 frames, so frame 600 ends the fifth swing at
                // 0, still active and without a completion.
                ctx.Tween = ctx.Lin(1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(ctx.Hit);
            },
            new Check(30, 0.5f), new Check(60, 1f), new Check(90, 0.5f), new Check(120, 0f), new Check(150, 0.5f), new Check(600, 0f, 0, true)),

        ["yoyo with an even loop count ends at the start"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // The second loop runs backward, so completion leaves X at 0 and not at the
                // target.
                ctx.Tween = ctx.Lin(1f, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(ctx.Hit);
            },
            new Check(90, 0.5f, 0), new Check(120, 0f, 1, false)),

        ["delayed tween starts from the value at the end of its delay"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Lin(10f, 1f).SetDelay(0.5f).OnComplete(ctx.Hit);
                // Changes X during the 30-frame delay. The tween then covers 2 to 10, which is 6
                // at frame 60; a start value read at creation would give 5 there.
                ctx.BeforeFrame(15, () => ctx.X = 2f);
            },
            new Check(14, 0f), new Check(29, 2f), new Check(60, 6f), new Check(89, 9.86667f, 0), new Check(90, 10f, 1)),

        ["tween time scale halved halfway for 2 s of real time arrives 1 s late"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(4f, 4f).OnComplete(ctx.Hit);
                // X gains 1 a second. The first 120 frames bring it to 2, the next 120 at half
                // speed to 3, and the last 60 at full speed to 4, at frame 300 instead of 240.
                ctx.BeforeFrame(121, () =>
                {
                    var slowed = ctx.Tween;
                    slowed.TimeScale *= 0.5f;
                    Tween.DelayedCall(2f, () =>
                    {
                        // Guards the case where the tween ends or is killed before the real-time
                        // call fires.
                        if (slowed.IsActive)
                        {
                            // Doubling undoes the earlier halving without assuming what the scale
                            // was before.
                            slowed.TimeScale *= 2f;
                        }
                    }, realTime: true);
                });
            },
            new Check(120, 2f), new Check(180, 2.5f), new Check(240, 3f), new Check(270, 3.5f),
            new Check(299, 3.98333f, 0, true), new Check(300, 4f, 1, false)),

        ["kill stops where it is without completing"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(1f, 1f).OnComplete(ctx.Hit);
                // Runs before frame 31 steps, so that frame no longer moves X and it stays at the
                // 0.5 of frame 30.
                ctx.BeforeFrame(31, () => ctx.Tween.Kill());
            },
            new Check(30, 0.5f, 0, true), new Check(31, 0.5f, 0, false), new Check(60, 0.5f, 0, false)),

        ["kill with complete jumps to the end and completes once"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(1f, 1f).OnComplete(ctx.Hit);
                ctx.BeforeFrame(31, () => ctx.Tween.Kill(complete: true));
                // The second kill meets a tween that has already completed; the count must stay at
                // 1.
                ctx.BeforeFrame(32, () => ctx.Tween.Kill(complete: true));
            },
            new Check(30, 0.5f, 0, true), new Check(31, 1f, 1, false), new Check(60, 1f, 1, false)),

        ["kill with complete on a finished tween does nothing"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(1f, 0.5f).OnComplete(ctx.Hit);
                ctx.BeforeFrame(41, () =>
                {
                    // The tween ended at frame 30. The 7 would turn back into 1 if the kill wrote
                    // the end value again.
                    ctx.X = 7f;
                    ctx.Tween.Kill(complete: true);
                });
            },
            new Check(30, 1f, 1, false), new Check(41, 7f, 1, false)),

        ["kill with complete on an endless yoyo goes to the target"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(ctx.Hit);
                // At frame 90 the swing is on its way back to 0. With no last loop to go to,
                // completing lands on the target, 1.
                ctx.BeforeFrame(91, () => ctx.Tween.Kill(complete: true));
            },
            new Check(90, 0.5f, 0, true), new Check(91, 1f, 1, false)),

        ["kill-all with complete completes every tween of the target, and only those"] = new(ctx =>
            {
                object a = new();
                object b = new();
                ctx.Probe = () => ctx.X + ctx.Y + ctx.Z;
                Tween.To(() => ctx.X, v => ctx.X = v, 10f, 1f, a).SetEase(Ease.Linear).OnComplete(ctx.Hit);
                // The target is given through SetTarget here and as an argument above; the kill
                // must find both.
                Tween.To(() => ctx.Y, v => ctx.Y = v, 20f, 1f).SetTarget(a).SetEase(Ease.Linear).OnComplete(ctx.Hit);
                Tween.To(() => ctx.Z, v => ctx.Z = v, 40f, 1f, b).SetEase(Ease.Linear).OnComplete(ctx.Hit);
                // The assert is called by the test loop and not by the engine, so a failure
                // reaches the test directly. The third tween goes on: 40 * 31 / 60 at this frame,
                // and its completion is the third call.
                ctx.BeforeFrame(31, () => Assert.Equal(2, Tween.KillAll(a, complete: true)));
            },
            new Check(30, 35f, 0), new Check(31, 10f + 20f + 40f * 31f / 60f, 2), new Check(60, 70f, 3)),

        ["kill-all without complete stops the target's tweens where they are"] = new(ctx =>
            {
                object a = new();
                object b = new();
                ctx.Probe = () => ctx.X + ctx.Y + ctx.Z;
                Tween.To(() => ctx.X, v => ctx.X = v, 10f, 1f, a).SetEase(Ease.Linear).OnComplete(ctx.Hit);
                Tween.To(() => ctx.Y, v => ctx.Y = v, 20f, 1f, a).SetEase(Ease.Linear).OnComplete(ctx.Hit);
                Tween.To(() => ctx.Z, v => ctx.Z = v, 40f, 1f, b).SetEase(Ease.Linear).OnComplete(ctx.Hit);
                // X and Y stay at 5 and 10, their values at frame 30. The other target's tween
                // finishes at 40, which makes 55 with a single completion.
                ctx.BeforeFrame(31, () => Tween.KillAll(a));
            },
            new Check(31, 5f + 10f + 40f * 31f / 60f, 0), new Check(60, 55f, 1)),

        ["tween of a destroyed object is killed without completing"] = new(ctx =>
            {
                var go = new GameObject("mover");
                ctx.Probe = () => go.Transform.Position.Z;
                ctx.Tween = go.Transform.DoMoveZ(1f, 1f).SetEase(Ease.Linear).OnComplete(ctx.Hit);
                // Destroy does not take effect at once: the tween still moves in frame 31,
                // reaching 31/60, and is found dead at frame 32. The cases below use
                // DestroyImmediate and stop one frame earlier.
                ctx.BeforeFrame(31, () => EngineObject.Destroy(go));
            },
            new Check(31, 31f / 60f, 0), new Check(32, 31f / 60f, 0, false), new Check(60, 31f / 60f, 0, false)),

        ["tween whose target component's object is destroyed is killed"] = new(ctx =>
            {
                var go = new GameObject("holder");
                var marker = go.AddComponent<Marker>();
                ctx.Probe = () => ctx.X;
                // The target is the component, while the object destroyed is the one that holds
                // it.
                ctx.Tween = ctx.Lin(1f, 1f).SetTarget(marker).OnComplete(ctx.Hit);
                ctx.BeforeFrame(31, () => EngineObject.DestroyImmediate(go));
            },
            new Check(30, 0.5f, 0, true), new Check(31, 0.5f, 0, false), new Check(60, 0.5f, 0, false)),

        ["delayed call whose target is destroyed does nothing"] = new(ctx =>
            {
                var go = new GameObject("booster");
                // Being inactive does not cancel the call, as the check at frame 30 shows;
                // destruction does.
                go.SetActive(false);
                ctx.Tween = Tween.DelayedCall(1f, ctx.Hit, realTime: true).SetTarget(go);
                ctx.BeforeFrame(31, () => EngineObject.DestroyImmediate(go));
            },
            new Check(30, 0f, 0, true), new Check(31, 0f, 0, false), new Check(60, 0f, 0, false)),

        ["tween given a target destroyed earlier is killed at the next update"] = new(ctx =>
            {
                var gone = new GameObject("gone");
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(1f, 1f).OnComplete(ctx.Hit);
                ctx.BeforeFrame(11, () => EngineObject.DestroyImmediate(gone));
                // The object went at frame 11, before it became the target, so there is no
                // destruction left to react to. The tween must look at its target's state in the
                // update.
                ctx.BeforeFrame(31, () => ctx.Tween.SetTarget(gone));
            },
            new Check(30, 0.5f, 0, true), new Check(31, 0.5f, 0, false), new Check(60, 0.5f, 0, false)),

        ["sequence lives on while other objects go and is killed when one of its tweens' objects goes"] = new(ctx =>
            {
                var block = new GameObject("block");
                var bystander = new GameObject("bystander");
                // Kept in a local so that the probe can still read the scale after the object is
                // destroyed.
                var t = block.Transform;
                ctx.Probe = () => t.LocalScale.Y;
                // The sequence has no target of its own; it is tied to the block through the two
                // scale tweens inside it.
                ctx.Tween = Tween.Sequence()
                    .AppendInterval(0.5f)
                    .Append(t.DoScaleY(2f, 0.5f).SetEase(Ease.Linear))
                    .Append(t.DoScaleY(1f, 0.5f).SetEase(Ease.Linear))
                    .SetLoops(-1)
                    .OnComplete(ctx.Hit);
                // Destroys an unrelated object; the sequence must run on to 1.5 at frame 45.
                ctx.BeforeFrame(40, () => EngineObject.DestroyImmediate(bystander));
                ctx.BeforeFrame(46, () => EngineObject.DestroyImmediate(block));
            },
            new Check(40, 1f + 10f / 30f, 0, true), new Check(45, 1.5f, 0, true), new Check(46, 1.5f, 0, false), new Check(90, 1.5f, 0, false)),

        ["sequence runs its interval, then its tweens in order, and restarts from the first start"] = new(ctx =>
            {
                var t = new GameObject("obstacle").Transform;
                ctx.Probe = () => t.LocalScale.Y;
                ctx.Always("x and z scale stay", () => t.LocalScale.X == 1f && t.LocalScale.Z == 1f);
                // A cycle is three parts of 30 frames. The second scale tween starts from the 2
                // that the first one leaves, and from frame 90 the scale is back at 1, so frame
                // 135 repeats frame 45.
                ctx.Tween = Tween.Sequence()
                    .AppendInterval(0.5f)
                    .Append(t.DoScaleY(2f, 0.5f).SetEase(Ease.Linear))
                    .Append(t.DoScaleY(1f, 0.5f).SetEase(Ease.Linear))
                    .SetLoops(-1);
            },
            new Check(15, 1f), new Check(30, 1f), new Check(45, 1.5f), new Check(60, 2f), new Check(75, 1.5f),
            new Check(89, 1.03333f), new Check(105, 1f), new Check(120, 1f), new Check(135, 1.5f), new Check(150, 2f, -1, true)),

        ["mirrored sequence is set back to its creation scale at each new cycle"] = new(ctx =>
            {
                var t = new GameObject("obstacle").Transform;
                ctx.Probe = () => t.LocalScale.Y;
                // The cycle ends near -1 but began at 1. Frame 90 must jump back to 1; carrying on
                // from -1 would make frame 135 read -1.5 instead of -0.5.
                Tween.Sequence()
                    .AppendInterval(0.5f)
                    .Append(t.DoScaleY(-2f, 0.5f).SetEase(Ease.Linear))
                    .Append(t.DoScaleY(-1f, 0.5f).SetEase(Ease.Linear))
                    .SetLoops(-1);
            },
            new Check(45, -0.5f), new Check(60, -2f), new Check(75, -1.5f), new Check(89, -1.03333f),
            new Check(90, 1f), new Check(105, 1f), new Check(135, -0.5f)),

        ["sequence runs its callbacks each cycle and completes after its loops"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // The same counter takes the callback and the completion. A cycle is 45 frames, so
                // the callback comes at frames 15 and 60, and the completion at 90 makes 3.
                ctx.Tween = Tween.Sequence()
                    .AppendInterval(0.25f)
                    .AppendCallback(ctx.Hit)
                    .Append(ctx.Lin(1f, 0.5f))
                    .SetLoops(2)
                    .OnComplete(ctx.Hit);
            },
            new Check(14, 0f, 0), new Check(15, 0f, 1), new Check(30, 0.5f), new Check(44, 0.96667f), new Check(45, 0f, 1),
            new Check(59, 0f, 1), new Check(60, 0f, 2), new Check(75, 0.5f, 2, true), new Check(90, 1f, 3, false)),

        ["yoyo sequence plays its tweens forward, then back in reverse order"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // Forward takes X through 1 at frame 60 to 3 at frame 120. Going back, the second
                // tween is undone first: 1 again at frame 180, then 0 at frame 240.
                ctx.Tween = Tween.Sequence()
                    .Append(ctx.Lin(1f, 1f))
                    .Append(ctx.Lin(3f, 1f))
                    .SetLoops(2, LoopType.Yoyo)
                    .OnComplete(ctx.Hit);
            },
            new Check(60, 1f), new Check(90, 2f), new Check(120, 3f, 0), new Check(150, 2f), new Check(180, 1f),
            new Check(210, 0.5f, 0, true), new Check(240, 0f, 1, false)),

        ["yoyo sequence runs its tweens' completions again on each forward pass, none going back"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                // A pass takes 75 frames. The first forward pass completes the tweens at frames 45
                // and 75, the backward pass to frame 150 adds nothing, and the second forward pass
                // adds one at 195 and one at 225.
                ctx.Tween = Tween.Sequence()
                    .AppendInterval(0.25f)
                    .Append(ctx.Lin(1f, 0.5f).OnComplete(ctx.Hit))
                    .Append(ctx.Lin(3f, 0.5f).OnComplete(ctx.Hit))
                    .SetLoops(3, LoopType.Yoyo);
            },
            new Check(15, 0f, 0), new Check(45, 1f, 1), new Check(75, 3f, 2), new Check(90, 2f, 2), new Check(105, 1f, 2),
            new Check(135, 0f, 2), new Check(150, 0f, 2), new Check(165, 0f, 2), new Check(180, 0.5f, 2), new Check(195, 1f, 3, true),
            new Check(210, 2f, 3, true), new Check(225, 3f, 4, false)),

        ["tweens in a sequence are driven by it: pausing it holds them"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                var seq = Tween.Sequence().Append(ctx.Lin(1f, 1f));
                ctx.Tween = seq;
                // A paused sequence is still active but not playing. The 30 frames it is held move
                // its end from frame 60 to 90.
                ctx.BeforeFrame(31, seq.Pause);
                ctx.BeforeFrame(61, seq.Play);
            },
            new Check(30, 0.5f, -1, true, true), new Check(60, 0.5f, -1, true, false), new Check(89, 0.98333f), new Check(90, 1f, -1, false)),

        ["killing a sequence with complete finishes its tweens in order"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = Tween.Sequence()
                    .Append(ctx.Lin(1f, 1f).OnComplete(ctx.Hit))
                    .Append(ctx.Lin(3f, 1f).OnComplete(ctx.Hit))
                    .OnComplete(ctx.Hit);
                // Halfway through the first tween, this finishes it, runs the second to its end
                // and then completes the sequence: three calls. X ends at 3 because the second
                // tween is finished last.
                ctx.BeforeFrame(31, () => ctx.Tween.Kill(complete: true));
            },
            new Check(30, 0.5f, 0, true), new Check(31, 3f, 3, false)),

        ["rotation turns to world Euler angles the shortest way under a turned parent"] = new(ctx =>
            {
                var parent = new GameObject("runner").Transform;
                parent.Rotation = MathUtil.Euler(0f, 100f, 0f);
                var model = new GameObject("model", parent).Transform;
                // World yaw is 100 + 70 = 170 degrees.
                model.LocalRotation = MathUtil.Euler(0f, 70f, 0f);
                ctx.Tolerance = 0.05f;
                ctx.Probe = () => model.EulerAngles.Y;
                // DeltaAngle is used because a tiny negative tilt may read as nearly 360.
                ctx.Always("stays upright", () => MathF.Abs(MathUtil.DeltaAngle(0f, model.EulerAngles.X)) < 0.05f);
                // -170 is the same heading as 190, so the short way is 20 degrees up through 180
                // and not 340 degrees down. A target taken as local would end elsewhere, because
                // of the parent's 100.
                model.DoRotate(new Vector3(0f, -170f, 0f), 1f).SetEase(Ease.Linear);
            },
            new Check(0, 170f), new Check(15, 175f), new Check(30, 180f), new Check(60, 190f)),

        ["world z move leaves x and y alone"] = new(ctx =>
            {
                var parent = new GameObject("parent").Transform;
                parent.Position = new Vector3(1f, 2f, 3f);
                var t = new GameObject("runner", parent).Transform;
                ctx.Probe = () => t.Position.Z;
                ctx.Always("x and y stay", () => Near(t.Position.X, 1f) && Near(t.Position.Y, 2f));
                // 0.3 s are 18 frames. With the default out-quad ease, frame 9 has covered 0.75 of
                // the way from 3 to 1, which is 1.5.
                t.DoMoveZ(1f, 0.3f);
            },
            new Check(9, 1.5f), new Check(18, 1f), new Check(30, 1f)),

        ["local y move leaves local x and z alone"] = new(ctx =>
            {
                var parent = new GameObject("parent").Transform;
                // Separates local from world: a world target of -5 under this parent would be a
                // local -15.
                parent.Position = new Vector3(0f, 10f, 0f);
                var t = new GameObject("camera point", parent).Transform;
                t.LocalPosition = new Vector3(2f, 0f, 3f);
                ctx.Probe = () => t.LocalPosition.Y;
                ctx.Always("local x and z stay", () => t.LocalPosition.X == 2f && t.LocalPosition.Z == 3f);
                t.DoLocalMoveY(-5f, 1f).SetEase(Ease.Linear);
            },
            new Check(30, -2.5f), new Check(60, -5f)),

        ["uniform scale to a float target"] = new(ctx =>
            {
                var t = new GameObject("thing").Transform;
                ctx.Probe = () => t.LocalScale.X;
                // Exact equality is asked for, so the three axes have to receive the same number.
                ctx.Always("uniform", () => t.LocalScale.X == t.LocalScale.Y && t.LocalScale.Y == t.LocalScale.Z);
                t.DoScale(2f, 1f);
            },
            new Check(30, 1.75f), new Check(60, 2f)),

        ["scale pulse swings between its start and its target"] = new(ctx =>
            {
                var t = new GameObject("tap to start").Transform;
                ctx.Probe = () => t.LocalScale.X;
                ctx.Always("z stays 1 and y follows x", () => t.LocalScale.Z == 1f && t.LocalScale.X == t.LocalScale.Y);
                // The target's z equals the starting 1, so z must not move. A swing out takes 30
                // frames, and frame 60 is back at the start.
                t.DoScale(new Vector3(1.2f, 1.2f, 1f), 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
            },
            new Check(15, 1.1f), new Check(30, 1.2f), new Check(45, 1.1f), new Check(60, 1f), new Check(75, 1.1f)),

        ["colour tween"] = new(ctx =>
            {
                ctx.Color = Color.Red;
                ctx.Probe = () => ctx.Color.B;
                // Red and blue trade places linearly, so their sum stays 1; alpha is 1 at both
                // ends.
                ctx.Always("red falls as blue rises", () => Near(ctx.Color.R + ctx.Color.B, 1f) && ctx.Color.A == 1f);
                Tween.To(() => ctx.Color, c => ctx.Color = c, Color.Blue, 1f).SetEase(Ease.Linear);
            },
            new Check(30, 0.5f), new Check(60, 1f)),

        ["material colour tween writes its material, whatever target it is given"] = new(ctx =>
            {
                var material = new Engine.Rendering.Material(Color.Red);
                ctx.Probe = () => material.Color.B;
                ctx.Always("red falls as blue rises", () => Near(material.Color.R + material.Color.B, 1f));
                // The target decides what kills the tween, not where it writes: giving it an
                // unrelated object must leave the material as its destination.
                material.DoColor(Color.Blue, 1f).SetEase(Ease.Linear).SetTarget(new object());
            },
            new Check(30, 0.5f), new Check(60, 1f)),

        ["alpha tween keeps the colour's other channels"] = new(ctx =>
            {
                // Three different channel values, so that a swapped or overwritten channel shows
                // up in the invariant.
                ctx.Color = new Color(1f, 0.5f, 0.25f, 1f);
                ctx.Probe = () => ctx.Color.A;
                ctx.Always("rgb stays", () => ctx.Color.R == 1f && ctx.Color.G == 0.5f && ctx.Color.B == 0.25f);
                Tween.ToAlpha(() => ctx.Color, c => ctx.Color = c, 0f, 1f).SetEase(Ease.Linear);
            },
            new Check(30, 0.5f), new Check(60, 0f)),

        ["pause holds a tween and play resumes it"] = new(ctx =>
            {
                ctx.Probe = () => ctx.X;
                ctx.Tween = ctx.Lin(1f, 1f).OnComplete(ctx.Hit);
                ctx.BeforeFrame(31, () => ctx.Tween.Pause());
                // Frames 31 to 60 are skipped, so frame 61 is the 31st that counts: 31/60 =
                // 0.51667.
                ctx.BeforeFrame(61, () => ctx.Tween.Play());
            },
            new Check(30, 0.5f, 0, true, true), new Check(60, 0.5f, 0, true, false), new Check(61, 0.51667f, 0, true, true), new Check(90, 1f, 1, false, false)),
    };

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Tween_semantics(string name)
    {
        var c = s_cases[name];
        var ctx = new Ctx();
        c.Setup(ctx);
        int last = c.Checks.Max(k => k.Frame);
        // Frame 0 is looked at before the host has stepped, which catches tweens that write or
        // call back during setup.
        for (int frame = 0; frame <= last; frame++)
        {
            if (frame > 0)
            {
                if (ctx.Before.TryGetValue(frame, out var actions))
                {
                    foreach (var a in actions)
                    {
                        // An action may register others for later frames, but adding to this same
                        // frame's list would break the loop that is reading it.
                        a();
                    }
                }
                _host.Step();
            }
            // Invariants come before the checks, so a broken one is reported first for its frame.
            foreach (var (what, holds) in ctx.Invariants)
            {
                Assert.True(holds(), $"frame {frame}: {what}");
            }
            foreach (var check in c.Checks.Where(k => k.Frame == frame))
            {
                float value = ctx.Probe();
                Assert.True(MathF.Abs(value - check.Value) <= ctx.Tolerance, $"frame {frame}: value {value}, expected {check.Value}");
                // A negative count, the default, means that callbacks are not checked at this
                // frame.
                if (check.Calls >= 0)
                {
                    Assert.True(check.Calls == ctx.Calls, $"frame {frame}: {ctx.Calls} callbacks, expected {check.Calls}");
                }
                if (check.Active is bool active)
                {
                    Assert.True(active == ctx.Tween.IsActive, $"frame {frame}: IsActive {ctx.Tween.IsActive}, expected {active}");
                }
                if (check.Playing is bool playing)
                {
                    Assert.True(playing == ctx.Tween.IsPlaying, $"frame {frame}: IsPlaying {ctx.Tween.IsPlaying}, expected {playing}");
                }
            }
        }
        // The runner logs exceptions from setters and callbacks instead of passing them on, so
        // without this a case could pass in spite of them.
        Assert.DoesNotContain(_log, e => e.kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// Ended tweens give their storage back for reuse. A handle kept from before must then do
    /// nothing, or old game code would steer a stranger's tween.
    /// </summary>
    [Fact]
    public void Handle_kept_after_its_tween_ended_cannot_reach_the_tween_that_reuses_its_storage()
    {
        float x = 0f;
        float y = 0f;
        var old = Tween.To(() => x, v => x = v, 1f, 1f);
        old.Kill();
        // The killed tween's storage is free for reuse after this update, and the next tween made
        // takes it.
        _host.Step();

        var fresh = Tween.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
        // Guards the test's premise: with separate storage, the calls below would prove nothing.
        Assert.Same(old._core, fresh._core);

        // Any of these reaching the new tween would show in y: the kill would make it 1, and the
        // pause or the zero time scale would hold it at 0.
        old.Kill(complete: true);
        old.Pause();
        old.TimeScale = 0f;
        old.OnComplete(() => y = -1f);
        _host.Step(30);

        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        // Both handles point at the same core, so equality has to take more into account than the
        // core.
        Assert.NotEqual(old, fresh);
        Assert.Equal(0.5f, y, 3);
        Assert.Equal(0f, x);
    }

    /// <summary>
    /// A field of type Tween starts out as this value, so calls on it must be harmless. The time
    /// scale reads 0 even after 2 was assigned, as there is nothing to keep it.
    /// </summary>
    [Fact]
    public void Default_handle_is_no_tween()
    {
        Tween none = default;
        none.Kill(complete: true);
        none.TimeScale = 2f;
        Assert.False(none.IsActive);
        Assert.False(none.IsPlaying);
        Assert.Equal(0f, none.TimeScale);
        Assert.Equal(default(Tween), none);
    }

    /// <summary>
    /// The reset must drop tweens without completing them and still leave the runner usable.
    /// </summary>
    [Fact]
    public void Reset_drops_running_tweens_and_later_tweens_still_run()
    {
        float x = 0f;
        int calls = 0;
        var before = Tween.To(() => x, v => x = v, 1f, 1f).OnComplete(() => calls++);
        var call = Tween.DelayedCall(1f, () => calls++, realTime: true);
        _host.Step(10);
        float reached = x;

        _host.Reset();
        // 120 frames are longer than either tween had left, so one that survived would move x or
        // raise the count.
        _host.Step(120);
        Assert.False(before.IsActive);
        Assert.False(call.IsActive);
        Assert.Equal(reached, x);
        Assert.Equal(0, calls);
        Assert.Equal(0, TweenRunner.ActiveCount);

        Tween.To(() => x, v => x = v, 5f, 0.5f).OnComplete(() => calls++);
        _host.Step(30);
        Assert.Equal(5f, x);
        // The single call comes from the new tween; the two dropped ones add none, even now.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// One failing tween must not stop the update of the others or throw out of the host's step.
    /// </summary>
    [Fact]
    public void Throwing_setter_or_callback_is_logged_and_other_tweens_go_on()
    {
        float x = 0f;
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Tween.DelayedCall(0f, () => throw new InvalidOperationException("callback broke"));
        var good = Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear);

        _host.Step(30);

        // The tween lasts 60 frames and 30 have run, so it is inactive because of its exception
        // and not because it finished.
        Assert.False(broken.IsActive);
        Assert.False(good.IsActive);
        Assert.Equal(1f, x);
        Assert.Contains(_log, e => e.kind == LogKind.Exception && e.message.Contains("setter broke"));
        Assert.Contains(_log, e => e.kind == LogKind.Exception && e.message.Contains("callback broke"));
    }

    /// <summary>
    /// NaN needs its own row: comparing it with 0 is false either way, so a plain test for negative
    /// durations would let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void Bad_duration_is_reported_and_the_tween_jumps_to_its_target(float duration)
    {
        float x = 0f;
        int calls = 0;
        Tween.To(() => x, v => x = v, 3f, duration).OnComplete(() => calls++);
        Assert.Contains(_log, e => e.kind == LogKind.Error && e.message.Contains("duration"));
        // The error is logged at creation, but the value is not touched until the next update,
        // which writes the target and completes.
        Assert.Equal(0f, x);

        _host.Step();

        Assert.Equal(3f, x);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Bad_time_scale_is_refused_and_the_old_one_kept()
    {
        float x = 0f;
        var t = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        t.TimeScale = 0.5f;
        // Both bad values are refused with an error each. The 0.5 set before them stays, so 60
        // frames cover half of the one-second tween.
        t.TimeScale = -1f;
        t.TimeScale = float.NaN;

        _host.Step(60);

        Assert.Equal(0.5f, t.TimeScale);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(2, _log.Count(e => e.kind == LogKind.Error && e.message.Contains("time scale")));
    }

    [Fact]
    public void Tween_inside_a_sequence_is_controlled_through_the_sequence_only()
    {
        float x = 0f;
        var inner = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        var seq = Tween.Sequence().Append(inner);
        Assert.Equal(1f, seq.Duration);

        // Inside a sequence, both calls on the inner handle are refused and logged, one error
        // each, and the tween goes on at its normal pace.
        inner.Kill();
        inner.SetLoops(3);
        _host.Step(30);
        Assert.True(inner.IsActive);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(2, _log.Count(e => e.kind == LogKind.Error));

        // Killing the sequence ends its inner tween at once, with no update in between.
        seq.Kill();
        Assert.False(inner.IsActive);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequence_cannot_grow_once_it_runs()
    {
        float x = 0f;
        var seq = Tween.Sequence().AppendInterval(1f);
        // One step is enough to start the sequence and close it to additions.
        _host.Step();
        var late = Tween.To(() => x, v => x = v, 1f, 0.5f);
        // Both additions are refused with an error each, and the refused Append still returns
        // something to chain on.
        seq.Append(late).AppendInterval(2f);

        Assert.Equal(1f, seq.Duration);
        Assert.Equal(2, _log.Count(e => e.kind == LogKind.Error));
        _host.Step(30);
        // The refused tween was not swallowed: it runs by itself and reaches its target after its
        // 30 frames.
        Assert.Equal(1f, x);
    }

    /// <summary>
    /// An empty component that serves as a tween target in the case where a component's object is
    /// destroyed.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
