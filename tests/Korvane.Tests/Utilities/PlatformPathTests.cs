/*
 * Checks how Util turns the engine's platform and folders into the data path, the packaged content
 * path, the bundle address, the platform name and the web address. Pose sets the engine's values
 * first, and Util is then read against the expected texts, so no real device or folder is needed.
 * Desktop players derive their data folder from the engine's data path, phones from the persistent
 * one.
 */
using Brenmark.Platform;
using Korvane.Configuration;
using Korvane.Delivery;
using Korvane.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public sealed class PlatformPathTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);

    public void Dispose() => _engine.Dispose();

    private void Pose(PlatformKind platform, string dataPath, string persistent = "/persistent", string packaged = "/packaged")
    {
        _engine.App.Platform = platform;
        _engine.App.DataPath = dataPath;
        _engine.App.PersistentDataPath = persistent;
        _engine.App.PackagedContentPath = packaged;
    }

    public static TheoryData<PlatformKind, string, string, string, string, string> Situations => new()
    {
        // platform, engine data path, DataPath, AppContentPath, GetRelativePath, GetPlatform
        { PlatformKind.Android, "/data/app/base.apk", "/storage/emulated/0/files/korvane/", "jar:file:///data/app/base.apk!/assets/",
            "file:////storage/emulated/0/files/korvane/", "android" },
        { PlatformKind.IOS, "/var/containers/Korvane.app/Data", "/var/mobile/Documents/korvane/", "file:///var/containers/Korvane.app/Data/Raw/",
            "file:////var/mobile/Documents/korvane/", "ios" },
        { PlatformKind.MacEditor, "/Users/dev/korvane/Assets", "/Users/dev/korvane/korvane/", "/Users/dev/korvane/Assets/StreamingAssets/",
            "", "windows" },
        { PlatformKind.WindowsEditor, "C:/work/korvane/Assets", "c:/korvane/", "C:/work/korvane/Assets/StreamingAssets/", "", "windows" },
        { PlatformKind.LinuxEditor, "/home/dev/korvane/Assets", "c:/korvane/", "/home/dev/korvane/Assets/StreamingAssets/", "", "windows" },
        { PlatformKind.WindowsPlayer, "D:/Games/korvane_Data", "D:/Games/korvane/", "D:/Games/korvane_Data/StreamingAssets/",
            "file:///D:/Games/korvane/", "windows" },
        { PlatformKind.WindowsPlayer, "D:/Games/Korvane_Data", "D:/Games/Korvane_Data/", "D:/Games/Korvane_Data/StreamingAssets/",
            "file:///D:/Games/Korvane_Data/", "windows" },
        { PlatformKind.MacPlayer, "/Applications/korvane_Data/korvane_Data", "/Applications/korvane/korvane/",
            "/Applications/korvane_Data/korvane_Data/StreamingAssets/", "file:////Applications/korvane/korvane/", "windows" },
        { PlatformKind.LinuxPlayer, "/home/ana/.local/share/korvane_Data", "/home/ana/.local/share/korvane/",
            "/home/ana/.local/share/korvane_Data/StreamingAssets/", "file:////home/ana/.local/share/korvane/", "windows" },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void Each_situation_finds_its_folders_and_platform_name(PlatformKind platform, string dataPath, string expectedData,
        string content, string relative, string name)
    {
        // Only the phone rows depend on this folder; the desktop rows get the Android value and
        // their expected paths show no trace of it.
        var persistent = platform == PlatformKind.IOS ? "/var/mobile/Documents" : "/storage/emulated/0/files";
        var packaged = platform switch
        {
            PlatformKind.IOS => "/var/containers/Korvane.app/Data/Raw",
            PlatformKind.Android => "jar:file:///data/app/base.apk!/assets",
            // a desktop's packaged folder defaults to the data path + "/StreamingAssets" (the app's --content replaces it)
            _ => dataPath + "/StreamingAssets",
        };
        Pose(platform, dataPath, persistent, packaged);

        Assert.Equal(expectedData, Util.DataPath);
        Assert.Equal(content, Util.AppContentPath());
        Assert.Equal(name, Util.GetPlatform());
        Assert.Equal(dataPath + "/Korvane", AppConst.FrameworkRoot);
        // Editors build this path from the working folder, which varies by machine, so they have a
        // test of their own.
        if (relative.Length > 0) Assert.Equal(relative, Util.GetRelativePath());
    }

    [Theory]
    [InlineData(PlatformKind.WindowsEditor)]
    [InlineData(PlatformKind.MacEditor)]
    public void Editors_read_bundles_from_the_project_beside_the_working_folder(PlatformKind editor)
    {
        Pose(editor, "C:/work/korvane/Assets");
        var relative = Util.GetRelativePath();
        // The posed data path does not appear in the answer: the address is built from the
        // process's current directory, with slashes turned forward.
        Assert.Equal("file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/", relative);
        Assert.StartsWith("file://", relative);
        Assert.EndsWith("/Assets/StreamingAssets/", relative);
    }

    /// <summary>
    /// Desktops and editors alike use the "windows/" folder, the Mac editor and the Linux player
    /// included.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "android/")]
    [InlineData(PlatformKind.IOS, "ios/")]
    [InlineData(PlatformKind.MacEditor, "windows/")]
    [InlineData(PlatformKind.LinuxPlayer, "windows/")]
    public void The_web_url_follows_the_cdn_switch(PlatformKind platform, string folder)
    {
        Pose(platform, "/app");
        AppConst.WebUrl = "http://download.example/";
        Assert.Equal("http://download.example/" + folder, Util.GetWebUrl());
        // The address is changed between two calls and the second answer follows it, so it is read
        // at each call and not kept from the first.
        AppConst.WebUrl = "http://cdn.example/";
        Assert.Equal("http://cdn.example/" + folder, Util.GetWebUrl());
    }

    [Fact]
    public void The_desktop_default_sits_in_the_user_folder_with_its_data_folder_beside_it()
    {
        // The closing slash of the given folder is not doubled in the result.
        Assert.Equal("/home/ana/.local/share/korvane_Data", DesktopDataPath.Under("/home/ana/.local/share/"));
        Assert.EndsWith("/" + DesktopDataPath.FolderName, DesktopDataPath.Default());
        // The default is fed back through the engine to show that the two rules fit: its folder
        // name must contain "korvane_Data" in that exact case, or Util.DataPath would not turn it
        // into the "korvane" folder beside it.
        Pose(PlatformKind.LinuxPlayer, DesktopDataPath.Default());
        Assert.EndsWith("/korvane/", Util.DataPath);
        Assert.DoesNotContain("korvane_Data", Util.DataPath);
    }
}
