using Brenmark.Scenes;

namespace Korvane.Framework;

/// <summary>The manager registry half of the facade: managers are components of one holder object, found by name.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the registry is reached through the facade instance")]
public partial class Facade
{
    public const string HolderName = ManagerRegistry.HolderName;

    private ManagerRegistry Registry => _host.Managers;

    /// <summary>The holder of the managers, looked up by name and cached until it is destroyed.</summary>
    public SceneObject? AppGameManager => Registry.Holder;

    /// <summary>Registers obj under typeName; a name that is taken keeps its object.</summary>
    public void AddManager(string typeName, object obj)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(obj);
        Registry.Add(typeName, obj);
    }

    /// <summary>Makes sure a T is registered under typeName, adding one to the holder object when none is.</summary>
    public T AddManager<T>(string typeName) where T : Component => (T)AddManager(typeName, typeof(T));

    /// <summary>The same for a kind known only at run time.</summary>
    public Component AddManager(string typeName, Type kind)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(kind);
        var registry = Registry;
        if (registry.Find(typeName) is { } existing)
        {
            if (!kind.IsInstanceOfType(existing))
                throw new InvalidOperationException($"manager {typeName} is a {existing.GetType().Name}, not a {kind.Name}");
            return (Component)existing;
        }
        var holder = registry.Holder ?? throw new InvalidOperationException("the scene has no object named " + HolderName);
        var added = holder.AddComponent(kind);
        // the new component is what the name stands for, even when its creation step registered
        // something under the name first
        registry.Set(typeName, added);
        return added;
    }

    /// <summary>The manager registered under typeName; none when the name is free; an error when it is not a T.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (Registry.Find(typeName) is not { } found) return null;
        return found as T ?? throw new InvalidOperationException($"manager {typeName} is a {found.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Unregisters the name, destroying a registered component first.</summary>
    public void RemoveManager(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (Registry.Find(typeName) is not { } found) return;
        if (found is Component component) EngineObject.Destroy(component);
        Registry.Remove(typeName);
    }
}
