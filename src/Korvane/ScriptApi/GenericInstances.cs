/*
 * Finds the closed List and EventList types that registered classes expose in public members or
 * derive from, and adds each to the table under a name built from its element type. Register first
 * gathers candidates through UsedTypes and Kind, then names and adds them. It has to run after the
 * other registrations, because it sees only what the table already holds.
 */
using System.Reflection;
using Brenmark.Events;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>
/// Lists and listener lists that registered members take or give (a dropdown's options, a trigger's
/// entries, a scroll view's value event) get their class too, named after their element type:
/// "System.Collections.Generic.List_OptionData", "Brenmark.Events.EventList_Vector2".
/// </summary>
internal static class GenericInstances
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    public static void Register(ApiTable api)
    {
        var found = new List<Type>();
        foreach (var (type, _) in api.Classes.ToList())
            foreach (var used in UsedTypes(type))
                if (Kind(used) is not null && !found.Contains(used)) found.Add(used);

        var names = new HashSet<string>(api.Classes.Select(c => c.Path), StringComparer.Ordinal);
        foreach (var type in found)
        {
            var (module, prefix) = Kind(type)!.Value;
            var element = type.GetGenericArguments()[0];
            // An element with no script name falls back to its CLR name, which for int would give
            // "List_Int32".
            var name = prefix + "_" + (api.ScriptName(element) ?? element.Name);
            // A path already taken is left as it is; the first registration wins.
            if (names.Add(module + "." + name)) api.Add(type, module, name);
        }
    }

    private static (string Module, string Prefix)? Kind(Type type)
    {
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return null;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>)) return ("System.Collections.Generic", "List");
        if (definition == typeof(EventList<>)) return (EngineEventsApi.Events, "EventList");
        return null;
    }

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        foreach (var p in type.GetProperties(Members)) yield return p.PropertyType;
        foreach (var f in type.GetFields(Members)) yield return f.FieldType;
        foreach (var m in type.GetMethods(Members))
        {
            if (m.IsGenericMethodDefinition) continue;
            yield return m.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
        }
        // Catches a class derived from, say, EventList<int>, even when no member mentions that
        // type.
        for (var b = type.BaseType; b is not null; b = b.BaseType) yield return b;
    }
}
