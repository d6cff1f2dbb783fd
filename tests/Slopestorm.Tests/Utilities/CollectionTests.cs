using AppCore;
using Engine.Loop;

namespace Slopestorm.Tests.Utilities;

public class CyclicListTests
{
    public CyclicListTests()
    {
        _ = new HeadlessHost(seed: 42);
    }

    private static List<string> Take(CyclicList<string> list, int count, bool random, bool shuffleIfEmpty)
    {
        var taken = new List<string>();
        for (int i = 0; i < count; i++)
        {
            taken.Add(list.Get(random, shuffleIfEmpty));
        }
        return taken;
    }

    public static TheoryData<string, Action> TooSmall => new()
    {
        { "empty list", () => _ = new CyclicList<int>(new List<int>()) },
        { "list of one", () => _ = new CyclicList<int>(new List<int> { 1 }) },
        { "empty array", () => _ = new CyclicList<int>(Array.Empty<int>()) },
        { "array of one", () => _ = new CyclicList<int>(new[] { 1 }) },
    };

    [Theory]
    [MemberData(nameof(TooSmall))]
    public void Fewer_than_two_elements_are_refused(string source, Action construct)
    {
        Assert.NotEmpty(source);
        var ex = Assert.Throws<ArgumentException>(construct);
        Assert.Equal("Received list contains <2 elements.", ex.Message);
    }

    [Fact]
    public void Construction_copies_the_elements()
    {
        var source = new List<string> { "A", "B" };
        var list = new CyclicList<string>(source);
        source.Add("C");

        Assert.Equal(2, list.Count);
        Assert.Equal(0, list.CountLeft);
        Assert.Equal(new[] { "B", "A", "B", "A" }, Take(list, 4, random: true, shuffleIfEmpty: false));
    }

    [Fact]
    public void Taking_the_last_without_shuffle_repeats_the_reverse_order_each_cycle()
    {
        var list = new CyclicList<string>(new[] { "A", "B", "C" });

        Assert.Equal(new[] { "C", "B" }, Take(list, 2, random: true, shuffleIfEmpty: false));
        Assert.Equal(1, list.CountLeft);
        Assert.Equal(new[] { "A", "C", "B", "A" }, Take(list, 4, random: true, shuffleIfEmpty: false));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Random_draws_hand_out_each_element_once_per_cycle_in_varying_order(bool random, bool shuffleIfEmpty)
    {
        var list = new CyclicList<string>(new List<string> { "A", "B", "C" });
        var orders = new HashSet<string>();
        for (int cycle = 0; cycle < 60; cycle++)
        {
            var group = Take(list, 3, random, shuffleIfEmpty);
            Assert.Equal(new[] { "A", "B", "C" }, group.OrderBy(e => e));
            orders.Add(string.Concat(group));
        }
        Assert.Equal(6, orders.Count);
    }

    [Fact]
    public void Random_draws_come_from_the_engine_generator()
    {
        var list = new CyclicList<int>(Enumerable.Range(0, 10).ToArray());
        EngineRandom.InitState(7);
        var first = Enumerable.Range(0, 30).Select(_ => list.Get(false, false)).ToList();

        list = new CyclicList<int>(Enumerable.Range(0, 10).ToArray());
        EngineRandom.InitState(7);
        var second = Enumerable.Range(0, 30).Select(_ => list.Get(false, false)).ToList();

        Assert.Equal(first, second);
    }

    [Fact]
    public void Added_element_can_come_up_in_the_current_cycle()
    {
        var list = new CyclicList<string>(new[] { "A", "B", "C" });
        Assert.Equal("C", list.Get(true, false));

        list.Add("D");

        Assert.Equal(4, list.Count);
        Assert.Equal(3, list.CountLeft);
        Assert.Equal(new[] { "D", "B", "A", "D", "C", "B", "A" }, Take(list, 7, random: true, shuffleIfEmpty: false));
    }

    [Fact]
    public void Removing_from_a_list_of_two_is_refused_and_changes_nothing()
    {
        var list = new CyclicList<string>(new[] { "A", "B" });
        Assert.Equal("B", list.Get(true, false));

        var ex = Assert.Throws<InvalidOperationException>(() => list.RemoveFromEntireList("A"));
        Assert.Equal("Can't remove elements from list.", ex.Message);
        ex = Assert.Throws<InvalidOperationException>(() => list.RemoveImmediately("A"));
        Assert.Equal("Can't remove elements from list.", ex.Message);

        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.CountLeft);
        Assert.Equal(new[] { "A", "B", "A" }, Take(list, 3, random: true, shuffleIfEmpty: false));
    }

    [Fact]
    public void Removing_from_the_entire_list_leaves_the_current_cycle_alone()
    {
        var list = new CyclicList<string>(new[] { "A", "B", "C" });
        Assert.Equal("C", list.Get(true, false));

        list.RemoveFromEntireList("A");
        Assert.Equal(2, list.Count);

        Assert.Equal(new[] { "B", "A", "C", "B", "C" }, Take(list, 5, random: true, shuffleIfEmpty: false));
    }

    [Fact]
    public void Removing_an_absent_element_changes_nothing()
    {
        var list = new CyclicList<string>(new[] { "A", "B", "C" });
        list.RemoveFromEntireList("Z");
        list.RemoveFromElementsLeft("Z");

        Assert.Equal(3, list.Count);
        Assert.Equal(new[] { "C", "B", "A" }, Take(list, 3, random: true, shuffleIfEmpty: false));
    }

    [Fact]
    public void Removing_from_elements_left_affects_only_the_current_cycle()
    {
        var list = new CyclicList<string>(new[] { "A", "B", "C" });
        Assert.Equal("C", list.Get(true, false));

        list.RemoveFromElementsLeft("B");

        Assert.Equal(3, list.Count);
        Assert.Equal(new[] { "A", "C", "B", "A" }, Take(list, 4, random: true, shuffleIfEmpty: false));
    }

    [Fact]
    public void Removing_immediately_takes_the_element_out_of_both()
    {
        var list = new CyclicList<string>(new[] { "A", "B", "C", "D" });
        Assert.Equal("D", list.Get(true, false));

        list.RemoveImmediately("B");

        Assert.Equal(3, list.Count);
        Assert.Equal(2, list.CountLeft);
        Assert.Equal(new[] { "C", "A", "D", "C", "A" }, Take(list, 5, random: true, shuffleIfEmpty: false));
    }
}

public class ListExtensionTests
{
    public ListExtensionTests()
    {
        _ = new HeadlessHost(seed: 42);
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 0 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void Array_of_indexes_counts_up_from_zero(int count, int[] expected)
    {
        Assert.Equal(expected, count.ToArrayOfIndexes());
    }

    [Fact]
    public void Array_of_indexes_refuses_a_negative_count()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => (-1).ToArrayOfIndexes());
    }

    [Fact]
    public void Get_and_remove_returns_the_element_and_closes_the_gap()
    {
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        Assert.Equal('b', list.GetAndRemove(1));
        Assert.Equal(new[] { 'a', 'c', 'd' }, list);
        Assert.Equal('d', list.GetLastAndRemove());
        Assert.Equal(new[] { 'a', 'c' }, list);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Get_and_remove_outside_the_list_fails_and_keeps_it(int index)
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetAndRemove(index));
        Assert.Equal(new[] { 1, 2, 3 }, list);
    }

    [Fact]
    public void Taking_from_an_empty_list_fails_with_out_of_range()
    {
        var list = new List<int>();
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetLastAndRemove());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRandomAndRemove());
    }

    [Fact]
    public void Random_removal_takes_each_element_once()
    {
        var list = Enumerable.Range(0, 20).ToList();
        var taken = new List<int>();
        while (list.Count > 0)
        {
            taken.Add(list.GetRandomAndRemove());
        }
        Assert.Equal(Enumerable.Range(0, 20), taken.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), taken);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_reaches_every_order_about_equally()
    {
        const int rounds = 30000;
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < rounds; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle();
            string order = string.Concat(list);
            counts[order] = counts.GetValueOrDefault(order, 0) + 1;
        }

        Assert.Equal(new[] { "abc", "acb", "bac", "bca", "cab", "cba" }, counts.Keys.Order());
        // A fair shuffle gives about 5000 each (deviation about 65); the usual biased swap gives 5/27 vs 4/27
        // of the rounds (about 5556 vs 4444).
        Assert.All(counts.Values, c => Assert.InRange(c, 4700, 5300));
    }

    [Fact]
    public void Shuffle_works_on_arrays_and_keeps_duplicates()
    {
        var array = new[] { 1, 1, 2, 3, 3, 3 };
        array.Shuffle();
        Assert.Equal(new[] { 1, 1, 2, 3, 3, 3 }, array.Order());
    }

    [Theory]
    [InlineData(5, 4, 3, 2)]
    [InlineData(5, 0, -1, 4)]
    [InlineData(5, 1, -12, 4)]
    [InlineData(5, 2, 0, 2)]
    [InlineData(5, 0, 5, 0)]
    [InlineData(5, 3, 1000003, 1)]
    [InlineData(5, 0, int.MinValue, 2)]
    [InlineData(5, 4, int.MaxValue, 1)]
    [InlineData(1, 0, -3, 0)]
    public void Cyclic_index_wraps_around_the_ring(int size, int origin, int offset, int expected)
    {
        var collection = Enumerable.Range(0, size).ToList();
        Assert.Equal(expected, collection.GetCyclicIndexWithOffset(origin, offset));
    }

    [Fact]
    public void Cyclic_index_on_an_empty_collection_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Array.Empty<int>().GetCyclicIndexWithOffset(0, 1));
    }
}

public class DictionaryExtensionTests
{
    [Fact]
    public void Get_value_or_default_answers_the_default_and_inserts_nothing()
    {
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        IDictionary<string, int> sorted = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["a"] = 1 };

        Assert.Equal(1, dict.GetValueOrDefault("a", 9));
        Assert.Equal(9, dict.GetValueOrDefault("b", 9));
        Assert.Equal(1, sorted.GetValueOrDefault("a", 9));
        Assert.Equal(9, sorted.GetValueOrDefault("b", 9));
        Assert.Single(dict);
        Assert.Single(sorted);
    }

    [Fact]
    public void Get_value_or_create_stores_a_new_value_once()
    {
        var dict = new Dictionary<string, List<int>>();
        var existing = new List<int> { 5 };
        dict["old"] = existing;

        Assert.Same(existing, dict.GetValueOrCreate("old"));

        var created = dict.GetValueOrCreate("new");
        Assert.Empty(created);
        Assert.Same(created, dict["new"]);
        Assert.Same(created, dict.GetValueOrCreate("new"));
        Assert.Equal(2, dict.Count);
    }
}
