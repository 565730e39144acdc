namespace Korvane.Configuration;

/// <summary>The host's fixed configuration: its name, the bundle sets and their file extension, the pacing.</summary>
public static class HostConstants
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool UpdateMode = true;
    public const bool LuaByteMode = false;

    /// <summary>Scripts come from plain files under the data folder, not from script bundles.</summary>
    public const bool LuaBundleMode = false;

    /// <summary>Seconds between two ticks of the timer manager.</summary>
    public const int TimerInterval = 1;

    public const int GameFrameRate = 30;
    public const string AppName = "Korvane";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Korvane_";

    /// <summary>The file extension of every bundle.</summary>
    public const string BundleExtension = ".assetpak";

    /// <summary>The bundle set of the main content, and the folder of the packaged content.</summary>
    public const string MainBundleSet = "StreamingAssets";

    /// <summary>The bundle set of the user interface (the loading window's too).</summary>
    public const string UiBundleSet = "ui";
}
