/*
 * Checks the manager that keeps one pool per type text and finds the right pool for a request or a
 * returned clone. Templates are registered when the manager's object becomes active, and each one
 * needs a component that states its type. Get looks a pool up by text or enum value, while Return
 * and Remove read the type from the clone itself. Every log entry is recorded, because refused
 * templates and failed lookups are reported there.
 */
using AppCore.Pooling;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Slopestorm.Tests.Pooling;

public sealed class PoolsManagerTests : IDisposable
{
    /// <summary>
    /// The value's name serves as the type text, so Pickup.Gem finds the pool registered under
    /// "Gem".
    /// </summary>
    public enum Pickup
    {
        Coin,
        Gem,
    }

    private sealed class Typed : Behaviour, ITypedElement
    {
        /// <summary>
        /// Clones must carry the same text as their template, because Return finds the pool through
        /// the clone's own type.
        /// </summary>
        [Serialized] private string _type = "";

        public string TypeAsString => _type;

        public Typed Set(string type)
        {
            _type = type;
            return this;
        }
    }

    private readonly HeadlessHost _host = new();
    private readonly List<(LogKind kind, string message)> _log = new();

    public PoolsManagerTests()
    {
        // Attached in the constructor, before any manager exists, so reports made during
        // registration are caught. The pair is stored as kind then message, the reverse of the
        // handler's order.
        EngineLog.MessageReceived += (m, _, k) => _log.Add((k, m));
    }

    public void Dispose() => _host.Reset();

    /// <summary>
    /// A null type leaves the component out, which gives a template that the manager can't
    /// register.
    /// </summary>
    private static GameObject Template(string name, string? type)
    {
        var t = GameObject.CreateTemplate(name);
        if (type != null)
        {
            t.AddComponent<Typed>().Set(type);
        }
        return t;
    }

    private static PoolsManager Create(params GameObject?[] templates)
    {
        var go = new GameObject("Pools");
        // The object stays inactive until the templates and the count are set, because activation
        // is what starts the registration. On an active object it would run before either was
        // filled in.
        go.SetActive(false);
        var manager = go.AddComponent<PoolsManager>();
        manager.ObjectsForPooling = templates;
        manager.InitialCountPerType = 2;
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void Each_typed_template_gets_a_filled_pool_under_its_type_text_in_order()
    {
        var coin = Template("CoinPrefab", "Coin");
        var gem = Template("GemPrefab", "Gem");

        var manager = Create(coin, gem);

        Assert.Equal(new[] { "Coin", "Gem" }, manager.AvailableTypeStrings);
        Assert.Same(gem, manager.GetTemplate("Gem"));
        var clone = manager.Get("Coin")!;
        // Two clones are made per type, and the last made, number 1, is handed out first. Its name
        // comes from the template's name, not from the type text.
        Assert.Equal("Pooled_CoinPrefab_1", clone.Name);
        Assert.Equal("Pool", clone.Transform.Parent!.GameObject.Name);
        Assert.Equal("Pooled_GemPrefab_1", manager.Get<Typed, Pickup>(Pickup.Gem)!.GameObject.Name);
        Assert.Empty(_log);
    }

    [Fact]
    public void Return_and_remove_resolve_the_pool_through_the_clone_type()
    {
        var manager = Create(Template("CoinPrefab", "Coin"));
        var clone = manager.Get("Coin")!;
        // One object states no type at all, the other a type that has no pool. Both must be
        // refused without an exception.
        var untyped = new GameObject("Untyped");
        var unknown = new GameObject("Unknown");
        unknown.AddComponent<Typed>().Set("Nothing");

        Assert.False(manager.Return(untyped));
        Assert.False(manager.Return(unknown));
        Assert.False(manager.Remove(unknown));
        Assert.False(manager.Return(null));
        Assert.True(manager.Return(clone));
        Assert.False(manager.Return(clone));
        // The clone has already been returned here, so Remove accepts a waiting clone, while a
        // second Return is refused.
        Assert.True(manager.Remove(clone));
        _host.Step();
        Assert.True(clone.IsDestroyed);
    }

    [Fact]
    public void Return_all_and_remove_all_reach_every_pool()
    {
        var manager = Create(Template("CoinPrefab", "Coin"), Template("GemPrefab", "Gem"));
        var coin = manager.Get("Coin")!;
        var gem = manager.Get("Gem")!;

        // One clone from each pool is active, so a call that stopped at the first pool would leave
        // the gem showing.
        manager.ReturnAll();
        Assert.False(coin.ActiveSelf);
        Assert.False(gem.ActiveSelf);

        manager.RemoveAll();
        _host.Step();
        Assert.True(coin.IsDestroyed);
        Assert.True(gem.IsDestroyed);
    }

    [Fact]
    public void Empty_and_untyped_entries_are_reported_and_skipped()
    {
        var coin = Template("CoinPrefab", "Coin");
        var untyped = Template("Plain", null);
        var sameType = Template("CoinCopy", "Coin");

        // The null entry gives the warning and no pool. The untyped template and the second "Coin"
        // each get the same error, although the latter does state a type. That makes three pools
        // in the scene but only one registered type.
        var manager = Create(null, coin, untyped, sameType);

        Assert.Equal(new[] { "Coin" }, manager.AvailableTypeStrings);
        Assert.Equal(LogKind.Warning, _log[0].kind);
        Assert.Equal(new[]
        {
            (LogKind.Error, "No type found on prefab 'Plain'"),
            (LogKind.Error, "No type found on prefab 'CoinCopy'"),
        }, _log.Skip(1));
        // The pools of refused types were made all the same and stay in the scene.
        Assert.Equal(3, GameObject.FindGameObjectsWithTag("Untagged").Count(o => o.Name == "Pool"));
    }

    [Fact]
    public void Duplicates_are_found_by_comparing_template_names_with_registered_type_texts()
    {
        // The templates share a name, but "CoinPrefab" is not a registered type text, so both are
        // accepted under their own types.
        var manager = Create(Template("CoinPrefab", "Coin"), Template("CoinPrefab", "Other"));

        Assert.Equal(new[] { "Coin", "Other" }, manager.AvailableTypeStrings);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_template_named_like_a_registered_type_is_a_duplicate()
    {
        var first = Template("Coin", "Coin");
        // Its type "Gem" is free, but its name equals the type text registered by the first
        // template, so it is refused. The first has the same name and passes, as nothing was
        // registered when it was checked.
        var second = Template("Coin", "Gem");

        var manager = Create(first, second);

        Assert.Equal(new[] { "Coin" }, manager.AvailableTypeStrings);
        Assert.Contains((LogKind.Error, "GameObject duplicate detected 'Coin'"), _log);
    }

    [Fact]
    public void A_manager_with_children_disables_itself_and_makes_no_pools()
    {
        var go = new GameObject("Pools");
        go.SetActive(false);
        // The child has to be there before activation, when the manager checks for children.
        _ = new GameObject("Child", go.Transform);
        var manager = go.AddComponent<PoolsManager>();
        manager.ObjectsForPooling = new[] { Template("CoinPrefab", "Coin") };
        go.SetActive(true);

        Assert.False(manager.Enabled);
        Assert.Empty(manager.AvailableTypeStrings);
        Assert.Equal(new[] { (LogKind.Error, "Remove all children from this game object: Pools") }, _log);
        Assert.Null(GameObject.Find("Pool"));
    }

    [Fact]
    public void Looking_up_an_unregistered_type_reports_and_answers_nothing()
    {
        var manager = Create(Template("CoinPrefab", "Coin"));

        // Each of the three lookups answers null and logs one error of its own, which gives the
        // count of three.
        Assert.Null(manager.Get("Gem"));
        Assert.Null(manager.Get<Typed>("Gem"));
        Assert.Null(manager.GetTemplate("Gem"));
        Assert.Equal(3, _log.Count(e => e.kind == LogKind.Error));
    }
}
