using Engine.Core;
using Engine.Logging;

namespace AppCore.Pooling;

/// <summary>
/// Clones one template on demand and keeps every clone as a child of its own object. Each clone is in
/// <see cref="AllItems"/> and in exactly one of <see cref="ActiveItems"/> (handed out, in hand-out order) and
/// <see cref="InactiveItems"/> (waiting; the last one is reused first).
/// </summary>
public class Pool : Behaviour, IPool
{
    [Serialized] private GameObject? _template;
    [Serialized] private int _initialCount;

    private readonly List<GameObject> _allItemsList = new();
    private readonly List<GameObject> _activeItemsList = new();
    private readonly List<GameObject> _inactiveItemsList = new();

    public GameObject? Template => _template;

    /// <summary>How many clones the pool holds at least after start-up.</summary>
    public int InitialCount => _initialCount;

    /// <summary>Every clone made and not removed, in creation order.</summary>
    public IReadOnlyList<GameObject> AllItems => _allItemsList;

    public IReadOnlyList<GameObject> ActiveItems => _activeItemsList;

    public IReadOnlyList<GameObject> InactiveItems => _inactiveItemsList;

    /// <summary>A new root object named <paramref name="goName"/> with a pool of the template, filled with inactive clones.</summary>
    public static Pool Create(GameObject? template, int initialCount, string goName)
    {
        var go = new GameObject(goName);
        var pool = go.AddComponent<Pool>();
        pool._template = template;
        pool._initialCount = initialCount;
        pool.Fill();
        return pool;
    }

    /// <summary>Sets the editor data of a pool built in code; a running pool fills up at once.</summary>
    internal void SetUp(GameObject? template, int initialCount)
    {
        _template = template;
        _initialCount = initialCount;
        if (IsActiveAndEnabled)
        {
            Fill();
        }
    }

    protected override void OnCreated() => Fill();

    private void Fill()
    {
        int missing = _initialCount - _allItemsList.Count;
        for (int i = 0; i < missing; i++)
        {
            if (MakeClone(false) == null)
            {
                return;
            }
        }
    }

    private GameObject? MakeClone(bool active)
    {
        if (!_template.IsAlive())
        {
            EngineLog.Error($"The pool {Name} has no template to clone");
            return null;
        }
        var clone = Instantiate(_template, Transform);
        clone.Name = string.Format("Pooled_{0}_{1}", _template.Name, _allItemsList.Count);
        var poolable = clone.AddComponent<PoolableElement>();
        poolable.Pool = this;
        _allItemsList.Add(clone);
        (active ? _activeItemsList : _inactiveItemsList).Add(clone);
        if (clone.ActiveSelf != active)
        {
            clone.SetActive(active);
        }
        return clone;
    }

    public GameObject? Get()
    {
        GameObject? go;
        int last = _inactiveItemsList.Count - 1;
        if (last >= 0 && _inactiveItemsList[last].IsAlive())
        {
            go = _inactiveItemsList[last];
            _inactiveItemsList.RemoveAt(last);
            _activeItemsList.Add(go);
            go.SetActive(true);
        }
        else
        {
            // A waiting clone destroyed elsewhere stays listed; a new clone is made instead.
            go = MakeClone(true);
            if (go == null)
            {
                return null;
            }
        }
        go.GetComponent<IPoolable>()?._OnActivated();
        return go;
    }

    public T? Get<T>() where T : class => Get()?.GetComponent<T>();

    public bool Return(GameObject? go)
    {
        if (go == null || !_activeItemsList.Remove(go))
        {
            return false;
        }
        _inactiveItemsList.Add(go);
        go.SetActive(false);
        go.GetComponent<IPoolable>()?._OnDeactivated();
        return true;
    }

    public void ReturnAll()
    {
        foreach (var go in _activeItemsList.ToArray())
        {
            Return(go);
        }
    }

    public bool Remove(GameObject? go)
    {
        if (go == null || !_allItemsList.Remove(go))
        {
            return false;
        }
        Return(go);
        _inactiveItemsList.Remove(go);
        Destroy(go);
        return true;
    }

    public void RemoveAll()
    {
        foreach (var go in _allItemsList.ToArray())
        {
            Remove(go);
        }
    }
}
