using Korvane.Configuration;

namespace Korvane.Utilities;

/// <summary>Where the data folder and the packaged content are, and how the host names its platform.</summary>
public static partial class Util
{
    /// <summary>The writable data folder, ending with "/".</summary>
    public static string DataPath => HostPaths.DataPath;

    /// <summary>The packaged content folder as a web request expects it, ending with "/".</summary>
    public static string AppContentPath() => HostPaths.ContentUrl;

    /// <summary>The URL prefix under which the bundle sets read from the data folder.</summary>
    public static string GetRelativePath() => HostPaths.BundleUrl;

    /// <summary>The download base plus this platform's folder; follows changes of <see cref="AppConst.WebUrl"/>.</summary>
    public static string GetWebUrl() => HostPaths.PlatformWebUrl(AppConst.WebUrl);

    /// <summary>The platform name the update server knows.</summary>
    public static string GetPlatform() => HostPaths.Platform;
}
