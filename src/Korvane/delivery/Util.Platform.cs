namespace Vasquill;

public static partial class Util
{
    /// <summary>Reads the engine's platform identity and folders; tests pose other situations through it.</summary>
    internal static Func<PlatformFacts> PlatformSource { get; set; } = DesktopPlayer;

    internal static PlatformFacts CurrentPlatform() => PlatformSource();

    private static PlatformFacts DesktopPlayer()
    {
        var dataPath = DesktopDataPath.Default();
        return new PlatformFacts(false, false, false, false, false, dataPath, dataPath, dataPath + "/StreamingAssets",
            Environment.CurrentDirectory);
    }
}
