/*
 * Checks what later launches do with the data folder that an earlier launch filled: keep it,
 * rebuild it, or extract it again. Setup runs one launch to its init-OK point on a fresh device
 * and ends it, so a test body starts from a populated folder. The tests then alter the folder, the
 * packaged number or the server's number before launching again. They judge the outcome by
 * DoneCount, by the files on disk and by the last request the server received.
 */
using Korvane.Integration.Tests.Support;
using Korvane.Delivery;
using Korvane.Framework;

namespace Korvane.Integration.Tests;

[Collection(StartupCollection.Name)]
public sealed class RelaunchTests : IAsyncLifetime
{
    private readonly Device _device = new();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so no test sees a folder
    /// changed by another. The using ends the first launch before the test body runs.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _device.StartServerAsync();
        using var first = _device.Launch();
        Assert.True(first.RunToInitOK(), string.Join("\n", first.LogLines));
    }

    public async Task DisposeAsync() => await _device.DisposeAsync();

    [Fact]
    public void Second_launch_copies_nothing_shows_the_version_and_asks_with_the_data_folders_number()
    {
        // The write time is read before the relaunch; finding it unchanged afterwards shows the
        // script was not written again, which DoneCount alone would not prove.
        var marker = _device.DataFolder + "lua/Logic/Game.lua";
        var written = File.GetLastWriteTimeUtc(marker);
        using var launch = _device.Launch();
        var bus = launch.Bus;
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));

        Assert.Equal(0, launch.Game!.DoneCount);
        Assert.Equal(written, File.GetLastWriteTimeUtc(marker));
        Assert.Equal(["版本：1.0.0 "], bus.Bodies(NotiConst.UPDATE_VER));
        Assert.False(File.Exists(_device.DataFolder + "packagenew.txt"));
        Assert.Equal("GET /update/?version=windows1 -> 200", _device.Requests[^1]);
        Assert.Contains(",1,1", bus.Bodies(NotiConst.UPDATE_PROGRESS));
        Assert.True(launch.Logged(" infofiles  1   "));
        Assert.True(launch.Logged(" outfiles  1    "));
    }

    [Fact]
    public void A_finished_launch_leaves_no_bundle_open_and_the_next_one_starts_again()
    {
        // the first launch has ended: its bundle managers closed what they held
        Assert.Empty(Brenmark.Bundles.AssetBundle.GetAllLoadedAssetBundles());
        // The braceless using statement disposes the second launch at the end of this line, so the
        // next assertion sees the bundles after it has closed.
        using (var second = _device.Launch()) Assert.True(second.RunToInitOK(), string.Join("\n", second.LogLines));
        Assert.Empty(Brenmark.Bundles.AssetBundle.GetAllLoadedAssetBundles());
        using var third = _device.Launch();
        Assert.True(third.RunToInitOK(), string.Join("\n", third.LogLines));
    }

    [Fact]
    public void Second_launch_takes_the_window_from_the_data_folders_bundle()
    {
        using var launch = _device.Launch();
        Assert.True(launch.RunUntil(() => launch.View is not null));
        var window = Brenmark.Scenes.SceneObject.Find(GameManager.LoadingWindowName)!;
        Assert.Null(window.Transform.Find("CloseBtn/CloseLabel"));
        // Finding the button keeps the null check above from passing merely because the whole
        // button is absent.
        Assert.NotNull(window.Transform.Find("CloseBtn"));
    }

    [Fact]
    public void A_newer_packaged_number_rebuilds_the_data_folder()
    {
        var stale = _device.DataFolder + "lua/only-from-an-old-update.lua";
        // Only a rebuild that clears the folder removes this file; copying over the top would
        // leave it.
        File.WriteAllText(stale, "return 0");
        new ServerTree(_device.Packaged).SetPackage("2");
        _device.Server.SetPackage("2");

        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.False(File.Exists(stale));
        Assert.Equal("2", File.ReadAllLines(_device.DataFolder + "package.txt")[0]);
        Assert.True(launch.Game!.DoneCount > 0);
        Assert.Equal("GET /update/?version=windows2 -> 200", _device.Requests[^1]);
    }

    [Theory]
    [InlineData("lua")]
    [InlineData("files.txt")]
    public void A_data_folder_missing_its_scripts_or_manifest_is_extracted_again(string missing)
    {
        // The two cases differ in kind: "lua" is a directory and needs a recursive delete,
        // "files.txt" is a plain file.
        var path = _device.DataFolder + missing;
        if (Directory.Exists(path)) Directory.Delete(path, true);
        else File.Delete(path);

        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.True(launch.Game!.DoneCount > 0);
        Assert.True(File.Exists(_device.DataFolder + "lua/Main.lua"));
    }

    [Fact]
    public void An_older_packaged_number_keeps_the_updated_data_folder()
    {
        // Only the data folder and the server move to 5; the packaged number stays as it was, so a
        // request for windows5 must come from the data folder's number.
        var dataPackage = new ServerTree(_device.DataFolder);
        dataPackage.SetPackage("5");
        _device.Server.SetPackage("5");

        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.Equal(0, launch.Game!.DoneCount);
        Assert.Equal("GET /update/?version=windows5 -> 200", _device.Requests[^1]);
        // the scripts are told the data folder's number, the package they run
        Assert.Equal("5", launch.Game.GamePackage);
    }
}
