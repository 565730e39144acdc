using Korvane.Framework;
using Brenmark;
using Korvane.Bundles;
using Korvane.Delivery;
using Korvane.Network;
using Korvane.Script;
using Korvane.UI.Panels;
using Korvane.UI.Pools;
using Korvane.UI.Sound;
using Korvane.UI.Timers;
using Korvane.Utilities;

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

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        foreach (var slot in Managers) AppFacade.Instance.AddManager(slot.Name, slot.Kind);
    }
}
