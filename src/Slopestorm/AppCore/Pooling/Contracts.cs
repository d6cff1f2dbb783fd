using Engine.Core;

namespace AppCore.Pooling;

/// <summary>A pool of reusable clones of one template.</summary>
public interface IPool
{
    /// <summary>Hands out a clone: the most recently returned one, or a new one when none waits.</summary>
    GameObject? Get();

    /// <summary>The component T of the clone that <see cref="Get()"/> hands out.</summary>
    T? Get<T>() where T : class;

    /// <summary>Takes back a clone that this pool handed out; false for anything else.</summary>
    bool Return(GameObject? go);

    void ReturnAll();

    /// <summary>Destroys a clone that this pool made (returning it first); false for anything else.</summary>
    bool Remove(GameObject? go);

    void RemoveAll();
}

/// <summary>What a pooled clone can do with its pool, and the pool's calls into it.</summary>
public interface IPoolable
{
    bool Return();

    bool Remove();

    void _OnActivated();

    void _OnDeactivated();
}

/// <summary>Declares the key under which a pools manager files a template.</summary>
public interface ITypedElement
{
    string TypeAsString { get; }
}

/// <summary>One pool per template, looked up by the templates' type texts.</summary>
public interface IPoolsManager
{
    string[] AvailableTypeStrings { get; }

    GameObject? Get(string typeAsString);

    T? Get<T>(string typeAsString) where T : class;

    T? Get<T, TType>(TType type) where T : class;

    GameObject? GetTemplate(string typeAsString);

    bool Remove(GameObject? go);

    void RemoveAll();

    bool Return(GameObject? go);

    void ReturnAll();
}
