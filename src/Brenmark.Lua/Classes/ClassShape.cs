/*
 * Works out by reflection which public members of a type scripts may use. Of builds a new shape in
 * a single pass: a concrete delegate type returns early with at most its Invoke, while other types
 * go through constructors, indexer, events, methods, properties and fields. Indexer and events
 * come before methods because their accessor names decide which special-name methods survive the
 * filter. Hidden and Supported remove members, and MostDerived settles which declaration wins when
 * base and derived types both declare one.
 */
using System.Reflection;
using Brenmark.Scenes;

namespace Brenmark.Lua.Classes;

/// <summary>The script-visible members of one class, bases included, as found by reflection once at registration.</summary>
internal sealed class ClassShape
{
    /// <summary>
    /// Without FlattenHierarchy, reflection would leave out the public static members of base
    /// classes.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public List<ConstructorInfo> Constructors { get; } = [];
    public bool HasDefaultValueConstructor { get; private set; }
    public List<(string Name, bool IsStatic, List<MethodInfo> Overloads)> Methods { get; } = [];
    public List<PropertyInfo> Properties { get; } = [];
    public List<FieldInfo> Fields { get; } = [];
    public List<EventInfo> Events { get; } = [];
    public PropertyInfo? Indexer { get; private set; }

    public static ClassShape Of(Type type)
    {
        var shape = new ClassShape();
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            // a handler or callback type: scripts call it (and combine it through its metamethods); the
            // machinery every delegate carries (BeginInvoke, GetObjectData, DynamicInvoke ...) is not theirs
            if (type.GetMethod("Invoke") is { } invoke && Supported(invoke)) shape.Methods.Add(("Invoke", false, [invoke]));
            return shape;
        }
        // Components live on scene objects (AddComponent), so scripts get no constructor for them.
        if (!type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type))
        {
            shape.Constructors.AddRange(type.GetConstructors().Where(c => !Hidden(c) && Supported(c)));
            // GetConstructors does not report a struct's implicit parameterless constructor, so a
            // struct declaring only (int, int) lists one constructor and sets this flag.
            shape.HasDefaultValueConstructor = type.IsValueType && !shape.Constructors.Any(c => c.GetParameters().Length == 0);
        }

        var indexers = type.GetProperties(Flags).Where(p => p.GetIndexParameters().Length == 1 && !Hidden(p)).ToList();
        shape.Indexer = MostDerived(indexers).FirstOrDefault();
        // Accessors are special-name methods, which the method filter drops unless their name is
        // here; ordinary property getters and operators therefore stay out.
        var accessorNames = new HashSet<string>();
        if (shape.Indexer is { } indexer)
        {
            if (indexer.GetMethod is { IsPublic: true } g) accessorNames.Add(g.Name);
            if (indexer.SetMethod is { IsPublic: true } s) accessorNames.Add(s.Name);
        }
        foreach (var e in type.GetEvents(Flags).Where(e => !Hidden(e)))
        {
            shape.Events.Add(e);
            if (e.AddMethod is { IsPublic: true } a) accessorNames.Add(a.Name);
            if (e.RemoveMethod is { IsPublic: true } r) accessorNames.Add(r.Name);
        }

        // Methods declared by object are dropped, but a class's own ToString override has that
        // class as DeclaringType and stays.
        var methods = type.GetMethods(Flags)
            .Where(m => m.DeclaringType != typeof(object) && !m.IsGenericMethodDefinition && !Hidden(m) && Supported(m))
            .Where(m => !m.IsSpecialName || accessorNames.Contains(m.Name));
        // Static and instance methods sharing a name become separate entries, since only instance
        // calls carry a self argument.
        foreach (var group in methods.GroupBy(m => (m.Name, m.IsStatic)))
        {
            // If a derived class redeclares Foo(int) with new, both share the key System.Int32 and
            // the deeper one is kept; Foo(string) remains another overload.
            var overloads = group
                .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
                .Select(sameSignature => MostDerived(sameSignature).First())
                .ToList();
            shape.Methods.Add((group.Key.Name, group.Key.IsStatic, overloads));
        }

        // Sorting precedes grouping because GroupBy keeps source order, which makes First the most
        // derived declaration.
        shape.Properties.AddRange(MostDerived(type.GetProperties(Flags).Where(p => p.GetIndexParameters().Length == 0 && !Hidden(p)))
            .GroupBy(p => p.Name).Select(g => g.First()));
        shape.Fields.AddRange(type.GetFields(Flags).Where(f => !Hidden(f)).GroupBy(f => f.Name).Select(g => MostDerived(g).First()));
        return shape;
    }

    private static IEnumerable<T> MostDerived<T>(IEnumerable<T> members) where T : MemberInfo =>
        members.OrderByDescending(m => Depth(m.DeclaringType));

    /// <summary>
    /// Counts the type and its bases: object is 1, a class directly below it 2, null 0.
    /// </summary>
    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type is not null; type = type.BaseType) depth++;
        return depth;
    }

    /// <summary>
    /// Reflection's IsDefined ignores inheritance for properties, so an overriding property is
    /// checked through the type that first declared its getter.
    /// </summary>
    private static bool Hidden(MemberInfo member) =>
        member.IsDefined(typeof(ScriptHiddenAttribute), true)
        || member is MethodInfo m && m.GetBaseDefinition() is { } b && b != m && b.IsDefined(typeof(ScriptHiddenAttribute), false)
        || member is PropertyInfo p && p.GetMethod?.GetBaseDefinition().DeclaringType is { } d && d != p.DeclaringType
           && d.GetProperty(p.Name, Flags)?.IsDefined(typeof(ScriptHiddenAttribute), false) == true;

    /// <summary>By-ref, pointer and open generic parameters have no script form.</summary>
    private static bool Supported(MethodBase method) =>
        !method.ContainsGenericParameters
        && method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)
        && (method is not MethodInfo mi || !mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer && !mi.ReturnType.IsByRefLike);
}
