using Brenmark;
using Korvane.Bundles;
using Korvane.Delivery;
using Korvane.Network;
using Korvane.Script;
using Korvane.UI.Pools;
using Korvane.UI.Sound;
using Korvane.UI.Timers;

namespace Korvane.Framework;

/// <summary>
/// Base of every host component that talks to the facade or to a manager. Each manager is cached on first
/// use and looked up again once the cached one has been destroyed.
/// </summary>
public partial class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    /// <summary>Nothing is registered under "ResourceManager": the bundle managers go by their set names.</summary>
    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    /// <summary>Registered as "TimeManager".</summary>
    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    /// <summary>The cached manager, refilled from the registry when empty or destroyed.</summary>
    protected T? Cached<T>(ref T? cache, string name) where T : Component
    {
        if (cache is null || cache.IsDestroyed) cache = facade.GetManager<T>(name);
        return cache;
    }
}
