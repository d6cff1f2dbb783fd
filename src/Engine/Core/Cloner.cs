using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>Maps the objects and components of a cloned hierarchy to their copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject clone) => _map[original] = clone;

    internal void Clear() => _map.Clear();

    /// <summary>The clone of an object inside the cloned hierarchy; anything else is returned as it is.</summary>
    public T? Remap<T>(T? value) where T : class
    {
        if (value is EngineObject e && _map.TryGetValue(e, out var mapped) && mapped is T t)
        {
            return t;
        }
        return value;
    }

    /// <summary>The clone's counterpart of an engine object inside the template's hierarchy; anything else as it is.</summary>
    public object? RemapObject(object? value)
    {
        if (value is EngineObject e && _map.TryGetValue(e, out var mapped))
        {
            return mapped;
        }
        return value;
    }

    /// <summary>A copy of the array with each element remapped like a field.</summary>
    public T[]? RemapArray<T>(T[]? source)
    {
        if (source == null)
        {
            return null;
        }
        var copy = new T[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            copy[i] = (T)RemapObject(source[i])!;
        }
        return copy;
    }

    /// <summary>A copy of the list with each element remapped like a field.</summary>
    public List<T>? RemapList<T>(List<T>? source)
    {
        if (source == null)
        {
            return null;
        }
        var copy = new List<T>(source.Count);
        for (int i = 0; i < source.Count; i++)
        {
            copy.Add((T)RemapObject(source[i])!);
        }
        return copy;
    }
}

/// <summary>
/// Clones object hierarchies. Each component of the clone is made with its parameterless constructor and then
/// receives the original's <see cref="SerializedAttribute"/> fields; references into the cloned hierarchy are
/// remapped to the clone, others kept. The per-type plan is compiled once.
/// </summary>
internal static class Cloner
{
    private delegate void FieldCopier(object source, object target, CloneMap map);

    private sealed class TypePlan
    {
        public required Func<Component> Create;
        public required FieldCopier[] Copiers;
    }

    private static readonly ConcurrentDictionary<Type, TypePlan> s_plans = new();
    private static readonly MethodInfo s_remap = typeof(CloneMap).GetMethod(nameof(CloneMap.Remap))!;
    private static readonly MethodInfo s_remapObject = typeof(CloneMap).GetMethod(nameof(CloneMap.RemapObject))!;
    private static readonly MethodInfo s_remapArray = typeof(CloneMap).GetMethod(nameof(CloneMap.RemapArray))!;
    private static readonly MethodInfo s_remapList = typeof(CloneMap).GetMethod(nameof(CloneMap.RemapList))!;

    private static readonly CloneMap s_map = new();
    private static readonly List<(Component original, Component clone)> s_pairs = new(256);
    private static readonly List<GameObject> s_cloneOrder = new(64);
    private static int s_depth;

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive())
        {
            throw new ArgumentException($"Cannot clone the destroyed object {original.Name}", nameof(original));
        }
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be cloned", nameof(original)),
        };

        // A clone made from inside a component's creation hook reuses the shared buffers, so keep them apart.
        bool nested = s_depth > 0;
        var map = nested ? new CloneMap() : s_map;
        var pairs = nested ? new List<(Component, Component)>() : s_pairs;
        var order = nested ? new List<GameObject>() : s_cloneOrder;
        s_depth++;
        try
        {
            ObjectSlot slot = parent != null ? parent.GameObject.Slot : Lifetime.DefaultSlot;
            var root = CloneTree(source, slot, map, pairs, order);
            root.Name = source.Name + " (clone)";

            foreach (var (src, dst) in pairs)
            {
                var plan = PlanFor(src.GetType());
                foreach (var copy in plan.Copiers)
                {
                    copy(src, dst, map);
                }
                if (src is Behaviour sb && dst is Behaviour db)
                {
                    db.SetEnabledSilently(sb.Enabled);
                }
                dst.CopyFromTemplate(src, map);
            }

            var rt = root.Transform;
            if (parent != null)
            {
                rt.SetParent(parent, false);
            }
            if (position.HasValue)
            {
                rt.Position = position.Value;
                rt.Rotation = rotation ?? Quaternion.Identity;
            }
            else if (parent == null)
            {
                // Keep the original's world placement.
                rt.LocalPosition = source.Transform.Position;
                rt.LocalRotation = source.Transform.Rotation;
                rt.LocalScale = source.Transform.LossyScale;
            }

            if (slot == ObjectSlot.Live)
            {
                // Lifecycle calls in hierarchy order, per object in the order the components were added.
                foreach (var go in order)
                {
                    if (!go.IsDestroyed && go.IsRunning)
                    {
                        var comps = go._components;
                        for (int i = 0; i < comps.Count; i++)
                        {
                            Lifetime.Refresh(comps[i]);
                        }
                    }
                }
            }
            else if (slot == ObjectSlot.Staging)
            {
                foreach (var go in order)
                {
                    foreach (var c in go._components)
                    {
                        Lifetime.OnComponentAdded(c);
                    }
                }
            }

            EngineObject result = original is GameObject ? root : FindCounterpart((Component)(object)original, map);
            return (T)result;
        }
        finally
        {
            s_depth--;
            if (!nested)
            {
                s_map.Clear();
                s_pairs.Clear();
                s_cloneOrder.Clear();
            }
        }
    }

    private static EngineObject FindCounterpart(Component original, CloneMap map)
        => (EngineObject)map.RemapObject(original)!;

    private static GameObject CloneTree(GameObject src, ObjectSlot slot, CloneMap map, List<(Component, Component)> pairs, List<GameObject> order)
    {
        var go = GameObject.CreateForClone(src.Name, slot);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        go.SetActiveSilently(src.ActiveSelf);
        go.Transform.CopyLocalFrom(src.Transform);
        map.Add(src, go);
        map.Add(src.Transform, go.Transform);
        order.Add(go);
        var comps = src._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var clone = PlanFor(c.GetType()).Create();
            go.AttachComponentSilently(clone);
            map.Add(c, clone);
            pairs.Add((c, clone));
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var childSrc = t.GetChild(i).GameObject;
            if (childSrc.IsDestroyed)
            {
                continue;
            }
            var child = CloneTree(childSrc, slot, map, pairs, order);
            child.Transform.AttachChildSilently(go.Transform);
        }
        return go;
    }

    private static TypePlan PlanFor(Type type) => s_plans.GetOrAdd(type, BuildPlan);

    private static TypePlan BuildPlan(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} needs a parameterless constructor to be cloned");
        var create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var copiers = new List<FieldCopier>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<SerializedAttribute>() == null || f.IsInitOnly)
                {
                    continue;
                }
                copiers.Add(BuildCopier(t, f));
            }
        }
        return new TypePlan { Create = create, Copiers = copiers.ToArray() };
    }

    private static FieldCopier BuildCopier(Type declaring, FieldInfo f)
    {
        var src = Expression.Parameter(typeof(object), "source");
        var dst = Expression.Parameter(typeof(object), "target");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        Expression read = Expression.Field(Expression.Convert(src, declaring), f);
        var ft = f.FieldType;
        Expression value;
        if (ft.IsValueType || ft == typeof(string))
        {
            value = read;
        }
        else if (ft.IsArray && ft.GetArrayRank() == 1)
        {
            var elem = ft.GetElementType()!;
            value = elem.IsValueType || elem == typeof(string)
                ? Expression.Condition(Expression.Equal(read, Expression.Constant(null, ft)), Expression.Constant(null, ft),
                    Expression.Convert(Expression.Call(Expression.Convert(read, typeof(Array)), typeof(Array).GetMethod(nameof(Array.Clone))!), ft))
                : Expression.Call(map, s_remapArray.MakeGenericMethod(elem), read);
        }
        else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
        {
            value = Expression.Call(map, s_remapList.MakeGenericMethod(ft.GetGenericArguments()[0]), read);
        }
        else if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsInterface || ft == typeof(object))
        {
            value = Expression.Convert(Expression.Call(map, s_remapObject, Expression.Convert(read, typeof(object))), ft);
        }
        else
        {
            // Plain data objects are shared with the original.
            value = read;
        }
        var assign = Expression.Assign(Expression.Field(Expression.Convert(dst, declaring), f), value);
        return Expression.Lambda<FieldCopier>(assign, src, dst, map).Compile();
    }
}
