using Engine.Loop;

namespace AppCore;

/// <summary>
/// Hands out every element once per cycle, then starts a new cycle. Randomness comes from the engine's generator.
/// </summary>
public class CyclicList<T>
{
    private const string TooFewElementsMessage = "Received list contains <2 elements.";
    private const string CannotRemoveMessage = "Can't remove elements from list.";

    private readonly List<T> _entireList;
    private readonly List<T> _elementsLeft = new();

    /// <exception cref="ArgumentException">The list has fewer than 2 elements.</exception>
    public CyclicList(List<T> elementsList)
    {
        ArgumentNullException.ThrowIfNull(elementsList);
        if (elementsList.Count < 2)
        {
            throw new ArgumentException(TooFewElementsMessage);
        }
        _entireList = new List<T>(elementsList);
    }

    /// <exception cref="ArgumentException">The array has fewer than 2 elements.</exception>
    public CyclicList(T[] elementsArray)
    {
        ArgumentNullException.ThrowIfNull(elementsArray);
        if (elementsArray.Length < 2)
        {
            throw new ArgumentException(TooFewElementsMessage);
        }
        _entireList = new List<T>(elementsArray);
    }

    public int Count => _entireList.Count;

    public int CountLeft => _elementsLeft.Count;

    /// <summary>
    /// Hands out one element of the current cycle, starting a new cycle (shuffled when
    /// <paramref name="shuffleIfEmpty"/> is true) once the last one is used up.
    /// <paramref name="random"/> true takes the last remaining element; false draws one at random.
    /// </summary>
    public T Get(bool random, bool shuffleIfEmpty)
    {
        if (_elementsLeft.Count == 0)
        {
            _elementsLeft.AddRange(_entireList);
            if (shuffleIfEmpty)
            {
                _elementsLeft.Shuffle();
            }
        }
        int index = random ? _elementsLeft.Count - 1 : EngineRandom.Range(0, _elementsLeft.Count);
        return _elementsLeft.GetAndRemove(index);
    }

    /// <summary>Adds to the cycle and to the current one, so the element can still come up in it.</summary>
    public void Add(T element)
    {
        _entireList.Add(element);
        _elementsLeft.Add(element);
    }

    /// <summary>Removes the first occurrence from every later cycle; the current cycle keeps it.</summary>
    /// <exception cref="InvalidOperationException">Only 2 elements are left; the list is unchanged.</exception>
    public void RemoveFromEntireList(T element)
    {
        EnsureCanRemove();
        _entireList.Remove(element);
    }

    /// <summary>Removes the first occurrence from the current cycle only.</summary>
    public void RemoveFromElementsLeft(T element)
    {
        _elementsLeft.Remove(element);
    }

    /// <summary>Removes the element from the current cycle and from every later one.</summary>
    /// <exception cref="InvalidOperationException">Only 2 elements are left; nothing is removed.</exception>
    public void RemoveImmediately(T element)
    {
        // Checked first so that a refused removal leaves the current cycle untouched as well.
        EnsureCanRemove();
        RemoveFromElementsLeft(element);
        RemoveFromEntireList(element);
    }

    private void EnsureCanRemove()
    {
        if (_entireList.Count <= 2)
        {
            throw new InvalidOperationException(CannotRemoveMessage);
        }
    }
}
