namespace Brenmark;

/// <summary>
/// Base of everything that can be destroyed. A destroyed object says so, so caches can tell and refill.
/// (The scene model fills in Destroy, Instantiate and the rest.)
/// </summary>
public abstract partial class EngineObject
{
    public string Name { get; set; } = "";

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the reference is null or its object has been destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
