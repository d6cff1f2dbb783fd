using Engine.Core;

namespace Engine.Core;

/// <summary>
/// Every object that exists, in creation order. Each object knows its slot, so removal is constant time: it leaves
/// a hole, and the holes are squeezed out once they make up half of the slots.
/// </summary>
internal sealed class ObjectRegistry
{
    private GameObject?[] _items = new GameObject?[1024];
    private int _end;
    private int _holes;

    /// <summary>Objects registered and not yet removed.</summary>
    public int Count => _end - _holes;

    /// <summary>Slots in use, holes included: walk 0..End and skip nulls.</summary>
    public int End => _end;

    public GameObject? this[int slot] => _items[slot];

    public void Add(GameObject go)
    {
        if (_end == _items.Length)
        {
            if (_holes * 4 >= _end)
            {
                Compact();
            }
            else
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }
        go._registrySlot = _end;
        _items[_end++] = go;
    }

    public void Remove(GameObject go)
    {
        int slot = go._registrySlot;
        if (slot < 0 || slot >= _end || !ReferenceEquals(_items[slot], go))
        {
            return;
        }
        _items[slot] = null;
        go._registrySlot = -1;
        _holes++;
        if (_holes > 64 && _holes * 2 > _end)
        {
            Compact();
        }
    }

    /// <summary>The live objects, in creation order, copied into a new list.</summary>
    public List<GameObject> ToList()
    {
        var list = new List<GameObject>(Count);
        for (int i = 0; i < _end; i++)
        {
            var go = _items[i];
            if (go != null)
            {
                list.Add(go);
            }
        }
        return list;
    }

    public void Clear()
    {
        for (int i = 0; i < _end; i++)
        {
            var go = _items[i];
            if (go != null)
            {
                go._registrySlot = -1;
            }
        }
        Array.Clear(_items, 0, _end);
        _end = 0;
        _holes = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _end; r++)
        {
            var go = _items[r];
            if (go != null)
            {
                go._registrySlot = w;
                _items[w++] = go;
            }
        }
        Array.Clear(_items, w, _end - w);
        _end = w;
        _holes = 0;
    }
}
