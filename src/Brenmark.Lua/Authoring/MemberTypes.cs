using System.Reflection;
using Brenmark.Lua.Classes;

namespace Brenmark.Lua.Authoring;

/// <summary>The annotation types of one binding entry: a value type for variables, signatures for calls.</summary>
public static class MemberTypes
{
    /// <summary>The type of a field, property, indexer value, enum value or event handler.</summary>
    public static string ValueType(BindingEntry entry, LuaTypeMapper types)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(types);
        return (entry.Members.Count > 0 ? entry.Members[0] : null) switch
        {
            FieldInfo when entry.Kind == "enum value" => "integer",
            FieldInfo f => types.Map(f.FieldType) ?? "any",
            PropertyInfo p => types.Map(p.PropertyType) ?? "any",
            EventInfo e => types.Map(e.EventHandlerType!) ?? "function",
            _ => "any",
        };
    }

    /// <summary>One signature per overload of a method or constructor; empty for other kinds.</summary>
    public static IReadOnlyList<MemberSignature> Signatures(BindingEntry entry, LuaTypeMapper types)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.Members.OfType<MethodBase>().Select(m => MemberSignature.Of(m, types)).ToList();
    }

    /// <summary>The nearest registered base class, for "Button : Selectable".</summary>
    public static string? BaseName(ApiClass cls, IReadOnlyDictionary<Type, string> registered)
    {
        ArgumentNullException.ThrowIfNull(cls);
        ArgumentNullException.ThrowIfNull(registered);
        for (var t = cls.Type?.BaseType; t is not null; t = t.BaseType)
            if (registered.TryGetValue(t, out var name)) return name;
        return null;
    }
}
