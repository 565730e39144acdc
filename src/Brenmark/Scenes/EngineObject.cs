using Brenmark.Inputs;

namespace Brenmark.Scenes;

/// <summary>
/// Base of everything that can be destroyed. A destroyed object says so, so caches can tell and refill.
/// </summary>
public abstract partial class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    private bool _destroyed;

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed == value) return;
            _destroyed = value;
            SceneVersion.Touch();
            // graphics draw from assets without a change of their own look when one goes
            if (this is not SceneObject and not Component) SceneVersion.TouchDrawEpoch();
        }
    }

    /// <summary>True when the reference is null or its object has been destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
