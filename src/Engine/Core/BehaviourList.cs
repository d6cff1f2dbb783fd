using Engine.Core;

namespace Engine.Core;

/// <summary>
/// A list of behaviours for one frame phase that stays valid while callbacks add and remove entries:
/// removal leaves a hole (compacted at the end of the frame), addition appends, so a loop over the count
/// taken at the start of a phase sees newcomers only in the next phase.
/// </summary>
internal sealed class BehaviourList
{
    internal delegate ref int IndexOf(Behaviour b);

    private readonly IndexOf _index;
    private Behaviour?[] _items = new Behaviour?[256];
    private int _count;
    private int _holes;

    public BehaviourList(IndexOf index) => _index = index;

    public int Count => _count;

    public Behaviour? this[int i] => _items[i];

    /// <summary>The backing array; valid up to <see cref="Count"/> until the next addition.</summary>
    public Behaviour?[] Items => _items;

    public void Add(Behaviour b)
    {
        ref int idx = ref _index(b);
        if (idx >= 0)
        {
            return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        idx = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int idx = ref _index(b);
        if (idx < 0)
        {
            return;
        }
        _items[idx] = null;
        idx = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b != null)
            {
                _items[w] = b;
                _index(b) = w;
                w++;
            }
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (b != null)
            {
                _index(b) = -1;
            }
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
