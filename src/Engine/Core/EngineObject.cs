using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Base of every scene object and component. Destroyed objects count as absent: test with
/// <see cref="EngineObjectExtensions.IsAlive"/>, never with <c>== null</c>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name (a component's is its object's).</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    private bool _isDestroyed;

    /// <summary>True once the object has been destroyed (immediately or at the end of its frame).</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (value && !_isDestroyed)
            {
                s_destructions++;
            }
            _isDestroyed = value;
        }
    }

    /// <summary>
    /// Counts the objects destroyed so far, so that a holder of references who saw them all alive at one count knows
    /// they still are while it stands.
    /// </summary>
    internal static long s_destructions;

    /// <summary>True from a deferred <see cref="Destroy"/> until the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame. Null or destroyed objects are ignored.</summary>
    public static void Destroy(EngineObject? obj) => Lifetime.QueueDestroy(obj);

    /// <summary>Destroys the object now, running its disable and destroy hooks inside the call.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifetime.DestroyNow(obj);

    /// <summary>Keeps a root object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (!go.IsAlive())
        {
            return;
        }
        go.Transform.Root.GameObject.Persistent = true;
    }

    /// <summary>Clones a template or a live object, keeping its placement.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null);

    /// <summary>Clones and places the clone in world space, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent);

    /// <summary>Clones under a parent, keeping the original's local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent);

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Checks on engine objects held through any type.</summary>
public static class EngineObjectExtensions
{
    /// <summary>
    /// False for null and for destroyed engine objects, also when they are held through an interface.
    /// Any other non-null object is alive.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this object? obj)
    {
        if (obj is null)
        {
            return false;
        }
        if (obj is EngineObject e)
        {
            return !e.IsDestroyed;
        }
        return true;
    }
}
