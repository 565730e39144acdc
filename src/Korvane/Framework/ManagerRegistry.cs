using Brenmark.Scenes;

namespace Korvane.Framework;

/// <summary>
/// The managers of one host by registered name, and the holder object they sit on. Main thread only,
/// like the scene objects it holds.
/// </summary>
public sealed class ManagerRegistry
{
    public const string HolderName = "GameManager";

    private readonly Dictionary<string, object> _byName = new(StringComparer.Ordinal);
    private SceneObject? _holder;

    /// <summary>The holder of the managers, looked up by name and cached until it is destroyed.</summary>
    public SceneObject? Holder
    {
        get
        {
            if (_holder is null || _holder.IsDestroyed) _holder = SceneObject.Find(HolderName);
            return _holder;
        }
    }

    /// <summary>What is registered under name, or none.</summary>
    public object? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The manager registered under name when it is a T; none when unregistered, destroyed or of another class.</summary>
    public T? Find<T>(string name) where T : class =>
        Find(name) is T found && found is not EngineObject { IsDestroyed: true } ? found : null;

    /// <summary>Registers obj under name; a name that is taken keeps its object.</summary>
    public void Add(string name, object obj) => _byName.TryAdd(name, obj);

    /// <summary>Registers obj under name, in place of whatever was registered there.</summary>
    public void Set(string name, object obj) => _byName[name] = obj;

    /// <summary>Unregisters the name; true when something was registered under it.</summary>
    public bool Remove(string name) => _byName.Remove(name);
}
