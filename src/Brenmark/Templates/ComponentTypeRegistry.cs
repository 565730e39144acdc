using System.Reflection;
using Brenmark.Scenes;

namespace Brenmark.Templates;

/// <summary>
/// Component types by the names templates use: the simple type name and the full name both work, and
/// for the engine's own types the name a template has always given them ("Brenmark.Scenes.RectTransform"),
/// whichever namespace of the engine holds them. <see cref="Shared"/> starts with the engine's own
/// types; each subsystem registers its assembly.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentTypeRegistry()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    public static ComponentTypeRegistry Shared { get; } = new();

    /// <summary>Registers a type under its simple and full names (and an extra alias when given).</summary>
    public void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"not a concrete component type: {type.FullName}", nameof(type));
        lock (_lock)
        {
            _byName.TryAdd(type.Name, type); // the first type of a simple name keeps it; full names stay unique
            _byName[type.FullName ?? type.Name] = type;
            if (ComponentNames.IsEngineType(type)) _byName.TryAdd(ComponentNames.EngineName + type.Name, type);
            if (alias is not null) _byName[alias] = type;
        }
    }

    public void Register<T>(string? alias = null) where T : Component => Register(typeof(T), alias);

    /// <summary>Registers every public concrete component type of an assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition) Register(t);
    }

    public Type? Find(string name)
    {
        lock (_lock) return _byName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>The name templates store for a type: the simple name when it maps back to the type, else the full name.</summary>
    public string NameOf(Type type)
    {
        lock (_lock)
            return _byName.TryGetValue(type.Name, out var t) && t == type ? type.Name : type.FullName ?? type.Name;
    }
}
