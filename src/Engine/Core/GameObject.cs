
namespace Engine.Core;

/// <summary>Where an object lives: in the running scene, in a scene being loaded, or outside every scene as a template.</summary>
public enum ObjectSlot
{
    /// <summary>In the running scene.</summary>
    Live = 0,

    /// <summary>In a scene being loaded; lifecycle calls wait for its activation.</summary>
    Staging = 1,

    /// <summary>Outside every scene: never updated or drawn, and cloned by <c>Instantiate</c>.</summary>
    Template = 2,
}

/// <summary>A named scene object with a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    /// <summary>The object's slot in the registry of all objects (-1 once removed).</summary>
    internal int _registrySlot = -1;

    /// <summary>Creates a root object in the running scene (or in the scene being built while a scene loads).</summary>
    public GameObject(string name = "GameObject") : this(name, null)
    {
    }

    /// <summary>Creates an object under a parent (in the parent's scene or template), or a root object when the parent is null.</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, parent?.GameObject.Slot ?? Lifetime.DefaultSlot, true)
    {
    }

    private GameObject(string name, Transform? parent, ObjectSlot slot, bool register)
    {
        Name = name;
        Slot = slot;
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        if (register)
        {
            Lifetime.Register(this);
        }
    }

    /// <summary>Creates the root of a template: held outside every scene, never updated or drawn, only cloned and read.</summary>
    public static GameObject CreateTemplate(string name)
    {
        var go = new GameObject(name, null, ObjectSlot.Template, true);
        return go;
    }

    internal static GameObject CreateForClone(string name, ObjectSlot slot) => new(name, null, slot, true);

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>Free text for finding the object ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer ray casts and contacts go by.</summary>
    public Layer Layer { get; set; } = Layer.Default;

    /// <summary>Where the object lives.</summary>
    public ObjectSlot Slot { get; internal set; }

    /// <summary>Whether the object is a template, outside every scene.</summary>
    public bool IsTemplate => Slot == ObjectSlot.Template;

    /// <summary>Kept across scene loads (only meaningful on roots).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Order of creation, used to run a loaded scene's lifecycle in creation order.</summary>
    internal long CreationIndex { get; set; }

    /// <summary>The object's own active flag (its parents may still be inactive).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True when the object's behaviours receive lifecycle calls: live, not destroyed and active in the hierarchy.</summary>
    internal bool IsRunning => Slot == ObjectSlot.Live && !IsDestroyed && ActiveInHierarchy;

    /// <summary>Activates or deactivates the object; its behaviours get <c>OnEnabled</c> or <c>OnDisabled</c> when that changes whether they run.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        bool wasRunning = IsRunning;
        _activeSelf = value;
        bool running = IsRunning;
        if (wasRunning != running)
        {
            Lifetime.PropagateActivation(this, running);
        }
    }

    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Adds a component of the type; on an active object its creation and enabling hooks run inside the call.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component of a type given at run time (not a transform).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}");
        }
        c.AttachTo(this);
        Lifetime.NoteComponentMade();
        _components.Add(c);
        Lifetime.OnComponentAdded(c);
    }

    internal void AttachComponentSilently(Component c)
    {
        c.AttachTo(this);
        Lifetime.NoteComponentMade();
        _components.Add(c);
    }

    /// <summary>The first component of type T (or implementing interface T), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of the type (or interface) on the object, and whether there was one.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Every component of the type (or interface) on the object, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends every component of the type on the object to a list, in the order they were added.</summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or any active descendant, depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        var own = go.GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!includeInactive && !child.ActiveSelf)
            {
                continue;
            }
            var found = FindInChildren<T>(child, includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants: self first, then depth-first in child order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectInChildren(this, includeInactive, result);
        }
        return result.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        go.GetComponents(result);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!includeInactive && !child.ActiveSelf)
            {
                continue;
            }
            CollectInChildren(child, includeInactive, result);
        }
    }

    /// <summary>The first component of the type on the object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Finds a live, active object by name in the running scene (first created wins).</summary>
    public static GameObject? Find(string name) => Lifetime.FindByName(name);

    /// <summary>Every live, active object with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Lifetime.FindWithTag(tag);

    /// <summary>The first live, active object with the tag, or none.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var all = Lifetime.FindWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }
}
