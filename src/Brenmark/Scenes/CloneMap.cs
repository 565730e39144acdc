namespace Brenmark.Scenes;

/// <summary>Original-to-copy pairs of one Instantiate call.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of an object of the cloned tree, or the object itself when it lies outside it.</summary>
    public T? Remap<T>(T? original) where T : EngineObject =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original;

    public bool Contains(EngineObject original) => _map.ContainsKey(original);
}
