using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Scenes;
using Korvane.Bundles;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Media.Voice;
using Korvane.Network;
using Korvane.Script;

namespace Korvane.Delivery;

/// <summary>
/// Brings the content onto the device and hands over to the scripts: loading window, first-run
/// extraction, remote update, bundle sets, script start. Afterwards it relays key presses and native
/// reports to the scripts and shuts the network and the script runtime down at the end.
/// Every multi-step operation is a routine of this component; nothing blocks the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the scripts and the native side call these on the manager instance")]
public partial class GameManager : Manager
{
    public const string DisplayName = "Korvane";

    private LuaManager? _scripts;
    private NetworkManager? _network;
    private ThreadManager? _threads;
    private readonly List<string> downloadFiles = [];
    private string gamepackage = "";
    private int doneCount;
    private readonly int indicatorStep = 10;

    private LuaManager? LuaManager => Cached(ref _scripts, ManagerName.Lua);

    private NetworkManager? NetManager => Cached(ref _network, ManagerName.Network);

    private ThreadManager? ThreadManager => Cached(ref _threads, ManagerName.Thread);

    /// <summary>The packaged content's package number text.</summary>
    internal string GamePackage => gamepackage;

    /// <summary>Copies started by the current extraction.</summary>
    internal int DoneCount => doneCount;

    protected override void Awake()
    {
        // a new game manager (a new start) begins unstarted
        Host.Get<DeliveryState>().ScriptsStarted = false;
        Host.Get<DeliveryState>().UserId = DisplayName;
        DontDestroyOnLoad(SceneObject);
        var sets = facade.GetManager<ResourceManagerList>(ManagerName.ResourceList);
        if (sets is not null)
        {
            facade.AddManager(HostConstants.MainBundleSet, sets.AddResManage(HostConstants.MainBundleSet));
            facade.AddManager(HostConstants.UiBundleSet, sets.AddResManage(HostConstants.UiBundleSet));
        }
        else Log.Error("GameManager: no bundle-set registry");
        FinishInterruptedUpdate();
        Limits = Host.Get<DeliveryTuning>().Limits;
        SendVersionQueryAhead();
        onShowLoading();
    }

    /// <summary>Every press reaches the scripts once, in the frame it went down.</summary>
    protected override void Update()
    {
        if (Input.AnyKeyDown) Host.Get<ScriptHooks>().CallNamed("Game", "InputMessage");
    }

    protected override void OnApplicationQuit() => Host.Get<ScriptHooks>().CallNamed("Game", "QuitKorvaneCould");

    protected override void OnDestroy()
    {
        StopUpdate();
        VoiceChat.Shutdown(Host);
        var net = NetManager;
        if (net is not null && !net.IsDestroyed)
        {
            try { net.Unload(); }
            catch (Exception e) { Log.Error("GameManager: network unload failed: " + e.Message); }
        }
        var lua = LuaManager;
        if (lua is not null && !lua.IsDestroyed) lua.Close();
        Log.Info("~GameManager was destroyed");
    }

    /// <summary>A report of the native Android code, passed on unchanged.</summary>
    public void onAndroidCallback(string info) => Host.Get<ScriptHooks>().CallNamed("Game", "onAndroidCallback", info);

    /// <summary>A report of the native iOS code, passed on unchanged.</summary>
    public void onIosCallback(string info) => Host.Get<ScriptHooks>().CallNamed("Game", "onIosCallback", info);

    /// <summary>Sends a message on the bus (the loading view shows the delivery texts).</summary>
    private void Send(string name, object? body) => facade.SendMessageCommand(name, body);
}
