/*
 * Checks the life of pooled clones: made from a template as inactive children, activated by Get,
 * deactivated by Return and destroyed by Remove. A pool keeps active and inactive lists, and
 * waiting clones are reused as a stack, the last one in being the first out. The tests watch those
 * lists, the clone names and the events of the PoolableElement found on each clone. Destruction
 * shows only after a host step, while the pool's own lists change at once.
 */
using AppCore.Pooling;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Slopestorm.Tests.Pooling;

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// A new template for each test, so adding a component to it in one test doesn't affect the
    /// others.
    /// </summary>
    private readonly GameObject _coin = GameObject.CreateTemplate("Coin");

    public void Dispose() => _host.Reset();

    private static string[] Names(IEnumerable<GameObject> objects) => objects.Select(o => o.Name).ToArray();

    /// <summary>
    /// Listens to the clone's PoolableElement, which the pool supplies, as nothing here adds one to
    /// the template. Only calls made after this one are recorded, so an earlier Get leaves no
    /// "activated" in the list.
    /// </summary>
    private static List<string> Record(GameObject clone)
    {
        var calls = new List<string>();
        var element = clone.GetComponent<PoolableElement>()!;
        element.OnActivatedEvent += () => calls.Add("activated");
        element.OnDeactivatedEvent += () => calls.Add("deactivated");
        return calls;
    }

    [Fact]
    public void Filling_makes_inactive_named_children_and_gets_reuse_the_last_made_first()
    {
        var pool = Pool.Create(_coin, 3, "Coins");

        Assert.Equal(new[] { "Pooled_Coin_0", "Pooled_Coin_1", "Pooled_Coin_2" }, Names(pool.AllItems));
        Assert.All(pool.AllItems, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Same(pool.Transform, c.Transform.Parent);
            Assert.Same(pool, c.GetComponent<PoolableElement>()!.Pool);
        });

        // Four requests meet three waiting clones: numbers 2, 1 and 0 come off the stack, then a
        // fourth is made as number 3. ToArray runs the gets once; a lazy sequence would take
        // further clones at each later look.
        var handedOut = Enumerable.Range(0, 4).Select(_ => pool.Get()!).ToArray();

        Assert.Equal(new[] { "Pooled_Coin_2", "Pooled_Coin_1", "Pooled_Coin_0", "Pooled_Coin_3" }, Names(handedOut));
        Assert.All(handedOut, c => Assert.True(c.ActiveSelf));
        Assert.Equal(Names(handedOut), Names(pool.ActiveItems));
        Assert.Empty(pool.InactiveItems);
        Assert.Equal(4, pool.Transform.ChildCount);
    }

    [Fact]
    public void The_last_returned_clone_is_handed_out_first()
    {
        var pool = Pool.Create(_coin, 0, "Coins");
        var a = pool.Get()!;
        var b = pool.Get()!;

        Assert.True(pool.Return(a));
        Assert.True(pool.Return(b));

        // Returned in the order a, b, so b comes out first. The count staying at two shows that
        // nothing new was made.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.AllItems.Count);
    }

    [Fact]
    public void Get_and_return_notify_the_clone_and_a_second_return_answers_false_silently()
    {
        var pool = Pool.Create(_coin, 1, "Coins");
        var calls = Record(pool.AllItems[0]);

        var clone = pool.Get()!;
        Assert.True(pool.Return(clone));
        // The clone is already waiting, so nothing may happen: no second "deactivated", and no
        // second entry in the inactive list, which would let one clone be handed out twice.
        Assert.False(pool.Return(clone));

        Assert.Equal(new[] { "activated", "deactivated" }, calls);
        Assert.False(clone.ActiveSelf);
        Assert.Single(pool.InactiveItems);
    }

    /// <summary>
    /// The clones start as numbers 0 and 1. Once the first is removed the pool holds one clone, so
    /// the next is made as number 1, a name that the second clone still bears. Names therefore
    /// can't be used to identify a clone.
    /// </summary>
    [Fact]
    public void Removing_an_active_clone_notifies_once_destroys_it_and_frees_its_number()
    {
        var pool = Pool.Create(_coin, 0, "Coins");
        var first = pool.Get()!;
        var second = pool.Get()!;
        var calls = Record(first);

        Assert.True(pool.Remove(first));
        // Called before the step, when the object is not yet destroyed: the pool forgets a clone
        // as soon as it is removed.
        Assert.False(pool.Remove(first));
        _host.Step();

        Assert.Equal(new[] { "deactivated" }, calls);
        Assert.True(first.IsDestroyed);
        Assert.Equal(new[] { second }, pool.AllItems);
        Assert.Empty(pool.InactiveItems);
        // Numbers follow the count of clones held, so a freed number comes back.
        Assert.Equal("Pooled_Coin_1", pool.Get()!.Name);
    }

    [Fact]
    public void Returning_or_removing_what_the_pool_did_not_hand_out_answers_false()
    {
        var pool = Pool.Create(_coin, 1, "Coins");
        // Three kinds of refusal follow: a clone of another pool, a clone still waiting in this
        // one, and null. The other pool's clone must also stay active.
        var other = Pool.Create(_coin, 0, "Others").Get()!;
        var waiting = pool.AllItems[0];

        Assert.False(pool.Return(other));
        Assert.False(pool.Return(waiting));
        Assert.False(pool.Return(null));
        Assert.False(pool.Remove(other));
        Assert.False(pool.Remove(null));
        Assert.True(other.ActiveSelf);
        Assert.Single(pool.InactiveItems);
    }

    [Fact]
    public void A_waiting_clone_destroyed_elsewhere_is_skipped_for_a_new_one()
    {
        var pool = Pool.Create(_coin, 1, "Coins");
        var waiting = pool.AllItems[0];
        // Destroyed without the pool being told, so a dead entry is left in its inactive list. Get
        // must pass over it. The new name ends in 1, not 0, so the dead clone still counts when
        // the number is chosen.
        EngineObject.DestroyImmediate(waiting);

        var clone = pool.Get()!;

        Assert.NotSame(waiting, clone);
        Assert.True(clone.IsAlive());
        Assert.Equal("Pooled_Coin_1", clone.Name);
    }

    [Fact]
    public void Return_all_and_remove_all_cover_every_clone()
    {
        var pool = Pool.Create(_coin, 2, "Coins");
        // Three gets from a pool filled with two, so the calls below must also cover a clone made
        // on demand.
        pool.Get();
        pool.Get();
        pool.Get();

        pool.ReturnAll();
        Assert.Empty(pool.ActiveItems);
        Assert.Equal(3, pool.InactiveItems.Count);

        // Copied first, since AllItems is empty after RemoveAll and the clones could no longer be
        // reached through it.
        var removed = pool.AllItems.ToArray();
        pool.RemoveAll();
        _host.Step();
        Assert.Empty(pool.AllItems);
        Assert.Empty(pool.InactiveItems);
        Assert.All(removed, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void A_poolable_element_returns_and_removes_through_its_pool_and_without_one_answers_false()
    {
        var pool = Pool.Create(_coin, 0, "Coins");
        var clone = pool.Get()!;
        var element = clone.GetComponent<PoolableElement>()!;

        Assert.True(element.Return());
        // Takes the same clone out again, so that Remove is tried on an active one.
        Assert.Same(clone, pool.Get());
        Assert.True(element.Remove());

        // This element was never given a pool, so both calls must answer false instead of
        // throwing.
        var loose = new GameObject("Loose").AddComponent<PoolableElement>();
        Assert.False(loose.Return());
        Assert.False(loose.Remove());
    }

    [Fact]
    public void Get_component_answers_the_component_of_the_handed_out_clone()
    {
        // Added before any clone exists. The pool starts empty, so its first clone is made by the
        // Get below and carries the component.
        _coin.AddComponent<Marker>();
        var pool = Pool.Create(_coin, 0, "Coins");

        var marker = pool.Get<Marker>();

        Assert.NotNull(marker);
        Assert.Same(pool.ActiveItems[0], marker.GameObject);
    }

    [Fact]
    public void A_pool_without_a_template_reports_and_hands_out_nothing()
    {
        var errors = new List<string>();
        // Attached before the pool is created, so errors raised during the fill are caught as well
        // as those from Get.
        EngineLog.MessageReceived += (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };

        var pool = Pool.Create(null, 2, "Empty");

        Assert.Null(pool.Get());
        Assert.Null(pool.Get<Marker>());
        Assert.Empty(pool.AllItems);
        Assert.NotEmpty(errors);
    }

    /// <summary>
    /// An empty component, there only to give the generic Get a type to look for.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
