using Brenmark.Platform;

namespace Korvane.Configuration;

/// <summary>Where the data folder and the packaged content are, and how the host names its platform.</summary>
public static class HostPaths
{
    /// <summary>The writable data folder, ending with "/".</summary>
    public static string DataPath
    {
        get
        {
            var name = HostConstants.AppName.ToLowerInvariant();
            if (Application.IsMobilePlatform) return Application.PersistentDataPath + "/" + name + "/";
            if (Application.Platform == PlatformKind.MacEditor)
            {
                // the editor's data path is the project's assets folder; the data folder is its sibling
                var dataPath = Application.DataPath;
                return dataPath[..(dataPath.LastIndexOf('/') + 1)] + name + "/";
            }
            if (Application.IsEditor) return "c:/" + name + "/";
            // a player beside "korvane_Data" keeps its data in "korvane"; other spellings are used as they are
            return Application.DataPath.Replace(name + "_Data", name, StringComparison.Ordinal) + "/";
        }
    }

    /// <summary>The packaged content folder as a web request expects it, ending with "/".</summary>
    public static string ContentUrl => Application.Platform switch
    {
        PlatformKind.IOS => "file://" + Application.PackagedContentPath + "/",
        // on Android the packaged folder is already a URL into the package
        PlatformKind.Android => Application.PackagedContentPath + "/",
        // elsewhere the packaged folder (by default the data path + "/StreamingAssets")
        _ => Application.PackagedContentPath + "/",
    };

    /// <summary>The URL prefix under which the bundle sets read from the data folder.</summary>
    public static string BundleUrl => Application.IsEditor
        ? "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/"
        : "file:///" + DataPath;

    /// <summary>A download base plus this platform's folder.</summary>
    public static string PlatformWebUrl(string webUrl) => webUrl + Platform + "/";

    /// <summary>The engine's application data path + "/Korvane".</summary>
    public static string FrameworkRoot => Application.DataPath + "/Korvane";

    /// <summary>The platform name the update server knows.</summary>
    public static string Platform => Application.Platform switch
    {
        PlatformKind.Android => "android",
        PlatformKind.IOS => "ios",
        _ => "windows",
    };
}
