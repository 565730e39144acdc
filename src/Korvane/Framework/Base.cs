using Brenmark.Scenes;

namespace Korvane.Framework;

/// <summary>
/// Base of every host component that talks to the facade or to a manager. A manager is cached on first
/// use and looked up again once the cached one has been destroyed.
/// </summary>
public partial class Base : Behaviour
{
    private Facade? m_Facade;

    protected Facade facade => m_Facade ??= Facade.Of(Host);

    /// <summary>The host this component belongs to: its engine's.</summary>
    protected Host Host => Host.Of(this);

    /// <summary>The cached manager, refilled from the registry when empty or destroyed.</summary>
    protected T? Cached<T>(ref T? cache, string name) where T : Component
    {
        if (cache is null || cache.IsDestroyed) cache = facade.GetManager<T>(name);
        return cache;
    }
}
