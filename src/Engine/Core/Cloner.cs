/*
 * Clones a GameObject hierarchy by recreating each object and component and carrying selected
 * state across. Instantiate first has CloneTree build the whole copy and record originals and
 * clones in a CloneMap; only then do the compiled field copiers run, so a reference to something
 * later in the hierarchy already finds its clone. Placement, lifecycle calls and clearing of the
 * shared buffers follow. Plans and copiers are cached by type and take the map as an argument,
 * because a map serves a single clone. The buffers and the depth counter are unlocked statics, so
 * calls must not overlap on several threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>Maps the objects and components of a cloned hierarchy to their copies.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by identity, so an Equals override cannot merge two entries. CloneTree
    /// adds objects, transforms and other components here before a field is copied.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    // Plain data objects copied for this clone, so a shared one stays shared (and cycles end) within the clone.
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject clone) => _map[original] = clone;

    /// <summary>
    /// Both tables go together: an entry left behind would point a later clone's references at
    /// objects of an earlier one.
    /// </summary>
    internal void Clear()
    {
        _map.Clear();
        _copies.Clear();
    }

    internal bool TryGetCopy(object original, out object copy) => _copies.TryGetValue(original, out copy!);

    internal void AddCopy(object original, object copy) => _copies[original] = copy;

    /// <summary>
    /// The value as a clone holds it: engine objects remapped, plain data objects, arrays and structs that hold
    /// references copied, shared assets, strings and other values kept.
    /// </summary>
    public object? CopyValue(object? value)
    {
        // Engine objects are settled before the type test. NeedsCopy is true for ordinary classes,
        // so a component would otherwise reach CopyPlain and be duplicated field by field. One
        // outside the cloned hierarchy keeps its identity.
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return _map.TryGetValue(e, out var mapped) ? mapped : e;
        }
        var type = value.GetType();
        // The run-time type decides, not the type of the field. An object field holding a boxed 5
        // keeps that box, while one holding an int[] goes on to get a new array.
        if (!Cloner.NeedsCopy(type))
        {
            return value;
        }
        if (type.IsValueType)
        {
            return Cloner.CopyBoxedStruct(value, this);
        }
        if (value is Array array)
        {
            if (array.Rank != 1)
            {
                // This copy is shallow: the elements of a multidimensional array are neither
                // remapped nor copied, so the clone's array refers to the same ones.
                return array.Clone();
            }
            // Built from the run-time element type, so a string[] held in an object field is still
            // a string[] in the clone.
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i)), i);
            }
            return copy;
        }
        return Cloner.CopyPlain(value, this);
    }

    /// <summary>
    /// Called by the expressions CopyExpression builds when the elements need work. The result is a
    /// T[] of the field's declared element type, even if the source array was of a more derived
    /// one. It is not entered in _copies, so two fields sharing one array get an array each.
    /// </summary>
    internal T[]? CopyArray<T>(T[]? source, Func<T, CloneMap, T> copy)
    {
        if (source == null)
        {
            return null;
        }
        var result = new T[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            // The copier is cached by type and outlives this clone, so it is handed the map on
            // each call instead of capturing one.
            result[i] = copy(source[i], this);
        }
        return result;
    }

    internal List<T>? CopyList<T>(List<T>? source, Func<T, CloneMap, T> copy)
    {
        if (source == null)
        {
            return null;
        }
        // The new list is a plain List<T> sized to the source; null gives null and an empty list
        // gives a new empty one.
        var result = new List<T>(source.Count);
        for (int i = 0; i < source.Count; i++)
        {
            result.Add(copy(source[i], this));
        }
        return result;
    }

    /// <summary>The clone of an object inside the cloned hierarchy; anything else is returned as it is.</summary>
    public T? Remap<T>(T? value) where T : class
    {
        // The last test keeps the cast from failing: if the mapped object is not a T, the original
        // value is returned.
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
            // Only engine objects change here. Unlike in CopyArray, a plain data object stays
            // shared with the source array. Null elements stay null, and value types pass through
            // a box unchanged.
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

    /// <summary>
    /// Plans stay for the life of the process. If BuildPlan throws, nothing is stored, and the next
    /// clone of that type tries again and throws again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypePlan> s_plans = new();
    private static readonly MethodInfo s_remapObject = typeof(CloneMap).GetMethod(nameof(CloneMap.RemapObject))!;

    private static readonly Action<Component> s_refresh = static c => Lifetime.Refresh(c);
    private static readonly CloneMap s_map = new();
    private static readonly List<(Component original, Component clone)> s_pairs = new(256);
    private static readonly List<GameObject> s_cloneOrder = new(64);
    /// <summary>
    /// Number of Instantiate calls now on the stack. Above zero, the static map and lists belong to
    /// an outer call that is still reading them.
    /// </summary>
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
            // The clone joins its parent's slot, so cloning under a template's transform gives
            // more template objects, and the lifecycle step below is skipped for them.
            ObjectSlot slot = parent != null ? parent.GameObject.Slot : Lifetime.DefaultSlot;
            // The tree is finished before SetParent runs. A parent inside the source's own
            // hierarchy therefore cannot make the walk meet the clone and copy it again.
            var root = CloneTree(source, slot, map, pairs, order);
            root.Name = source.Name + " (clone)";

            foreach (var (src, dst) in pairs)
            {
                var plan = PlanFor(src.GetType());
                // Serialized fields are filled before CopyFromTemplate, so an override can rely on
                // its own. Components later in pairs exist by then but still hold what their
                // constructors gave them.
                foreach (var copy in plan.Copiers)
                {
                    copy(src, dst, map);
                }
                if (src is Behaviour sb && dst is Behaviour db)
                {
                    // Set without hooks, because the remaining components are not filled yet.
                    // Enabling is left to the refresh step at the end.
                    db.SetEnabledSilently(sb.Enabled);
                }
                dst.CopyFromTemplate(src, map);
            }

            var rt = root.Transform;
            if (parent != null)
            {
                rt.SetParent(parent, false);
            }
            // Placement comes after parenting because the given position is in world space. With
            // neither position nor parent, the new root takes the source's world values as its
            // local ones: a source at local (1,0,0) under an unrotated, unscaled parent at
            // (10,0,0) gives a clone at (11,0,0). With a parent alone, the local values from
            // CloneTree stand.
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
                // Lifecycle calls in hierarchy order, per object in the order the components were added. A hook may
                // destroy or deactivate what comes later: those are skipped, everything else still gets its calls.
                for (int i = 0; i < order.Count; i++)
                {
                    var go = order[i];
                    // Tested afresh for each object, since a hook run for an earlier one may have
                    // changed it. Below an inactive object nothing is refreshed, because IsRunning
                    // looks at the ancestors too.
                    if (!go.IsDestroyed && go.IsRunning)
                    {
                        Lifetime.ForEachComponent(go, s_refresh);
                    }
                }
            }

            // A caller who passed a component gets the matching component back, not the object.
            // This works for a Transform as well, because CloneTree maps transforms separately.
            EngineObject result = original is GameObject ? root : FindCounterpart((Component)(object)original, map);
            return (T)result;
        }
        finally
        {
            // Runs after a failure too, so an exception from a hook or constructor cannot leave
            // the depth raised or old entries in the static buffers. A nested call leaves those
            // buffers alone, as the outer one still needs them.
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

    /// <summary>
    /// Walks depth-first and adds each object to order before its children, which gives the
    /// lifecycle step its parent-first order. Constructors run here, but no enabling hooks and no
    /// field copying.
    /// </summary>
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
            // The new object already made its own transform, filled by CopyLocalFrom above, so a
            // second must not be attached. A destroyed component gets no map entry, and references
            // to it keep pointing at the original.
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
        // Private constructors count as well. A type without a parameterless one fails on its
        // first clone, while the tree is being built.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} needs a parameterless constructor to be cloned");
        var create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var copiers = new List<FieldCopier>();
        // Reflection does not report a base class's private fields on a derived type, so each
        // level is asked for its own. Stopping at Component keeps the owner, name, destroyed flag
        // and lifecycle flags from being copied onto the clone.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A compiled assignment cannot write a read-only field, so such a field keeps the
                // value the clone's constructor gave it, even when marked as serialized.
                if (f.GetCustomAttribute<SerializedAttribute>() == null || f.IsInitOnly)
                {
                    continue;
                }
                copiers.Add(BuildCopier(t, f));
            }
        }
        return new TypePlan { Create = create, Copiers = copiers.ToArray() };
    }

    /// <summary>
    /// Compiles the equivalent of target.F = copy(source.F, map), with both objects cast to the
    /// declaring type. The cast lets one delegate signature serve fields of different types and
    /// classes.
    /// </summary>
    private static FieldCopier BuildCopier(Type declaring, FieldInfo f)
    {
        var src = Expression.Parameter(typeof(object), "source");
        var dst = Expression.Parameter(typeof(object), "target");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        Expression read = Expression.Field(Expression.Convert(src, declaring), f);
        var assign = Expression.Assign(Expression.Field(Expression.Convert(dst, declaring), f), CopyExpression(f.FieldType, read, map));
        return Expression.Lambda<FieldCopier>(assign, src, dst, map).Compile();
    }

    // ---- How a value is carried into a clone ------------------------------------------------------------------

    private static readonly ConcurrentDictionary<Type, bool> s_needsCopy = new();
    private static readonly ConcurrentDictionary<Type, Delegate> s_elementCopiers = new();
    private static readonly ConcurrentDictionary<Type, PlainPlan> s_plainPlans = new();
    private static readonly MethodInfo s_copyValue = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyValue))!;
    private static readonly MethodInfo s_copyArray = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyArray), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_copyList = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyList), BindingFlags.Instance | BindingFlags.NonPublic)!;
    /// <summary>
    /// MemberwiseClone is protected, so it is bound by reflection to an open delegate whose
    /// argument becomes the instance. That avoids a reflective call for each object copied.
    /// </summary>
    private static readonly Func<object, object> s_memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    /// <summary>
    /// Whether a value of this type can differ between template and clone: it is, or holds, a reference that is
    /// remapped or copied. Strings, delegates, shared assets and structs of plain values are carried over as they are.
    /// </summary>
    internal static bool NeedsCopy(Type type) => s_needsCopy.TryGetValue(type, out bool needs) ? needs : s_needsCopy.GetOrAdd(type, ComputeNeedsCopy(type, new HashSet<Type>()));

    /// <summary>
    /// Only the outermost answer is cached, by NeedsCopy, which looks in the cache first because
    /// the argument to GetOrAdd would otherwise be computed each time. A struct of two floats gives
    /// false; adding a Transform field makes it true.
    /// </summary>
    private static bool ComputeNeedsCopy(Type type, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type)
            || type.IsDefined(typeof(SharedAssetAttribute), true))
        {
            return false;
        }
        if (!type.IsValueType)
        {
            return true;
        }
        // A struct type met before adds nothing new: had a finished visit found a reference, the
        // whole walk would have ended with true.
        if (!seen.Add(type))
        {
            return false;
        }
        foreach (var f in InstanceFields(type))
        {
            if (s_needsCopy.TryGetValue(f.FieldType, out bool known) ? known : ComputeNeedsCopy(f.FieldType, seen))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Goes level by level from the type itself to its bases, so private inherited fields are
    /// included and none appears twice.
    /// </summary>
    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }

    /// <summary>The expression that turns <paramref name="read"/> (a template's value of type <paramref name="type"/>) into the clone's value.</summary>
    private static Expression CopyExpression(Type type, Expression read, ParameterExpression map)
    {
        if (!NeedsCopy(type))
        {
            return read;
        }
        if (type.IsValueType)
        {
            // The copier is built now and embedded as a constant, so running the compiled code
            // needs no cache lookup.
            return Expression.Invoke(Expression.Constant(ElementCopierFor(type)), read, map);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (!NeedsCopy(element))
            {
                // Elements that need no work allow one bulk clone, which also keeps the array's
                // run-time type. The null test comes first because Clone is an instance call.
                return Expression.Condition(Expression.Equal(read, Expression.Constant(null, type)), Expression.Constant(null, type),
                    Expression.Convert(Expression.Call(Expression.Convert(read, typeof(Array)), typeof(Array).GetMethod(nameof(Array.Clone))!), type));
            }
            return Expression.Call(map, s_copyArray.MakeGenericMethod(element), read, Expression.Constant(ElementCopierFor(element)));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (!NeedsCopy(element))
            {
                var ctor = type.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(element) })!;
                // The List<T> constructor that takes a sequence throws on null, hence the test.
                // The clone gets its own list, so adding to it leaves the template's alone.
                return Expression.Condition(Expression.Equal(read, Expression.Constant(null, type)), Expression.Constant(null, type), Expression.New(ctor, read));
            }
            return Expression.Call(map, s_copyList.MakeGenericMethod(element), read, Expression.Constant(ElementCopierFor(element)));
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // The cast back holds because a clone has the same run-time type as its original. The
            // declared type already rules out plain data, so CopyValue is not needed.
            return Expression.Convert(Expression.Call(map, s_remapObject, Expression.Convert(read, typeof(object))), type);
        }
        // Interfaces, object and plain classes: decided by what the field holds.
        return Expression.Convert(Expression.Call(map, s_copyValue, Expression.Convert(read, typeof(object))), type);
    }

    /// <summary>A compiled Func&lt;T, CloneMap, T&gt; that carries one value of type T into a clone.</summary>
    private static Delegate ElementCopierFor(Type type) => s_elementCopiers.GetOrAdd(type, static t =>
    {
        var value = Expression.Parameter(t, "value");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        Expression body;
        // Such structs must be expanded here. CopyExpression answers them by asking
        // ElementCopierFor for the same type, which would recurse without end.
        if (t.IsValueType && NeedsCopy(t))
        {
            // Only fields that need work are listed, so a read-only int does not force the slower
            // boxed route, while a read-only Transform does.
            var fields = InstanceFields(t).Where(f => NeedsCopy(f.FieldType)).ToList();
            if (fields.Any(f => f.IsInitOnly))
            {
                // Read-only fields cannot be written by compiled code: go through a box.
                body = Expression.Convert(Expression.Call(typeof(Cloner).GetMethod(nameof(CopyBoxedStruct), BindingFlags.Static | BindingFlags.NonPublic)!,
                    Expression.Convert(value, typeof(object)), map), t);
            }
            else
            {
                // For a struct with an int Count and a Transform Target, the block runs copy =
                // value, then copy.Target = remapped copy.Target, and yields copy. Count is
                // carried by the first assignment.
                var copy = Expression.Variable(t, "copy");
                var steps = new List<Expression> { Expression.Assign(copy, value) };
                foreach (var f in fields)
                {
                    steps.Add(Expression.Assign(Expression.Field(copy, f), CopyExpression(f.FieldType, Expression.Field(copy, f), map)));
                }
                steps.Add(copy);
                body = Expression.Block(new[] { copy }, steps);
            }
        }
        else
        {
            body = CopyExpression(t, value, map);
        }
        return Expression.Lambda(typeof(Func<,,>).MakeGenericType(t, typeof(CloneMap), t), body, value, map).Compile();
    });

    /// <summary>A copy of a boxed struct whose reference fields are carried into the clone.</summary>
    internal static object CopyBoxedStruct(object boxed, CloneMap map)
    {
        // Makes a second box, so the SetValue calls below change the copy and not the template's
        // value.
        object copy = RuntimeHelpers.GetObjectValue(boxed);
        foreach (var f in InstanceFields(boxed.GetType()))
        {
            if (NeedsCopy(f.FieldType))
            {
                // Reflection writes into the box in place and can set read-only instance fields,
                // which is why the compiled copier falls back to this method.
                f.SetValue(copy, map.CopyValue(f.GetValue(copy)));
            }
        }
        return copy;
    }

    private sealed class PlainPlan
    {
        public required FieldCopier[] Fixups;
    }

    /// <summary>A copy of a plain data object for the clone: field by field, with the same rules as a component's fields.</summary>
    internal static object CopyPlain(object original, CloneMap map)
    {
        // A second reference to the same object within one clone gets the first copy, so sharing
        // in the template is kept.
        if (map.TryGetCopy(original, out var done))
        {
            return done;
        }
        var plan = s_plainPlans.GetOrAdd(original.GetType(), static t =>
        {
            var fixups = new List<FieldCopier>();
            foreach (var f in InstanceFields(t))
            {
                // Fields are taken with or without SerializedAttribute, unlike a component's.
                // Those skipped here already have their value from the memberwise clone.
                if (!NeedsCopy(f.FieldType))
                {
                    continue;
                }
                if (f.IsInitOnly)
                {
                    var field = f;
                    // Read-only fields go through reflection, so here they are remapped or copied
                    // too, where BuildPlan leaves a component's alone.
                    fixups.Add((src, dst, m) => field.SetValue(dst, m.CopyValue(field.GetValue(src))));
                }
                else
                {
                    fixups.Add(BuildCopier(f.DeclaringType!, f));
                }
            }
            return new PlainPlan { Fixups = fixups.ToArray() };
        });
        // No constructor runs, so a plain data class does not need a parameterless one.
        var copy = s_memberwiseClone(original);
        // Must come before the fixups. If A refers to B and B back to A, copying A records its
        // copy, then copies B, whose reference finds that record; recorded later, the two would
        // recurse without end.
        map.AddCopy(original, copy);
        foreach (var fix in plan.Fixups)
        {
            fix(original, copy, map);
        }
        return copy;
    }
}
