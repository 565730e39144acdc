using Brenmark.Logging;
using Korvane.Bundles;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Utilities;

namespace Korvane.Delivery;

public partial class GameManager
{
    public const string InitializingText = "正在初始化...";

    /// <summary>Opens the UI set, then the main set, then starts the scripts.</summary>
    public void OnResourceInited()
    {
        var ui = facade.GetManager<ResourceManager>(HostConstants.UiBundleSet);
        var main = facade.GetManager<ResourceManager>(HostConstants.MainBundleSet);
        if (ui is null || main is null)
        {
            Log.Error("OnResourceInited: the bundle sets are not registered");
            return;
        }
        ui.SetDir(HostConstants.UiBundleSet + "/");
        ui.Initialize(HostConstants.UiBundleSet, () => main.Initialize(HostConstants.MainBundleSet, () =>
        {
            Log.Info("Initialize App OK!!!");
            OnInitialize();
        }));
    }

    /// <summary>Starts the script runtime and calls the scripts' start functions; a script error ends it at that step.</summary>
    public void OnInitialize()
    {
        var lua = LuaManager;
        if (lua is null)
        {
            Log.Error("OnInitialize: no script host");
            return;
        }
        try
        {
            lua.InitStart();
            lua.DoFile("Logic/Game");
            lua.DoFile("Logic/Network");
            NetManager?.OnInit();
            // the package the data folder holds now (an update may have brought a newer one than the installation's)
            var installed = HostPaths.DataPath + "package.txt";
            if (File.Exists(installed)) gamepackage = TextFiles.FirstLine(installed);
            Host.Get<ScriptHooks>().CallNamed("Game", "PackAge", gamepackage);
            Host.Get<ScriptHooks>().CallNamed("Game", "OnInitOK");
        }
        catch (Exception e) when (e is Brenmark.Lua.ScriptException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Error("OnInitialize: " + e.Message);
            return;
        }
        Send(NotiConst.UPDATE_MESSAGE, InitializingText);
        Host.Get<DeliveryState>().ScriptsStarted = true;
    }
}
