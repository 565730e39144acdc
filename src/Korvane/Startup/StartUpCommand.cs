using Korvane.Bundles;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Script;
using Korvane.UI.Panels;
using Korvane.UI.Pools;
using Korvane.UI.Sound;
using Korvane.UI.Timers;

namespace Korvane.Startup;

/// <summary>Creates the managers on the holder object, in order, each under its name.</summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>
    /// The managers in creation order, each under its name. The game manager must stay last: its creation
    /// starts content delivery and expects every other manager registered.
    /// </summary>
    public static readonly IReadOnlyList<ManagerSlot> Managers =
    [
        new(ManagerName.Lua, typeof(LuaManager)),
        new(ManagerName.ResourceList, typeof(ResourceManagerList)),
        new(ManagerName.Panel, typeof(PanelManager)),
        new(ManagerName.Sound, typeof(SoundManager)),
        new(ManagerName.Timer, typeof(TimerManager)),
        new(ManagerName.Network, typeof(NetworkManager)),
        new(ManagerName.Thread, typeof(ThreadManager)),
        new(ManagerName.ObjectPool, typeof(ObjectPoolManager)),
        new(ManagerName.Game, typeof(GameManager)),
    ];

    // Nothing in this host's environment can be missing (what Util.CheckEnvironment tells scripts), so
    // start-up always goes on.
    public override void Execute(IMessage message)
    {
        var facade = AppFacade.Of(Host);
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        foreach (var slot in Managers) facade.AddManager(slot.Name, slot.Kind);
    }
}
