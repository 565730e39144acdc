/*
 * Decides which members of a component type are stored, and copies their values from one component
 * to another during cloning. Build scans a type once, and For and Find answer from the cached
 * list. CopyMembers goes through that list and passes each value to MapValue, which copies arrays
 * and lists and swaps references into the cloned tree for their copies. The map must therefore
 * hold the whole tree before copying starts.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brenmark.Logging;

namespace Brenmark.Scenes;

/// <summary>
/// The stored members of a component type: public writable fields and properties declared below
/// <see cref="Component"/>, plus non-public ones marked <see cref="TemplateFieldAttribute"/>, minus those
/// marked <see cref="TemplateIgnoreAttribute"/>. A behaviour's enabled flag is stored as "Enabled".
/// </summary>
public static class ComponentMembers
{
    private static readonly ConcurrentDictionary<Type, ComponentMember[]> s_cache = new();

    public static IReadOnlyList<ComponentMember> For(Type type) => s_cache.GetOrAdd(type, Build);

    public static ComponentMember? Find(Type type, string name)
    {
        foreach (var m in For(type))
            if (m.Name == name) return m;
        return null;
    }

    private static ComponentMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        // The walk goes from derived to base; reversing it lists base members first and lets the
        // base declaration win when a name occurs twice.
        chain.Reverse();
        var list = new List<ComponentMember>();
        var seen = new HashSet<string>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Behaviour contributes Enabled alone; its other members are skipped.
            if (t == typeof(Behaviour))
            {
                list.Add(new ComponentMember(typeof(Behaviour).GetProperty(nameof(Behaviour.Enabled))!));
                seen.Add(nameof(Behaviour.Enabled));
                continue;
            }
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                // Backing fields of auto-properties are left out, since the property itself stands
                // for them; readonly and const fields cannot be set.
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.IsInitOnly || f.IsLiteral) continue;
                if (!Wanted(f, f.IsPublic)) continue;
                if (seen.Add(f.Name)) list.Add(new ComponentMember(f));
            }
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.SetMethod is null) continue;
                // Both accessors must be public: a public property with a private setter is stored
                // only when marked with TemplateField.
                var isPublic = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                if (!Wanted(p, isPublic)) continue;
                if (seen.Add(p.Name)) list.Add(new ComponentMember(p));
            }
        }
        return [.. list];
    }

    private static bool Wanted(MemberInfo m, bool isPublic)
    {
        // Checked first, so the ignore mark wins over both public access and TemplateField.
        if (m.IsDefined(typeof(TemplateIgnoreAttribute), true)) return false;
        return isPublic || m.IsDefined(typeof(TemplateFieldAttribute), true);
    }

    /// <summary>Copies every stored member, remapping references into the cloned tree.</summary>
    internal static void CopyMembers(Component from, Component to, CloneMap map)
    {
        foreach (var m in For(from.GetType()))
        {
            // A failing member is logged and skipped, and the remaining ones are still copied.
            try { m.Set(to, MapValue(m.Get(from), map)); }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
            {
                Log.Error($"Instantiate: cannot copy {from.GetType().Name}.{m.Name}: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
    }

    private static object? MapValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.Remap(eo);
            case string: return value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                // Clone is shallow, which suffices for value elements such as int[]; reference
                // elements are mapped one by one, so a SceneObject[] ends up pointing at the
                // copies.
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(MapValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item, map));
                return copy;
            }
            // Other values pass through as they are, so original and copy share the same instance
            // of any other reference type, including a dictionary or a class derived from List.
            default: return value;
        }
    }
}
