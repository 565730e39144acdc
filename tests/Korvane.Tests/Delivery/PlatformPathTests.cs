/*
 * Checks the folders, URLs and platform names that Util and AppConst derive from a set of platform
 * facts. Tests replace Util.PlatformSource with a function returning fixed facts, so any machine
 * can play Android, iOS, an editor or a desktop player. The source and the web URL are static
 * state, saved when a test instance is built and put back in Dispose.
 */
using Vasquill;

namespace Korvane.Tests.Delivery;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps these static
/// replacements from showing up in other tests of the same collection.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PlatformPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these initialisers run before the body
    /// changes anything.
    /// </summary>
    private readonly Func<PlatformFacts> _savedSource = Util.PlatformSource;
    private readonly string _savedWebUrl = AppConst.WebUrl;

    public void Dispose()
    {
        Util.PlatformSource = _savedSource;
        AppConst.WebUrl = _savedWebUrl;
    }

    /// <summary>
    /// The first flag is set for both phones and the second for both editors. The four strings are
    /// the data path, the writable folder, the streaming assets and the working directory.
    /// </summary>
    private static readonly PlatformFacts Android = new(true, false, false, false, true,
        "/data/app/base.apk", "/storage/emulated/0/Android/data/org.korvane/files", "jar:file:///data/app/base.apk!/assets", "/");
    private static readonly PlatformFacts Ios = new(true, false, false, true, false,
        "/var/containers/Bundle/Korvane.app/Data", "/var/mobile/Containers/Data/Documents", "/var/containers/Bundle/Korvane.app/Data/Raw", "/");
    private static readonly PlatformFacts OsxEditor = new(false, true, true, false, false,
        "/Users/dev/korvane/Assets", "/Users/dev/Library/korvane", "/Users/dev/korvane/Assets/StreamingAssets", "/Users/dev/korvane");
    /// <summary>
    /// The working directory has backslashes here; the relative path expected for this situation
    /// has forward slashes only.
    /// </summary>
    private static readonly PlatformFacts WindowsEditor = new(false, true, false, false, false,
        "C:/work/korvane/Assets", "C:/Users/dev/AppData/LocalLow/korvane", "C:/work/korvane/Assets/StreamingAssets", @"C:\work\korvane");
    private static readonly PlatformFacts PlayerLower = new(false, false, false, false, false,
        "D:/Games/korvane_Data", "C:/Users/dev/AppData/LocalLow/korvane", "D:/Games/korvane_Data/StreamingAssets", "D:/Games");
    /// <summary>
    /// Differs from PlayerLower only in the capital K, to pin down that the folder name is matched
    /// by case.
    /// </summary>
    private static readonly PlatformFacts PlayerCapital = PlayerLower with { DataPath = "D:/Games/Korvane_Data" };

    public static TheoryData<string, string, string, string, string> Situations => new()
    {
        // situation, DataPath, AppContentPath, GetRelativePath, GetPlatform
        { "android", "/storage/emulated/0/Android/data/org.korvane/files/korvane/", "jar:file:///data/app/base.apk!/assets/",
            "file:////storage/emulated/0/Android/data/org.korvane/files/korvane/", "android" },
        { "ios", "/var/mobile/Containers/Data/Documents/korvane/", "file:///var/containers/Bundle/Korvane.app/Data/Raw/",
            "file:////var/mobile/Containers/Data/Documents/korvane/", "ios" },
        { "osx-editor", "/Users/dev/korvane/korvane/", "/Users/dev/korvane/Assets/StreamingAssets/",
            "file:///Users/dev/korvane/Assets/StreamingAssets/", "windows" },
        { "windows-editor", "c:/korvane/", "C:/work/korvane/Assets/StreamingAssets/",
            "file://C:/work/korvane/Assets/StreamingAssets/", "windows" },
        { "player", "D:/Games/korvane/", "D:/Games/korvane_Data/StreamingAssets/", "file:///D:/Games/korvane/", "windows" },
        { "player-capital", "D:/Games/Korvane_Data/", "D:/Games/Korvane_Data/StreamingAssets/", "file:///D:/Games/Korvane_Data/", "windows" },
    };

    private static PlatformFacts Facts(string situation) => situation switch
    {
        "android" => Android,
        "ios" => Ios,
        "osx-editor" => OsxEditor,
        "windows-editor" => WindowsEditor,
        "player" => PlayerLower,
        "player-capital" => PlayerCapital,
        _ => throw new ArgumentOutOfRangeException(nameof(situation)),
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void Each_situation_finds_its_folders_and_platform_name(string situation, string dataPath, string content,
        string relative, string platform)
    {
        // Evaluated once outside the lambda, so an unknown situation name throws here and not
        // inside Util.
        var facts = Facts(situation);
        Util.PlatformSource = () => facts;
        Assert.Equal(dataPath, Util.DataPath);
        Assert.Equal(content, Util.AppContentPath());
        Assert.Equal(relative, Util.GetRelativePath());
        Assert.Equal(platform, Util.GetPlatform());
        Assert.Equal(facts.DataPath + "/Korvane", AppConst.FrameworkRoot);
    }

    [Theory]
    [InlineData("android", "android/")]
    [InlineData("ios", "ios/")]
    [InlineData("osx-editor", "windows/")]
    [InlineData("player", "windows/")]
    public void The_web_url_follows_the_cdn_switch(string situation, string folder)
    {
        var facts = Facts(situation);
        Util.PlatformSource = () => facts;
        AppConst.WebUrl = "http://download.example/";
        Assert.Equal("http://download.example/" + folder, Util.GetWebUrl());
        AppConst.WebUrl = "http://cdn.example/";
        Assert.Equal("http://cdn.example/" + folder, Util.GetWebUrl());
    }

    [Fact]
    public void The_desktop_data_path_sits_in_the_user_folder_and_its_data_folder_beside_it()
    {
        // The name must end in korvane_Data in lower case, because that is the form from which
        // Util.DataPath gets its sibling korvane/. The trailing slash of the input must not be
        // doubled.
        var dataPath = DesktopDataPath.Under("/home/ana/.local/share/");
        Assert.Equal("/home/ana/.local/share/korvane_Data", dataPath);
        Util.PlatformSource = () => PlayerLower with { DataPath = dataPath };
        Assert.Equal("/home/ana/.local/share/korvane/", Util.DataPath);
        Assert.Equal("/home/ana/.local/share/korvane_Data/StreamingAssets/", Util.AppContentPath());
    }
}
