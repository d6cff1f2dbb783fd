/*
 * Finds by reflection which per-frame hooks a behaviour type overrides, then answers later lookups
 * from a cache keyed by type.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Core;

/// <summary>Which per-frame hooks a behaviour type overrides, so the loop only calls those that do something.</summary>
internal readonly record struct BehaviourHooks(bool Update, bool LateUpdate, bool PhysicsStep)
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_cache = new();

    public static BehaviourHooks For(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourHooks(
        Overrides(t, nameof(Behaviour.OnUpdate)),
        Overrides(t, nameof(Behaviour.OnLateUpdate)),
        Overrides(t, nameof(Behaviour.OnPhysicsStep))));

    private static bool Overrides(Type t, string name)
    {
        // The hooks are not public, hence NonPublic; the empty parameter list keeps overloads from
        // making the match ambiguous.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a same-named method declared
        // with new does not, since its base definition is not Behaviour's.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
