using System.Reflection;
using Brenmark.Logging;
using Brenmark.Lua;
using Korvane.Bundles;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Script;
using Korvane.UI.Panels;
using Korvane.UI.Sound;

namespace Korvane.ScriptApi;

/// <summary>Manager lookups and two data relays for the scripts.</summary>
public static class LuaHelper
{
    /// <summary>
    /// The host class scripts reach by that name ("Vasquill.Util", "GridAndLoop"), looked up in the running
    /// script host's binding table; the engine's and the platform library's classes are not the host's own.
    /// </summary>
    public static Type? GetType(string classname) =>
        string.IsNullOrEmpty(classname) || Host.Current.Get<ScriptHooks>().ScriptHost?.Api?.Find(classname) is not { } type || type.Assembly != s_ownCode ? null : type;

    public static PanelManager? GetPanelManager() => FindManager<PanelManager>("PanelManager");

    public static SoundManager? GetSoundManager() => FindManager<SoundManager>("SoundManager");

    public static NetworkManager? GetNetManager() => FindManager<NetworkManager>("NetworkManager");

    /// <summary>
    /// The manager registered as "ResourceManager". Start-up registers none under that name, so this is none;
    /// the bundle managers are reached through the bundle-set registry.
    /// </summary>
    public static ResourceManager? GetResManager() => FindManager<ResourceManager>("ResourceManager");

    /// <summary>The bundle-set registry, registered as "ResourceManagerList".</summary>
    public static ResourceManagerList? GetResListManager() => FindManager<ResourceManagerList>("ResourceManagerList");

    /// <summary>Calls func with the bytes (a string of the same bytes in the script), then logs their count.</summary>
    public static void OnCallLuaFunc(byte[]? data, ScriptFunction? func)
    {
        func?.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
    }

    /// <summary>Logs the text and its length, then calls func with it.</summary>
    public static void OnJsonCallFunc(string? data, ScriptFunction? func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        func?.Call(data);
    }

    /// <summary>The manager registered under name when it is a T; none when unregistered or of another class.</summary>
    internal static T? FindManager<T>(string name) where T : class => Host.Current.Managers.Find<T>(name);

    private static readonly Assembly s_ownCode = typeof(LuaHelper).Assembly;
}
