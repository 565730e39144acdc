namespace Vasquill;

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

    /// <summary>Base of every download of the update; becomes the CDN base when the CDN answers.</summary>
    public static string WebUrl { get; set; } = ServerSettings.Defaults.WebUrl;

    /// <summary>The test download server; only the scripts read it.</summary>
    public static string WebUrlTest { get; internal set; } = ServerSettings.Defaults.WebUrlTest;

    public static string UserId { get; set; } = "";

    public static int SocketPort { get; set; }

    public static string SocketAddress { get; set; } = "";

    public static List<object?> Resolutions { get; set; } = [];

    /// <summary>The engine's application data path + "/Korvane".</summary>
    public static string FrameworkRoot => Brenmark.Application.DataPath + "/Korvane";
}
