using Engine.Core;
using Engine.Loop;
using Engine.Tweening;

namespace Engine.Tests.Loop;

/// <summary>
/// The one reset list: stages in their order whatever the order of joining, each action once, state that joins
/// during a run left for the next; and in the engine's own list, objects go while everything they use still stands.
/// </summary>
public sealed class ResetListTests : IDisposable
{
    private readonly HeadlessHost _host = new(5);

    public void Dispose() => _host.Reset();

    [Theory]
    [InlineData("State:a Objects:b Scenes:c", "c b a")]
    [InlineData("Objects:a State:b Objects:c Scenes:d State:e", "d a c b e")]
    [InlineData("State:a State:b", "a b")]
    public void Stages_run_in_order_and_each_stage_in_joining_order(string joins, string expected)
    {
        var list = new ResetList();
        var ran = new List<string>();
        foreach (var join in joins.Split(' '))
        {
            var parts = join.Split(':');
            string name = parts[1];
            list.Join(() => ran.Add(name), Enum.Parse<ResetStage>(parts[0]));
        }

        list.Run();

        Assert.Equal(expected.Split(' '), ran);
    }

    [Fact]
    public void An_action_joined_again_runs_once_in_its_first_stage()
    {
        var list = new ResetList();
        var ran = new List<string>();
        Action state = () => ran.Add("state");
        list.Join(state, ResetStage.State);
        list.Join(() => ran.Add("objects"), ResetStage.Objects);
        list.Join(state, ResetStage.Scenes);

        list.Run();

        Assert.Equal(new[] { "objects", "state" }, ran);
    }

    [Fact]
    public void State_that_joins_during_a_run_waits_for_the_next_one()
    {
        var list = new ResetList();
        var ran = new List<string>();
        Action late = () => ran.Add("late");
        list.Join(() =>
        {
            ran.Add("early");
            list.Join(late, ResetStage.State);
        }, ResetStage.Objects);

        list.Run();
        Assert.Equal(new[] { "early" }, ran);

        ran.Clear();
        list.Run();
        Assert.Equal(new[] { "early", "late" }, ran);
    }

    /// <summary>Notes, as it is destroyed by a reset, what of the engine it can still see.</summary>
    private sealed class LastLook : Behaviour
    {
        public static string Seen = "";
        public Tween? Fade;

        protected internal override void OnDestroyed()
            => Seen = $"frame {Time.FrameCount}, asset {Resources.Load<string>("Reset/Asset") ?? "none"}, tween {Fade?.IsActive}";
    }

    [Fact]
    public void An_engine_reset_destroys_objects_while_the_time_the_resources_and_the_tweens_still_stand()
    {
        Resources.Register("Reset/Asset", "kept");
        var go = new GameObject("Watcher");
        var look = go.AddComponent<LastLook>();
        look.Fade = Tween.DelayedCall(60f, static () => { });
        _host.Step(3);

        EngineLoop.Reset();

        Assert.Equal("frame 3, asset kept, tween True", LastLook.Seen);
        Assert.Equal(0, Time.FrameCount);
        Assert.Null(Resources.Load<string>("Reset/Asset"));
    }
}
