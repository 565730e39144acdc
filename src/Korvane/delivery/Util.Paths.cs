namespace Vasquill;

/// <summary>Where the data folder and the packaged content are, and how the host names its platform.</summary>
public static partial class Util
{
    /// <summary>The writable data folder, ending with "/".</summary>
    public static string DataPath => DataPathFor(CurrentPlatform());

    /// <summary>The packaged content folder as a web request expects it, ending with "/".</summary>
    public static string AppContentPath() => AppContentPathFor(CurrentPlatform());

    /// <summary>The URL prefix under which the bundle sets read from the data folder.</summary>
    public static string GetRelativePath() => RelativePathFor(CurrentPlatform());

    /// <summary>The download base plus this platform's folder; follows changes of <see cref="AppConst.WebUrl"/>.</summary>
    public static string GetWebUrl() => AppConst.WebUrl + GetPlatform() + "/";

    /// <summary>The platform name the update server knows.</summary>
    public static string GetPlatform() => PlatformName(CurrentPlatform());

    internal static string DataPathFor(PlatformFacts p)
    {
        var name = AppConst.AppName.ToLowerInvariant();
        if (p.IsMobile) return p.PersistentDataPath + "/" + name + "/";
        if (p.IsOsxEditor)
        {
            // the editor's data path is the project's assets folder; the data folder is its sibling
            var cut = p.DataPath.LastIndexOf('/');
            return p.DataPath[..(cut + 1)] + name + "/";
        }
        if (p.IsEditor) return "c:/" + name + "/";
        return p.DataPath.Replace(name + "_Data", name, StringComparison.Ordinal) + "/";
    }

    internal static string AppContentPathFor(PlatformFacts p)
    {
        if (p.IsIos) return "file://" + p.StreamingAssetsPath + "/";
        if (p.IsAndroid) return p.StreamingAssetsPath + "/";
        return p.DataPath + "/StreamingAssets/";
    }

    internal static string RelativePathFor(PlatformFacts p)
    {
        if (p.IsEditor) return "file://" + p.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
        return "file:///" + DataPathFor(p);
    }

    internal static string PlatformName(PlatformFacts p) => p.IsAndroid ? "android" : p.IsIos ? "ios" : "windows";
}
