/*
 * Runs the client's start-up frame by frame inside the test process and checks how packaged
 * content gets into the data folder: when it is copied, when success is recorded, and what happens
 * to files already there. A Device holds the package, data folder, settings and update server, and
 * Launch starts the client on them. The returned launch is stepped until a log line or state
 * appears, then its bus, log and game manager are examined. Tests of a second start dispose the
 * first launch and call Launch again on the same Device, so files and settings carry over.
 */
using Korvane.GameServer;
using Korvane.Integration.Tests.Support;
using Korvane.Delivery;
using Korvane.Framework;

namespace Korvane.Integration.Tests;

/// <summary>
/// The tests look things up through process-wide statics such as SceneObject.Find and
/// Preferences.Settings. Sharing one xUnit collection keeps them from running in parallel with each
/// other and with the other tests of that collection.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class FirstLaunchTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no test sees
    /// the folders or settings of another.
    /// </summary>
    private readonly Device _device = new();

    public Task InitializeAsync() => _device.StartServerAsync();

    public async Task DisposeAsync() => await _device.DisposeAsync();

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task First_launch_extracts_everything_and_the_scripts_take_over_and_greet_from_the_game_server()
    {
        await using var game = new GameService(new GameServerOptions { Welcome = "欢迎来到 Korvane", PingInterval = TimeSpan.FromMinutes(5) }, TextWriter.Null);
        // Start comes before Port is read, and the setting is stored before Launch, so that the
        // client finds this service's port when it connects.
        game.Start();
        _device.SetSetting("Korvane_GamePort", game.Port);
        using (var launch = _device.Launch())
        {
            var bus = launch.Bus;
            Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));

            // every manifest file is in the data folder, byte for byte; the success mark is in the settings
            foreach (var line in File.ReadAllLines(Path.Combine(_device.Packaged, "files.txt")))
            {
                // A manifest line is made of fields separated by '|', with the path relative to
                // the content folder first.
                var path = line.Split('|')[0];
                Assert.Equal(File.ReadAllBytes(Path.Combine(_device.Packaged, path)), File.ReadAllBytes(_device.DataFolder + path));
            }
            Assert.Equal("ExtractSuccess", Brenmark.Preferences.Settings.GetString("ExtractResource"));
            // what the player's installation holds is the player's alone
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_device.EngineData));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_device.SettingsFile));

            Assert.Contains("欢迎使用Korvane,1,1", bus.Bodies(NotiConst.UPDATE_PROGRESS));
            Assert.Empty(bus.Bodies(NotiConst.UPDATE_VER));
            // The whole list is compared, so one more request, such as a download, would fail the
            // test. An up-to-date first launch asks for the version and nothing else.
            Assert.Equal(["GET /update/?version=windows1 -> 200"], _device.Requests);
            Assert.Equal("1", launch.Game!.GamePackage);

            // the built-in window (it has a label on its close button; the bundle's has an icon), removed by the scripts
            Assert.Null(launch.View);
            Assert.Contains(GameManager.InitializingText, bus.Bodies(NotiConst.UPDATE_MESSAGE));
            Assert.True(launch.Logged("Main.lua started"));

            Assert.True(launch.RunUntilLogged("LoginPanel shown"), string.Join("\n", launch.LogLines));
            Assert.True(launch.RunUntilLogged("Network.OnWelcome 欢迎来到 Korvane"), string.Join("\n", launch.LogLines));
            var panel = Brenmark.Scenes.SceneObject.Find("LoginPanel")!;
            Assert.NotNull(panel.Transform.Find("Card/NameInput")!.SceneObject.GetComponent<Brenmark.UI.InputField>());
            Assert.Equal("欢迎来到 Korvane", panel.Transform.Find("Card/Status")!.SceneObject.GetComponent<Brenmark.UI.Text>()!.Content);
        }
    }

    [Fact]
    public void The_first_window_comes_from_the_app_even_though_the_packaged_content_has_the_bundle()
    {
        using var launch = _device.Launch();
        Assert.True(launch.RunUntil(() => launch.View is not null));
        var window = Brenmark.Scenes.SceneObject.Find(GameManager.LoadingWindowName)!;
        Assert.NotNull(window.Transform.Find("CloseBtn/CloseLabel"));
        // The child is taken by position, so reordering the window's children changes what this
        // checks.
        Assert.False(window.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Null(Brenmark.Scenes.SceneObject.Find("comlogo"));
    }

    [Fact]
    public void Extraction_starts_ten_copies_per_frame_and_records_success_only_after_the_last()
    {
        var packaged = new ServerTree(_device.Packaged);
        for (var i = 0; i < 25; i++) packaged.Put($"lua/Extra/File{i:00}.lua", $"return {i}");
        // Counted after the 25 additions, because the loop below runs until DoneCount reaches this
        // total.
        var total = packaged.ManifestLines().Count;

        using var launch = _device.Launch();
        // Stops at the first frame with a finished copy, so the first sample is the count after
        // one batch.
        Assert.True(launch.RunUntil(() => launch.Game?.DoneCount > 0));
        var perFrame = new List<int> { launch.Game!.DoneCount };
        while (perFrame[^1] < total)
        {
            // Checked before every further frame, so a success mark written while copies are still
            // outstanding is caught.
            Assert.False(launch.Game.IsExtractResource());
            launch.Engine.RunFrame();
            perFrame.Add(launch.Game.DoneCount);
        }
        // Full tens come first, then the total. With 47 lines, 46 / 10 gives 4, hence 10, 20, 30,
        // 40, 47. With 40 lines, 39 / 10 gives 3, hence 10, 20, 30, 40; without the minus one, 40
        // would be expected twice.
        Assert.Equal(Enumerable.Range(1, (total - 1) / 10).Select(n => n * 10).Append(total), perFrame);
        // Reaching the total is not yet success: the mark is still missing on this frame and is
        // there once start-up has finished.
        Assert.False(launch.Game.IsExtractResource());
        Assert.True(launch.RunToInitOK());
        Assert.True(launch.Game.IsExtractResource());
        Assert.Equal("return 24", File.ReadAllText(_device.DataFolder + "lua/Extra/File24.lua"));
    }

    [Fact]
    public void A_copy_that_fails_stops_the_extraction_without_the_success_mark_and_the_next_launch_extracts_again()
    {
        var packaged = new ServerTree(_device.Packaged);
        packaged.Put("lua/Extra/Gone.lua", "return 1");
        File.Delete(Path.Combine(_device.Packaged, "lua/Extra/Gone.lua")); // listed, but missing from the package
        using (var launch = _device.Launch())
        {
            var bus = launch.Bus;
            Assert.True(launch.RunUntilLogged("extraction stopped: 1 packaged file(s) could not be copied"), string.Join("\n", launch.LogLines));
            // The extra frames give start-up time to go on by mistake; without them the checks for
            // absent requests and log lines would prove little.
            launch.Engine.RunFrames(30);
            Assert.False(launch.Game!.IsExtractResource());
            Assert.Contains("解压资源失败，请重新启动!", bus.Bodies(NotiConst.UPDATE_MESSAGE));
            Assert.Empty(_device.Requests); // start-up went no further: no version query
            Assert.False(launch.Logged("Game.OnInitOK"));
        }

        // Puts the missing file back with other content, so the text read at the end can only come
        // from the second extraction.
        packaged.Put("lua/Extra/Gone.lua", "return 2");
        using (var again = _device.Launch())
        {
            Assert.True(again.RunToInitOK(), string.Join("\n", again.LogLines));
            Assert.True(again.Game!.IsExtractResource());
            Assert.Equal("return 2", File.ReadAllText(_device.DataFolder + "lua/Extra/Gone.lua"));
        }
    }

    [Fact]
    public void A_data_folder_the_host_did_not_make_is_never_emptied()
    {
        // --data naming a folder of the user's own, such as their documents
        Directory.CreateDirectory(_device.EngineData);
        var letter = Path.Combine(_device.EngineData, "letter.txt");
        File.WriteAllText(letter, "keep me");
        using (var launch = _device.Launch())
        {
            var bus = launch.Bus;
            Assert.True(launch.RunUntilLogged("was not made by Korvane and is not empty"), string.Join("\n", launch.LogLines));
            launch.Engine.RunFrames(10);
            Assert.Equal("keep me", File.ReadAllText(letter));
            // The exact listing shows that the refused launch added nothing either, neither a
            // marker nor a first extracted file.
            Assert.Equal(["letter.txt"], Directory.GetFileSystemEntries(_device.EngineData).Select(Path.GetFileName));
            Assert.False(launch.Game!.IsExtractResource());
            Assert.Contains("解压资源失败，请重新启动!", bus.Bodies(NotiConst.UPDATE_MESSAGE));
        }

        // a folder the host made carries its marker: what else lies in it goes with the next extraction
        File.Delete(letter);
        // With the letter gone the folder is empty, and an empty folder is accepted without a
        // marker.
        using (var launch = _device.Launch()) Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.True(File.Exists(_device.DataFolder + ".korvane-data"));
        File.WriteAllText(_device.DataFolder + "stale.txt", "old");
        new ServerTree(_device.Packaged).SetPackage("2"); // a newer package: extracted again
        using (var launch = _device.Launch()) Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        // The manifest does not list stale.txt, so overwriting the listed files would have left
        // it. Its absence shows that the folder was emptied first.
        Assert.False(File.Exists(_device.DataFolder + "stale.txt"));
    }

    /// <summary>
    /// Each row leaves a folder that is not empty and has no marker, yet holds traces of the host's
    /// own work. Such a folder is rebuilt, while one holding just a stranger's letter.txt is
    /// refused. The text of the row also selects the case in the switch.
    /// </summary>
    [Theory]
    [InlineData("settings kept, lua/ gone")]
    [InlineData("an extraction cut off before the marker")]
    [InlineData("an update's staging")]
    public void A_data_folder_an_earlier_host_left_without_its_marker_is_rebuilt(string left)
    {
        Directory.CreateDirectory(_device.EngineData);
        switch (left)
        {
            case "settings kept, lua/ gone":
                Directory.CreateDirectory(Path.GetDirectoryName(_device.SettingsFile)!);
                // The settings claim a finished extraction, and the copied manifest and package
                // number agree with the package, although lua/ does not exist. The launch must not
                // rely on the mark alone.
                new Brenmark.Preferences.SettingsStore(_device.SettingsFile).SetString(GameManager.ExtractKey, GameManager.ExtractDone);
                File.Copy(Path.Combine(_device.Packaged, "files.txt"), _device.DataFolder + "files.txt");
                File.Copy(Path.Combine(_device.Packaged, "package.txt"), _device.DataFolder + "package.txt");
                break;
            case "an extraction cut off before the marker":
                Directory.CreateDirectory(_device.DataFolder + "lua");
                // The half-written script has the name of a packaged one, so the byte comparison
                // at the end shows whether it was replaced.
                File.WriteAllText(_device.DataFolder + "lua/Main.lua", "-- half");
                break;
            // Takes the row "an update's staging"; a new row without a case of its own would land
            // here too.
            default:
                Directory.CreateDirectory(_device.DataFolder + ".update/files");
                break;
        }
        // Added in every case as a file no manifest lists, to tell a rebuilt folder from one that
        // was merely filled up.
        File.WriteAllText(_device.DataFolder + "stale.txt", "old");
        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.False(launch.Logged("was not made by Korvane"));
        Assert.False(File.Exists(_device.DataFolder + "stale.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_device.Packaged, "lua/Main.lua")), File.ReadAllBytes(_device.DataFolder + "lua/Main.lua"));
    }

    [Fact]
    public async Task The_data_folder_the_host_names_itself_is_rebuilt_whatever_it_holds()
    {
        // This test needs a Device with this folder name, so it starts and disposes its own beside
        // the one in the field. A lone letter.txt blocks extraction in a folder of another name;
        // here it is removed.
        await using var device = new Device("korvane_Data");
        await device.StartServerAsync();
        Directory.CreateDirectory(device.DataFolder);
        File.WriteAllText(device.DataFolder + "letter.txt", "a file of an older layout");
        using var launch = device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.False(File.Exists(device.DataFolder + "letter.txt"));
        Assert.True(File.Exists(device.DataFolder + "lua/Main.lua"));
    }
}
