namespace Engine.Core;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <inheritdoc/>
    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set
        {
            if (_gameObject != null)
            {
                _gameObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    /// <summary>The tag of the component's object.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>Whether the component's object carries the tag.</summary>
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void AttachTo(GameObject go) => _gameObject = go;

    /// <summary>True while the component takes part in the running scene (OnEnabled delivered, OnDisabled not yet).</summary>
    internal bool _live;

    /// <summary>True once OnCreated ran (the object was first active in the running scene).</summary>
    internal bool _created;

    /// <summary>True while the component's own destruction runs (its OnDisabled and OnDestroyed).</summary>
    internal bool _dying;

    /// <summary>The component's own switch; plain components are always on.</summary>
    internal virtual bool SelfEnabled => true;

    /// <summary>The first component of the type (or interface) on the same object, or none.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Every component of the type (or interface) on the same object, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    /// <summary>The first component of the type on the object or below it, depth-first (inactive objects only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of the type on the object and below it: the object first, then descendants depth-first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of the type on the object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Copies state that is not held in <see cref="SerializedAttribute"/> fields from the template this component
    /// was cloned from. References into the template are remapped through <paramref name="map"/>.
    /// </summary>
    protected internal virtual void CopyFromTemplate(Component template, CloneMap map)
    {
    }

    /// <summary>Called when the component is attached to a running object, is enabled, or is disabled (engine components hook in here).</summary>
    internal virtual void OnRunningChanged(bool running)
    {
    }

    /// <summary>Called just before the component is removed for good.</summary>
    internal virtual void OnRemoved()
    {
    }
}
