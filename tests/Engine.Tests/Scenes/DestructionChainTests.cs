/*
 * Checks what happens when OnDestroyed hooks queue further destructions: a long finite chain must
 * drain within one host step, and an endless one must be cut with an error and resume in the next
 * step. The tests queue the first object with EngineObject.Destroy, run the frame with _host.Step,
 * then read static counters raised by the hooks. The counters outlive a test, so they are zeroed
 * before use.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class DestructionChainTests
{
    private readonly HeadlessHost _host = new(7);

    private sealed class ChainLink : Behaviour
    {
        public GameObject? Next;
        public static int Destroyed;

        protected internal override void OnDestroyed()
        {
            Destroyed++;
            // The last link passes null here, and the test expects no error to be logged for it.
            EngineObject.Destroy(Next);
        }
    }

    /// <summary>Makes a fresh object like itself and queues it: a chain that never ends.</summary>
    private sealed class Breeder : Behaviour
    {
        public static int Made;

        protected internal override void OnDestroyed()
        {
            Made++;
            // AddComponent returns the behaviour and GameObject leads back to its owner, so the
            // new object is queued and its own hook will breed the next.
            EngineObject.Destroy(new GameObject("bred").AddComponent<Breeder>().GameObject);
        }
    }

    [Fact]
    public void A_chain_of_ten_thousand_destructions_queued_by_hooks_finishes_in_one_frame()
    {
        ChainLink.Destroyed = 0;
        const int length = 10_000;
        var links = new GameObject[length];
        // Runs from the end so that links[i + 1] exists when link i takes it as Next; link 9999
        // gets null.
        for (int i = length - 1; i >= 0; i--)
        {
            links[i] = new GameObject("link" + i);
            links[i].AddComponent<ChainLink>().Next = i + 1 < length ? links[i + 1] : null;
        }
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(m);
            }
        };

        EngineObject.Destroy(links[0]);
        _host.Step();

        Assert.Equal(length, ChainLink.Destroyed);
        Assert.All(links, l => Assert.False(l.IsAlive()));
        Assert.Empty(errors);
        Assert.Equal(0, Lifetime.ObjectCount);
    }

    [Fact]
    public void Hooks_that_keep_making_and_destroying_objects_are_cut_with_a_log_line_and_the_frame_ends()
    {
        Breeder.Made = 0;
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(m);
            }
        };
        EngineObject.Destroy(new GameObject("first").AddComponent<Breeder>().GameObject);

        _host.Step();

        Assert.Single(errors);
        Assert.Contains("Destructions cut short", errors[0]);
        // Each breeding makes an object and a behaviour.
        Assert.InRange(Breeder.Made, Lifetime.FlushCreationLimit / 2, Lifetime.FlushCreationLimit / 2 + 2);
        // The queued rest carries on in the next frame; nothing is dropped.
        int before = Breeder.Made;
        _host.Step();
        Assert.True(Breeder.Made > before);
    }
}
