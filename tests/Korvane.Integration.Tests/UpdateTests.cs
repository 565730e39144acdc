/*
 * Runs whole client launches against the test device's server and checks what an update requests,
 * logs and leaves in the data folder. InitializeAsync brings each test to one starting point:
 * package 1 is installed and the server offers package 2. A test then changes the server, its
 * options or the data folder, launches, and runs frames until start-up completes or a failure text
 * shows. The request log keeps growing over a device's launches, so tests note its length first
 * and look only at what follows. Launches also touch static state such as AppConst.WebUrl and
 * Settings, and xunit does not run tests of one collection in parallel.
 */
using System.Text.RegularExpressions;
using Korvane.Configuration;
using Korvane.Integration.Tests.Support;
using Korvane.Delivery;
using Korvane.Framework;

namespace Korvane.Integration.Tests;

[Collection(StartupCollection.Name)]
public sealed partial class UpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Relative path that serves three ways: below the server's root, appended to the data folder,
    /// and as the first field of the file's manifest line.
    /// </summary>
    private const string GameScript = "lua/Logic/Game.lua";
    /// <summary>
    /// xunit builds a new instance of the class for each test, so a device is shared by the
    /// launches of one test but not between tests.
    /// </summary>
    private readonly Device _device = new();

    /// <summary>
    /// The first launch must finish before the server moves to package 2, or the tests would start
    /// from an installation that is already updated. That launch is disposed when the method
    /// returns, before the test body opens its own.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _device.StartServerAsync();
        using var first = _device.Launch();
        Assert.True(first.RunToInitOK(), string.Join("\n", first.LogLines));
        // from here on the server holds package 2 with a changed game script
        _device.Server.SetPackage("2");
        // The appended line logs when the script runs, so finding "Game v2" in a launch's log
        // shows that the new script was executed and not merely downloaded.
        _device.Server.Put(GameScript, File.ReadAllText(Path.Combine(_device.Server.Root, GameScript)) + "\nVasquill.Util.Log('Game v2')\n");
    }

    public async Task DisposeAsync() => await _device.DisposeAsync();

    private string[] Downloads() => _device.Requests.Where(r => !r.StartsWith("GET /update/", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Four files are due: the changed game script and package.txt, a script the data folder has
    /// never had, and version.txt, which was deleted locally. Every other manifest line matches an
    /// intact local file and must cause no request.
    /// </summary>
    [Fact]
    public void Update_downloads_exactly_the_changed_and_missing_files_and_replaces_the_manifest_last()
    {
        _device.Server.Put("lua/Extra/New.lua", "return 1");
        File.Delete(_device.DataFolder + "version.txt"); // its line is unchanged, but the file is gone
        var before = _device.Requests.Length;
        // The lines stay the same but end in CRLF, so the later byte comparison of files.txt would
        // fail if the client wrote the manifest out again with its own line ends.
        _device.Server.WriteManifest(_device.Server.ManifestLines(), "\r\n");
        using var launch = _device.Launch();
        var bus = launch.Bus;
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.True(launch.Logged("Game v2"));

        var requests = _device.Requests[before..];
        // The query carries the installed package number, still 1 here, after the platform name.
        Assert.Equal("GET /update/?version=windows1 -> 200", requests[0]);
        // The CDN probe is answered with 200, yet the downloads below match the /download/windows/
        // pattern, so the status alone does not move them to the CDN.
        Assert.Equal("GET /cdn/cdn.txt -> 200", requests[1]);
        var files = requests[2..].Select(r => TokenPattern().Match(r)).ToArray();
        Assert.All(files, m => Assert.True(m.Success));
        // The paths are sorted before comparing, so the order of the downloads is left open, while
        // a file fetched twice would show up as an extra entry.
        Assert.Equal(["lua/Extra/New.lua", GameScript, "package.txt", "version.txt"],
            files.Skip(1).Select(m => m.Groups["path"].Value).Order(StringComparer.Ordinal));
        // The manifest has to come first because the list of files to fetch is worked out from it.
        Assert.Equal("files.txt", files[0].Groups["path"].Value);
        // One v value is used for the manifest and all files of the same update.
        Assert.Single(files.Select(m => m.Groups["token"].Value).Distinct());

        // the server's manifest as it was received, carriage returns and all
        Assert.Equal(File.ReadAllBytes(_device.Server.ManifestPath), File.ReadAllBytes(_device.DataFolder + "files.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_device.Server.Root, GameScript)), File.ReadAllBytes(_device.DataFolder + GameScript));
        // Bodies starting with 更新中 ("updating") are dropped, which leaves the verification
        // messages to be compared as an exact sequence.
        var order = bus.Bodies(NotiConst.UPDATE_PROGRESS).Where(b => !b.StartsWith("更新中", StringComparison.Ordinal)).ToArray();
        Assert.Equal([GameManager.VerifyingText + ",0,1", GameManager.VerifyingText + ",1,1", GameManager.VerifiedText + ",1,1"], order);
        // the scripts are told the package now installed, not the one the installation brought
        Assert.Equal("2", launch.Game!.GamePackage);
    }

    /// <summary>
    /// The expected downloads are the two files that differ in package 2 and the one altered
    /// locally. The absence of version.txt shows that a line gaining its third field is not by
    /// itself a reason to fetch the file.
    /// </summary>
    [Fact]
    public void After_an_upgrade_from_two_field_lines_only_what_differs_is_downloaded_and_kept_files_are_verified()
    {
        // the data folder as a version before SHA-256 fields left it: "path|digest" lines
        var twoFields = File.ReadAllLines(_device.DataFolder + "files.txt").Select(l => string.Join('|', l.Split('|').Take(2)));
        // Taking two fields cuts the SHA-256 off each line: "path|digest|sha256" becomes
        // "path|digest".
        File.WriteAllText(_device.DataFolder + "files.txt", string.Join("\n", twoFields) + "\n");
        File.Delete(_device.DataFolder + ManifestSignature.FileName);
        // a kept file whose bytes are no longer its line's: its digest line still matches, its bytes do not
        const string Altered = "lua/View/LoginPanel.lua";
        // The manifest line is left as it was, so comparing old and new lines finds no difference;
        // only reading the file's bytes reveals the change.
        File.AppendAllText(_device.DataFolder + Altered, "\n-- altered\n");
        var before = _device.Requests.Length;

        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        var files = _device.Requests[before..].Select(r => TokenPattern().Match(r)).Where(m => m.Success).Select(m => m.Groups["path"].Value);
        Assert.Equal(["files.txt", GameScript, Altered, "package.txt"], files.Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_device.Server.Root, Altered)), File.ReadAllBytes(_device.DataFolder + Altered));
    }

    /// <summary>
    /// Splitting on line feeds alone would turn this manifest into a single line, and a byte order
    /// mark left in place would become part of the first path. Either would change the set of
    /// downloads from the plain update's three files.
    /// </summary>
    [Fact]
    public void A_manifest_of_cr_only_lines_with_a_byte_order_mark_updates_as_any_other()
    {
        var lines = _device.Server.ManifestLines();
        // EF BB BF is the UTF-8 byte order mark; it is written by hand because Encoding.GetBytes
        // does not emit one.
        File.WriteAllBytes(_device.Server.ManifestPath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(string.Join("\r", lines) + "\r")]);
        var before = _device.Requests.Length;
        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        var files = _device.Requests[before..].Select(r => TokenPattern().Match(r)).Where(m => m.Success).Select(m => m.Groups["path"].Value);
        Assert.Equal(["files.txt", GameScript, "package.txt"], files.Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(_device.Server.ManifestPath), File.ReadAllBytes(_device.DataFolder + "files.txt"));

        // the next launch reads the held manifest as it was received, and finds nothing to fetch
        before = _device.Requests.Length;
        using var next = _device.Launch();
        Assert.True(next.RunToInitOK(), string.Join("\n", next.LogLines));
        // Only the version query is made, now with number 2. A misread of the stored manifest
        // would show here as further requests.
        Assert.Equal(["GET /update/?version=windows2 -> 200"], _device.Requests[before..]);
    }

    [Fact]
    public void The_next_launch_after_an_update_asks_with_the_new_number_and_downloads_nothing()
    {
        // The braceless using statement disposes the first client before the second starts, so the
        // second has only what was stored to go by.
        using (var launch = _device.Launch()) Assert.True(launch.RunToInitOK());
        var before = _device.Requests.Length;
        using (var launch = _device.Launch()) Assert.True(launch.RunToInitOK());
        // Comparing the whole slice also rules out a CDN probe or a manifest request when the
        // package is current.
        Assert.Equal(["GET /update/?version=windows2 -> 200"], _device.Requests[before..]);
    }

    /// <summary>
    /// Goes from package 1 to 3 first and then offers 2, so the refusal depends on the installed
    /// number and not on the one the installation brought.
    /// </summary>
    [Fact]
    public void A_manifest_of_a_package_older_than_the_installed_one_is_refused_and_the_installed_content_starts()
    {
        _device.Server.SetPackage("3");
        using (var launch = _device.Launch()) Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        // Taken after the update to 3, since these are the bytes the refused manifest must leave
        // in place.
        var installed = File.ReadAllBytes(_device.DataFolder + GameScript);
        // a replayed package 2, its lines and files as the server once had them
        _device.Server.SetPackage("2");
        _device.Server.Put(GameScript, "Vasquill.Util.Log('Game v1 again')\n");
        var before = _device.Requests.Length;

        using var replay = _device.Launch();
        Assert.True(replay.RunToInitOK(), string.Join("\n", replay.LogLines));
        Assert.Single(replay.LogLines, l => l.Contains("server manifest refused: it is package 2, older than the installed package 3", StringComparison.Ordinal));
        Assert.Equal("3", File.ReadAllText(_device.DataFolder + "package.txt").Trim());
        Assert.Equal(installed, File.ReadAllBytes(_device.DataFolder + GameScript));
        // The refusal comes before any download: the older script is not even requested.
        Assert.DoesNotContain(_device.Requests[before..], r => r.Contains(GameScript, StringComparison.Ordinal));
        Assert.Equal("3", replay.Game!.GamePackage);
    }

    /// <summary>
    /// The failure is checked in three places: the window's message, exactly one LOADING_CLOSE
    /// body, and the button itself being active.
    /// </summary>
    [Fact]
    public void A_failed_version_query_shows_the_network_text_and_the_close_button_and_stops()
    {
        _device.ServerOptions.FailVersion = true;
        using var launch = _device.Launch();
        var bus = launch.Bus;
        Assert.True(launch.RunUntil(() => bus.Bodies(NotiConst.LOADING_CLOSE).Any()));
        // Runs on for 30 frames after the failure, so that a start-up which wrongly continued
        // would have time to log its completion.
        launch.Engine.RunFrames(30);

        Assert.Equal(GameManager.NetworkFailedText, launch.View!.Message);
        Assert.Equal([GameManager.NetworkFailedText], bus.Bodies(NotiConst.LOADING_CLOSE));
        // The button is found by its position, index 1 below the loading window, so reordering the
        // window's children breaks this check.
        Assert.True(Brenmark.Scenes.SceneObject.Find(GameManager.LoadingWindowName)!.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.False(launch.Logged("Initialize App OK!!!"));
    }

    /// <summary>
    /// The three cases differ in where good bytes can come from. Main.lua and the view scripts can
    /// be restored from the packaged content, but a script that an update installed is newer than
    /// the packaged one, so it takes another extraction followed by another update.
    /// </summary>
    [Theory]
    [InlineData("edited", "restored from the packaged content")]
    [InlineData("linked", "restored from the packaged content")]
    [InlineData("edited after an update", "the rest by extracting again and the next update")]
    public void Scripts_of_the_data_folder_that_do_not_match_its_manifest_are_repaired_before_any_runs(string harm, string repair)
    {
        var outside = Path.Combine(_device.Root, "outside");
        var script = harm == "edited after an update" ? GameScript : "lua/Main.lua";
        if (harm == "edited after an update")
            using (var updated = _device.Launch()) Assert.True(updated.RunToInitOK() && updated.Logged("Game v2"), string.Join("\n", updated.LogLines));
        // Read before the harm is done, as these are the bytes the repair has to bring back.
        var expected = File.ReadAllBytes(_device.DataFolder + script);
        if (harm == "linked")
        {
            // the data folder's view scripts moved elsewhere, a link in their place
            PackedContent.CopyTree(_device.DataFolder + "lua/View", outside);
            File.AppendAllText(Path.Combine(outside, "LoginPanel.lua"), "\n-- planted\n");
            Directory.Delete(_device.DataFolder + "lua/View", recursive: true);
            Directory.CreateSymbolicLink(_device.DataFolder + "lua/View", outside);
            script = "lua/View/LoginPanel.lua";
            // Read from the packaged content, because the data folder's path now leads through the
            // link to the altered copy.
            expected = File.ReadAllBytes(Path.Combine(_device.Packaged, script));
        }
        else File.AppendAllText(_device.DataFolder + script, "\nVasquill.Util.Log('planted')\n");
        // Recorded after the planting: a repair that wrote through the link would change this file
        // outside the data folder.
        var outsideBefore = harm == "linked" ? File.ReadAllBytes(Path.Combine(outside, "LoginPanel.lua")) : [];

        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        var line = Assert.Single(launch.LogLines, l => l.StartsWith("data folder: ", StringComparison.Ordinal));
        Assert.EndsWith(repair, line);
        Assert.False(launch.Logged("planted"));
        // In each case the launch still ends on package 2: repair does not replace the update but
        // comes before it.
        Assert.True(launch.Logged("Game v2"));
        Assert.Equal(expected, File.ReadAllBytes(_device.DataFolder + script));
        Assert.True(Brenmark.Preferences.Settings.GetString("ExtractResource") == "ExtractSuccess");
        if (harm == "linked")
        {
            Assert.False(RealFolders.IsLink(_device.DataFolder + "lua/View"));
            // The link is removed and a real folder put in its place, while the folder it pointed
            // to keeps its bytes.
            Assert.Equal(outsideBefore, File.ReadAllBytes(Path.Combine(outside, "LoginPanel.lua")));
        }
    }

    [Fact]
    public void A_version_query_that_is_never_answered_times_out_with_the_network_text_and_the_close_button()
    {
        // The answer would take 5 seconds, well beyond the 300 ms limit set below, so the timeout
        // is what ends the query.
        _device.ServerOptions.Delay = TimeSpan.FromSeconds(5);
        using var launch = _device.Launch();
        // before the game manager is made, in the first frame
        Host.Of(launch.Engine).Get<DeliveryTuning>().Limits = DeliveryLimits.Default with { AnswerTimeout = TimeSpan.FromMilliseconds(300) };
        var bus = launch.Bus;
        Assert.True(launch.RunUntil(() => bus.Bodies(NotiConst.LOADING_CLOSE).Any()), string.Join("\n", launch.LogLines));
        Assert.Equal(GameManager.NetworkFailedText, launch.View!.Message);
        Assert.Single(launch.LogLines, l => l.StartsWith("version query failed: " + _device.ServerUrl + "update/?version=windows1 Request timeout: no answer from ", StringComparison.Ordinal));
        Assert.False(launch.Logged("Initialize App OK!!!"));
    }

    [Fact]
    public void An_update_the_file_system_refuses_to_apply_shows_the_failure_keeps_the_content_and_is_applied_by_the_next_launch()
    {
        var manifest = File.ReadAllBytes(_device.DataFolder + "files.txt");
        var script = File.ReadAllBytes(_device.DataFolder + GameScript);
        // what a full disk does to the first file the update writes into the data folder's staging
        var blocked = _device.DataFolder + UpdateStaging.FolderName + "/manifest.txt.tmp";
        // A folder standing where the update wants to create a file makes that write fail, without
        // needing a disk that is really full.
        Directory.CreateDirectory(blocked);
        using (var launch = _device.Launch())
        {
            Assert.True(launch.RunUntil(() => launch.View?.Message.StartsWith(ThreadManager.FailedText, StringComparison.Ordinal) == true),
                launch.View?.Message + "\n" + string.Join("\n", launch.LogLines));
            Assert.Single(launch.LogLines, l => l.StartsWith("the update could not be applied: ", StringComparison.Ordinal) && l.Contains("manifest.txt.tmp", StringComparison.Ordinal));
            launch.Engine.RunFrames(30);
            Assert.False(launch.Logged("Initialize App OK!!!"));
        }
        // Manifest, script and package number must all still be those of package 1; a new number
        // beside old files would keep the next launch from asking for the update.
        Assert.Equal(manifest, File.ReadAllBytes(_device.DataFolder + "files.txt"));
        Assert.Equal(script, File.ReadAllBytes(_device.DataFolder + GameScript));
        Assert.Equal("1", File.ReadAllText(_device.DataFolder + "package.txt").Trim());

        // The non-recursive delete throws if the folder is not empty, so it also shows that
        // nothing was written inside.
        Directory.Delete(blocked);
        using var again = _device.Launch();
        Assert.True(again.RunToInitOK(), string.Join("\n", again.LogLines));
        Assert.True(again.Logged("Game v2"));
    }

    /// <summary>
    /// Without a manifest there is nothing to compare, so start-up halts with ManifestFailedText
    /// and the stored manifest keeps its bytes.
    /// </summary>
    [Fact]
    public void A_failed_manifest_request_shows_its_text_and_stops()
    {
        _device.ServerOptions.FailManifest = true;
        var manifest = File.ReadAllBytes(_device.DataFolder + "files.txt");
        using var launch = _device.Launch();
        Assert.True(launch.RunUntil(() => launch.View?.Message == GameManager.ManifestFailedText), launch.View?.Message + "\n" + string.Join("\n", launch.LogLines) + string.Join("\n", _device.Requests));
        launch.Engine.RunFrames(30);
        Assert.False(launch.Logged("Initialize App OK!!!"));
        Assert.Equal(manifest, File.ReadAllBytes(_device.DataFolder + "files.txt"));
    }

    /// <summary>
    /// With 2 failures the third request succeeds and start-up completes; with 3 the limit is used
    /// up and the failure is shown. Both cases therefore expect exactly 3 requests for the script.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_download_is_tried_three_times_before_its_failure_is_shown(int failures, bool completes)
    {
        _device.ServerOptions.FailFile = GameScript;
        _device.ServerOptions.FailFileTimes = failures;
        var manifest = File.ReadAllBytes(_device.DataFolder + "files.txt");
        // Ends with the space that separates the path from the last error, so cutting this length
        // off the window's message leaves the error text alone.
        var failureText = "更新文件失败，请重新再试:" + _device.DataFolder + GameScript + " ";
        // the failing file listed last, after the package number's line
        var lines = _device.Server.ManifestLines();
        // The "|" in the prefix keeps a longer path that begins the same way from matching, and
        // Single throws unless the script has exactly one line.
        _device.Server.WriteManifest(lines.Where(l => !l.StartsWith(GameScript + "|", StringComparison.Ordinal)).Append(lines.Single(l => l.StartsWith(GameScript + "|", StringComparison.Ordinal))));
        using var launch = _device.Launch();

        if (completes)
        {
            Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
            Assert.Equal(3, _device.Requests.Count(r => r.Contains("/" + GameScript + "?v=", StringComparison.Ordinal)));
            return;
        }
        Assert.True(launch.RunUntil(() => launch.View?.Message.StartsWith(failureText, StringComparison.Ordinal) == true),
            launch.View?.Message + "\n" + string.Join("\n", launch.LogLines));
        // Gives a fourth attempt 60 frames in which to show up in the request count below.
        launch.Engine.RunFrames(60);
        Assert.False(launch.Logged("Initialize App OK!!!"));
        Assert.Equal(3, _device.Requests.Count(r => r.Contains("/" + GameScript + "?v=", StringComparison.Ordinal)));
        // besides the window's text, one error line names the file and the last error
        var error = Assert.Single(launch.LogLines, l => l.StartsWith("download failed 3 times, giving up: ", StringComparison.Ordinal));
        Assert.StartsWith("download failed 3 times, giving up: " + _device.DataFolder + GameScript + " from " + _device.ServerUrl + "download/windows/" + GameScript + "?v=", error);
        Assert.EndsWith(launch.View!.Message[failureText.Length..], error);
        Assert.Equal(manifest, File.ReadAllBytes(_device.DataFolder + "files.txt"));
        // the new package number waits in the staging with the rest, so the next launch still asks for the update
        Assert.Equal("1", File.ReadAllText(_device.DataFolder + "package.txt").Trim());
    }

    [Fact]
    public void A_cdn_that_answers_takes_every_download_of_the_update()
    {
        _device.ServerOptions.CdnOk = true;
        var before = _device.Requests.Length;
        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));

        // Skips the version query and the CDN probe; what remains includes the manifest, which
        // must come from the CDN as well.
        var downloads = _device.Requests[(before + 2)..];
        Assert.NotEmpty(downloads);
        Assert.All(downloads, r => Assert.StartsWith("GET /cdn/windows/", r));
        Assert.Equal(_device.ServerUrl + "cdn/", AppConst.WebUrl);
    }

    [Fact]
    public void Manifest_paths_that_would_leave_the_data_folder_are_refused_and_nothing_outside_changes()
    {
        var outside = Path.Combine(_device.Root, "escape.txt");
        File.WriteAllText(outside, "keep");
        // Parent steps at the start and in the middle, a rooted path, a drive path and a
        // backslash: each must be refused on its form alone.
        string[] hostile = ["../escape.txt", "lua/../../escape.txt", "/tmp/korvane-abs.txt", "C:/korvane.txt", "lua\\back.txt"];
        // The digest is a dummy, since a refused line never gets as far as a comparison. The
        // genuine lines stay in, so the update itself must still complete.
        _device.Server.WriteManifest(_device.Server.ManifestLines().Concat(hostile.Select(p => p + "|0123")));

        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        foreach (var path in hostile)
            Assert.True(launch.Logged("manifest path refused, it would leave the data folder: " + path), path);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(File.Exists("/tmp/korvane-abs.txt"));
        Assert.DoesNotContain(_device.Requests, r => r.Contains("escape", StringComparison.Ordinal) || r.Contains("korvane", StringComparison.Ordinal));
    }

    /// <summary>
    /// Captures the path up to the "?" and the 14-digit v value. Failed requests, the version query
    /// and CDN requests do not match, so tests that filter on Success count only completed
    /// downloads from the server's own folder.
    /// </summary>
    [GeneratedRegex(@"^GET /download/windows/(?<path>[^?]+)\?v=(?<token>\d{14}) -> 200$")]
    private static partial Regex TokenPattern();
}
