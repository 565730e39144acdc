/*
 * Finds by reflection which of the three per-frame methods a behaviour type overrides and returns
 * them as combinable flags. The result is kept per type, so the reflection cost falls on the first
 * lookup and not on each frame.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brenmark.Scenes;

/// <summary>Which per-frame calls a behaviour type overrides, so the loop skips the ones it does not.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class BehaviourCallbacksCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    public static BehaviourCallbacks For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static BehaviourCallbacks Compute(Type type)
    {
        var flags = BehaviourCallbacks.None;
        if (Overrides(type, "Update")) flags |= BehaviourCallbacks.Update;
        if (Overrides(type, "LateUpdate")) flags |= BehaviourCallbacks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) flags |= BehaviourCallbacks.FixedUpdate;
        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        // Empty parameter types pick the parameterless method, so an overload such as Update(int)
        // neither counts nor makes the lookup ambiguous.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetBaseDefinition leads to where the virtual method was first declared: an override in a
        // subclass leads back to Behaviour and counts, while an unrelated method hiding it with
        // "new" leads to itself and does not.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
