/*
 * Routes requests for pooled clones to the pool filed under a type text. OnCreated walks the
 * templates once and fills both a dictionary from type text to pool and a list of the keys in
 * registration order. Requests by text go through Find, which logs an error on a miss; give-backs
 * go through Resolve, which reads the type text from the object itself and stays silent. Templates
 * and count are read only in OnCreated, so later changes don't reach pools already built.
 */
using Engine.Core;
using Engine.Logging;

namespace AppCore.Pooling;

/// <summary>Builds one pool per template of its list when created and files each under the template's type text.</summary>
public class PoolsManager : Behaviour, IPoolsManager
{
    [Serialized] private GameObject?[] _objectsForPooling = Array.Empty<GameObject?>();
    /// <summary>
    /// Clones made ahead in each pool, not a ceiling: a fifth request against 4 waiting clones
    /// makes a new one.
    /// </summary>
    [Serialized] private int _initialCountPerType = 4;

    private Dictionary<string, Pool> _pools = new();
    /// <summary>
    /// Holds the keys in template order, which a dictionary doesn't promise when enumerated.
    /// </summary>
    private readonly List<string> _registrationOrder = new();

    /// <summary>The templates; set before the manager's object is activated.</summary>
    internal GameObject?[] ObjectsForPooling
    {
        get => _objectsForPooling;
        set => _objectsForPooling = value ?? Array.Empty<GameObject?>();
    }

    internal int InitialCountPerType
    {
        get => _initialCountPerType;
        set => _initialCountPerType = value;
    }

    public string[] AvailableTypeStrings => _registrationOrder.ToArray();

    protected override void OnCreated()
    {
        // Leaving here registers nothing, so later requests by text log an error and give null.
        if (Transform.ChildCount > 0)
        {
            Enabled = false;
            EngineLog.Error("Remove all children from this game object: " + Name);
            return;
        }
        _pools = new Dictionary<string, Pool>();
        _registrationOrder.Clear();
        for (int i = 0; i < _objectsForPooling.Length; i++)
        {
            var template = _objectsForPooling[i];
            if (!template.IsAlive())
            {
                EngineLog.Warning($"Entry {i} of the objects for pooling of {Name} is empty; skipped");
                continue;
            }
            string name = template.Name;
            if (_pools.ContainsKey(name))
            {
                EngineLog.Error("GameObject duplicate detected '" + name + "'");
                continue;
            }
            var pool = Pool.Create(template, _initialCountPerType, "Pool");
            // Resolve reads this text again from the clone, so it must stay the same while a clone
            // is handed out.
            string? type = template.GetComponent<ITypedElement>()?.TypeAsString;
            if (type == null || _pools.ContainsKey(type))
            {
                EngineLog.Error("No type found on prefab '" + name + "'");
                continue;
            }
            _pools.Add(type, pool);
            _registrationOrder.Add(type);
        }
    }

    public GameObject? GetTemplate(string typeAsString) => Find(typeAsString)?.Template;

    public GameObject? Get(string typeAsString) => Find(typeAsString)?.Get();

    public T? Get<T>(string typeAsString) where T : class => Find(typeAsString)?.Get<T>();

    /// <summary>
    /// The value's ToString is the key: an enum member named Coin asks for the pool filed under
    /// "Coin".
    /// </summary>
    public T? Get<T, TType>(TType type) where T : class => Get<T>(type?.ToString() ?? "");

    /// <summary>
    /// False when no pool matches, and also when the matching pool doesn't list the object as
    /// handed out.
    /// </summary>
    public bool Return(GameObject? go) => Resolve(go)?.Return(go) ?? false;

    public bool Remove(GameObject? go) => Resolve(go)?.Remove(go) ?? false;

    public void ReturnAll()
    {
        foreach (var type in _registrationOrder.ToArray())
        {
            if (_pools.TryGetValue(type, out var pool) && pool.IsAlive())
            {
                pool.ReturnAll();
            }
        }
    }

    /// <summary>
    /// Destroys the clones but keeps the pools registered, so a later Get makes new clones.
    /// </summary>
    public void RemoveAll()
    {
        foreach (var type in _registrationOrder.ToArray())
        {
            if (_pools.TryGetValue(type, out var pool) && pool.IsAlive())
            {
                pool.RemoveAll();
            }
        }
    }

    private Pool? Find(string? typeAsString)
    {
        // A destroyed pool keeps its entry here, so it must be checked for life and counts as
        // missing.
        if (typeAsString != null && _pools.TryGetValue(typeAsString, out var pool) && pool.IsAlive())
        {
            return pool;
        }
        EngineLog.Error($"No pool is registered for the type '{typeAsString}'");
        return null;
    }

    private Pool? Resolve(GameObject? go)
    {
        if (!go.IsAlive())
        {
            return null;
        }
        string? type = go.GetComponent<ITypedElement>()?.TypeAsString;
        return type != null && _pools.TryGetValue(type, out var pool) && pool.IsAlive() ? pool : null;
    }
}
