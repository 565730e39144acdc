using Korvane.Framework;

namespace Korvane.Configuration;

/// <summary>The host's configuration constants and the few values that change while it runs.</summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool UpdateMode = true;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Korvane";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Korvane_";
    public const string ExtName = ".assetpak";
    public const string AssetDir = "StreamingAssets";
    public const string SecondaryResources = "ui";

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
    public static string FrameworkRoot => Brenmark.Application.DataPath + "/Korvane";
}
