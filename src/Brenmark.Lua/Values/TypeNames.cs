/*
 * Builds a type's display name without namespaces, recursing through generic arguments or
 * declaring types.
 */
namespace Brenmark.Lua.Values;

/// <summary>Short, readable type names for error messages.</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (type.IsGenericType)
        {
            // Reflection ends a generic name with a tick and the arity, cut here: List<int> gives
            // List<Int32>.
            var name = type.Name;
            var tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            return name + "<" + string.Join(", ", type.GetGenericArguments().Select(Of)) + ">";
        }
        return type.IsNested ? Of(type.DeclaringType!) + "." + type.Name : type.Name;
    }
}
