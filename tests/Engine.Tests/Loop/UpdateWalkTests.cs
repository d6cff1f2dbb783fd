/*
 * Steps a stopper, its target and a bystander, and reads the update counts of the last two. The
 * test arms the stopper between frames through its fields; its next OnUpdate then disables or
 * destroys the target before the walk gets there. The target's count must stand still while the
 * bystander gains one per frame.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Loop;

/// <summary>The update walk skips a behaviour that an earlier update destroyed or disabled, also while the list grows.</summary>
public sealed class UpdateWalkTests : IDisposable
{
    private readonly HeadlessHost _host = new(5);

    public void Dispose() => _host.Reset();

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected internal override void OnUpdate() => Updates++;
    }

    private sealed class Stopper : Behaviour
    {
        /// <summary>
        /// Null means idle. It is cleared after one use, so later frames change nothing.
        /// </summary>
        public Counter? Target;
        public bool Destroys;
        public bool Grows;

        protected internal override void OnUpdate()
        {
            if (Target == null)
            {
                return;
            }
            if (Grows)
            {
                // Enough newcomers to move the update list to a larger array.
                int room = Lifetime.Updates.Items.Length - Lifetime.Updates.Count + 1;
                // Runs before the target is stopped, so the stop happens when the list has already
                // outgrown its array. With 16 slots and 10 in use, 7 are added and the last does
                // not fit.
                for (int i = 0; i < room; i++)
                {
                    new GameObject("Newcomer").AddComponent<Counter>();
                }
            }
            if (Destroys)
            {
                // Immediate, because a plain Destroy would wait until the end of the frame.
                DestroyImmediate(Target.GameObject);
            }
            else
            {
                Target.Enabled = false;
            }
            Target = null;
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_behaviour_stopped_by_an_earlier_update_is_not_updated_in_that_frame(bool destroys, bool grows)
    {
        // Creation order matters: the stopper has to be updated before its target.
        var stopper = new GameObject("Stopper").AddComponent<Stopper>();
        var target = new GameObject("Target").AddComponent<Counter>();
        var bystander = new GameObject("Bystander").AddComponent<Counter>();
        _host.Step();
        Assert.Equal(1, target.Updates);

        stopper.Target = target;
        stopper.Destroys = destroys;
        stopper.Grows = grows;
        _host.Step();

        Assert.Equal(1, target.Updates);
        Assert.Equal(2, bystander.Updates);
        _host.Step();
        Assert.Equal(1, target.Updates);
        Assert.Equal(3, bystander.Updates);
    }
}
