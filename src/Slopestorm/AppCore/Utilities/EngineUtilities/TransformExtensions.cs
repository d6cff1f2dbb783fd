using Engine.Core;

namespace AppCore;

/// <summary>Queries over the transform hierarchy.</summary>
public static class TransformExtensions
{
    /// <summary>The topmost ancestor (the transform itself when it has no parent).</summary>
    public static Transform GetBaseParent(this Transform transform)
    {
        Transform current = transform;
        while (current.Parent != null)
        {
            current = current.Parent;
        }
        return current;
    }

    /// <summary>A new array of the direct children in child order.</summary>
    public static Transform[] ChildrenToArray(this Transform transform)
    {
        var children = new Transform[transform.ChildCount];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = transform.GetChild(i);
        }
        return children;
    }

    /// <summary>
    /// Appends the <typeparamref name="T"/> of every descendant to <paramref name="list"/>, descendants before their
    /// ancestors (post-order), children in child order; the starting transform itself is left out.
    /// </summary>
    public static void GetComponentsInChildrenRecursively<T>(this Transform transform, List<T> list) where T : class
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Transform child = transform.GetChild(i);
            T? component = child.GameObject.GetComponent<T>();
            child.GetComponentsInChildrenRecursively(list);
            if (component != null)
            {
                list.Add(component);
            }
        }
    }

    /// <summary>A new list: the object's own <typeparamref name="T"/> first when asked for, then its descendants' in post-order.</summary>
    public static List<T> GetComponentsInChildrenRecursively<T>(this GameObject gameObject, bool includingParent) where T : class
    {
        var list = new List<T>();
        if (includingParent)
        {
            T? own = gameObject.GetComponent<T>();
            if (own != null)
            {
                list.Add(own);
            }
        }
        gameObject.Transform.GetComponentsInChildrenRecursively(list);
        return list;
    }
}
