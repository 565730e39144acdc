using Korvane.Framework;

namespace Korvane.Configuration;

/// <summary>The configuration constants and the few values that change while the host runs, as scripts see them.</summary>
public static class AppConst
{
    public const bool DebugMode = HostConstants.DebugMode;
    public const bool ExampleMode = HostConstants.ExampleMode;
    public const bool UpdateMode = HostConstants.UpdateMode;
    public const bool LuaByteMode = HostConstants.LuaByteMode;
    public const bool LuaBundleMode = HostConstants.LuaBundleMode;
    public const int TimerInterval = HostConstants.TimerInterval;
    public const int GameFrameRate = HostConstants.GameFrameRate;
    public const string AppName = HostConstants.AppName;
    public const string LuaTempDir = HostConstants.LuaTempDir;
    public const string AppPrefix = HostConstants.AppPrefix;
    public const string ExtName = HostConstants.BundleExtension;
    public const string AssetDir = HostConstants.MainBundleSet;
    public const string SecondaryResources = HostConstants.UiBundleSet;

    private static DeliveryState State => Host.Current.Get<DeliveryState>();

    /// <summary>Base of every download of the update; becomes the CDN base when the CDN answers.</summary>
    public static string WebUrl { get => State.WebUrl; set => State.WebUrl = value; }

    /// <summary>The test download server; only the scripts read it.</summary>
    public static string WebUrlTest { get => State.WebUrlTest; internal set => State.WebUrlTest = value; }

    public static string UserId { get => State.UserId; set => State.UserId = value; }

    public static int SocketPort { get => State.SocketPort; set => State.SocketPort = value; }

    public static string SocketAddress { get => State.SocketAddress; set => State.SocketAddress = value; }

    public static List<object?> Resolutions { get => State.Resolutions; set => State.Resolutions = value; }

    /// <summary>The engine's application data path + "/Korvane".</summary>
    public static string FrameworkRoot => HostPaths.FrameworkRoot;
}
