using Engine.Loop;

namespace AppCore;

/// <summary>List operations that take elements out, a shuffle and ring indexing. Randomness comes from the engine's generator.</summary>
public static class ListExtensions
{
    /// <summary>A new array holding 0, 1, ..., count - 1.</summary>
    public static int[] ToArrayOfIndexes(this int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var indexes = new int[count];
        for (int i = 0; i < count; i++)
        {
            indexes[i] = i;
        }
        return indexes;
    }

    /// <summary>Returns the element at <paramref name="index"/> and removes it; later elements move down by one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    public static T GetAndRemove<T>(this IList<T> list, int index)
    {
        T element = list[index];
        list.RemoveAt(index);
        return element;
    }

    /// <exception cref="ArgumentOutOfRangeException">The list is empty.</exception>
    public static T GetLastAndRemove<T>(this IList<T> list) => list.GetAndRemove(list.Count - 1);

    /// <exception cref="ArgumentOutOfRangeException">The list is empty.</exception>
    public static T GetRandomAndRemove<T>(this IList<T> list) => list.GetAndRemove(EngineRandom.Range(0, list.Count));

    /// <summary>Reorders the list in place into a uniformly random order.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        // Refilled slot by slot rather than cleared and appended, so fixed-size lists such as arrays work too.
        var pending = new List<T>(list);
        for (int slot = 0; slot < list.Count; slot++)
        {
            list[slot] = pending.GetRandomAndRemove();
        }
    }

    /// <summary>
    /// The index reached by moving <paramref name="offset"/> steps (either sign, any size) from
    /// <paramref name="origin"/> around a ring of the collection's size. For an origin inside the collection the
    /// result is inside it too.
    /// </summary>
    /// <exception cref="ArgumentException">The collection is empty, so there is no index to reach.</exception>
    public static int GetCyclicIndexWithOffset<T>(this ICollection<T> collection, int origin, int offset)
    {
        int n = collection.Count;
        if (n == 0)
        {
            throw new ArgumentException("An empty collection has no cyclic index.", nameof(collection));
        }
        int i = origin + (offset % n);
        if (i < 0)
        {
            i += n;
        }
        return i % n;
    }
}
