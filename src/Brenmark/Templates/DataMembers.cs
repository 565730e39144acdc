/*
 * Reflects over a plain data type, caches the members that templates may store for it, and decides
 * which types count as such data; TemplateValueReader looks the members up by name and
 * TemplateWriter walks them in order.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Brenmark.Scenes;

namespace Brenmark.Templates;

/// <summary>Stored members of plain data types nested in components (public writable fields and properties).</summary>
internal static class DataMembers
{
    private static readonly ConcurrentDictionary<Type, ComponentMember[]> s_cache = new();

    public static ComponentMember[] For(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var list = new List<ComponentMember>();
        // Reflection promises no order, so sorting by metadata token keeps the written order
        // steady. Readonly fields are left out because the reader has to set what the writer
        // stored.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken))
            if (!f.IsInitOnly && !f.IsDefined(typeof(TemplateIgnoreAttribute), true)) list.Add(new ComponentMember(f));
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public).OrderBy(p => p.MetadataToken))
            if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                && !p.IsDefined(typeof(TemplateIgnoreAttribute), true)) list.Add(new ComponentMember(p));
        return [.. list];
    });

    /// <summary>
    /// Names match by exact case; null means no such member, which the reader reports as an unknown
    /// field.
    /// </summary>
    public static ComponentMember? Find(Type type, string name) => For(type).FirstOrDefault(m => m.Name == name);

    /// <summary>Types stored as a JSON object of their members.</summary>
    public static bool IsPlainData(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type)
        && !typeof(Delegate).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
}
