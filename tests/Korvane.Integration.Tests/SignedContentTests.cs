/*
 * Runs the update path of a client that trusts a signing key, against a server whose manifest,
 * signature or files differ from test to test. xUnit builds a new instance for each test, so each
 * has its own device, key and server: the constructor signs both trees, then InitializeAsync
 * starts the server, extracts version 1 with a first launch and publishes version 2. A test alters
 * the server or the data folder, makes its own launch and checks the log, the requests and the
 * files left on disk. The alterations must come before that launch.
 */
using System.Security.Cryptography;
using Korvane.Integration.Tests.Support;
using Korvane.Delivery;

namespace Korvane.Integration.Tests;

/// <summary>An installation whose packaged content and server are signed by a key the launches trust, extracted once.</summary>
[Collection(StartupCollection.Name)]
public sealed class SignedContentTests : IAsyncLifetime
{
    private const string GameScript = "lua/Logic/Game.lua";
    private readonly Device _device = new();
    private readonly ECDsa _key;
    private byte[] _v1Game = [];

    public SignedContentTests()
    {
        (_key, var pub) = _device.NewKey("team");
        _device.TrustKeys.Add(pub);
        // This tree's SignedBy stays empty, so the packaged manifest is signed only by this call;
        // no test here rewrites it.
        new ServerTree(_device.Packaged).Sign(_key);
        // Adding the key signs nothing by itself: it makes later WriteManifest calls sign again,
        // so SetPackage and Put in InitializeAsync leave a matching signature. The Sign below
        // covers the manifest as it was copied.
        _device.Server.SignedBy.Add(_key);
        _device.Server.Sign(_key);
    }

    public async Task InitializeAsync()
    {
        // The server comes first because Launch reads ServerUrl, which throws until the server has
        // been started.
        await _device.StartServerAsync();
        using var first = _device.Launch();
        Assert.True(first.RunToInitOK(), string.Join("\n", first.LogLines));
        _v1Game = File.ReadAllBytes(_device.DataFolder + GameScript);
        _device.Server.SetPackage("2");
        // Put rewrites the manifest line and signs again, so this is a valid update, and 'Game v2'
        // in a log shows that the new script ran.
        _device.Server.Put(GameScript, File.ReadAllText(Path.Combine(_device.Server.Root, GameScript)) + "\nVasquill.Util.Log('Game v2')\n");
    }

    public async Task DisposeAsync()
    {
        _key.Dispose();
        await _device.DisposeAsync();
    }

    /// <summary>
    /// The request log grows across launches, so callers pass the length it had before theirs. The
    /// version query under /update/ is left out.
    /// </summary>
    private string[] FileRequests(int from) => _device.Requests[from..].Where(r => r.StartsWith("GET /download/", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_signed_update_fetches_the_signature_after_the_manifest_and_applies_verified_files()
    {
        var before = _device.Requests.Length;
        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.True(launch.Logged("Game v2"));

        var files = FileRequests(before).Select(r => r.Split(' ')[1].Split('?')[0]).ToArray();
        Assert.Equal(["/download/windows/files.txt", "/download/windows/files.txt.sig"], files[..2]);
        // The manifest and its signature have a fixed order; the remaining requests are sorted, so
        // the test does not depend on which file is fetched first.
        Assert.Equal(["/download/windows/" + GameScript, "/download/windows/package.txt"], files[2..].Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(_device.DataFolder + UpdateStaging.FolderName));
    }

    /// <summary>
    /// {id} and {other} stand for key ids that exist only once the test has its keys, so the test
    /// fills them in.
    /// </summary>
    public static TheoryData<string, string> RefusedManifests => new()
    {
        { "tampered", "the signature of key {id} does not match the manifest" },
        { "unknown key", "signed only by keys that are not trusted: {other}" },
        { "no signature", "no signature: " },
        { "duplicate line", "the manifest lists lua/Main.lua more than once" },
    };

    [Theory]
    [MemberData(nameof(RefusedManifests))]
    public void A_manifest_that_is_not_proven_is_the_manifest_failure_and_nothing_is_downloaded(string change, string reason)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var lines = _device.Server.ManifestLines();
        switch (change)
        {
            case "tampered":
                // Appended without going through ServerTree, so the signature still belongs to the
                // old bytes.
                File.AppendAllText(_device.Server.ManifestPath, "lua/Evil.lua|00|" + new string('0', 64) + "\n");
                break;
            case "unknown key":
                _device.Server.Sign(other);
                break;
            case "no signature":
                File.Delete(_device.Server.SignaturePath);
                break;
            case "duplicate line":
                // WriteManifest signs the longer list with the trusted key, so the signature holds
                // and the repeated line is the only ground for refusal.
                _device.Server.WriteManifest(lines.Append(lines.First(l => l.StartsWith("lua/Main.lua|", StringComparison.Ordinal))));
                break;
        }
        var manifest = File.ReadAllBytes(_device.DataFolder + "files.txt");
        var before = _device.Requests.Length;
        using var launch = _device.Launch();
        Assert.True(launch.RunUntil(() => launch.View?.Message == GameManager.ManifestFailedText), string.Join("\n", launch.LogLines));
        // Extra frames give a launch that wrongly carried on time to show it before the checks for
        // absence.
        launch.Engine.RunFrames(30);

        var expected = "server manifest refused: " + reason.Replace("{id}", ManifestSignature.KeyId(_key), StringComparison.Ordinal)
            .Replace("{other}", ManifestSignature.KeyId(other), StringComparison.Ordinal);
        Assert.True(launch.Logged(expected), expected + "\n" + string.Join("\n", launch.LogLines));
        // '/files.txt' also matches files.txt.sig, so both may be requested, but no content file.
        Assert.All(FileRequests(before), r => Assert.Contains("/files.txt", r, StringComparison.Ordinal));
        Assert.False(launch.Logged("Initialize App OK!!!"));
        Assert.Equal(manifest, File.ReadAllBytes(_device.DataFolder + "files.txt"));
        Assert.Equal(_v1Game, File.ReadAllBytes(_device.DataFolder + GameScript));
    }

    [Fact]
    public void After_a_key_rotation_a_client_trusting_both_keys_takes_what_the_new_key_alone_signed()
    {
        var (next, pub) = _device.NewKey("next");
        using (next)
        {
            _device.TrustKeys.Add(pub);
            // The list governs only later writes, so the existing manifest needs the explicit
            // Sign, which replaces the signature file. The old key stays in TrustKeys because it
            // signed the packaged content.
            _device.Server.SignedBy.Clear();
            _device.Server.SignedBy.Add(next);
            _device.Server.Sign(next);
            using var launch = _device.Launch();
            Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
            Assert.True(launch.Logged("Game v2"));
        }
    }

    [Fact]
    public void A_file_whose_bytes_are_not_its_lines_is_three_failed_attempts_and_is_never_kept()
    {
        // the signed line stays; the served bytes change
        var served = Path.Combine(_device.Server.Root, GameScript);
        File.AppendAllText(served, "\nVasquill.Util.Log('tampered')\n");
        var localfile = _device.DataFolder + GameScript;
        var manifest = File.ReadAllBytes(_device.DataFolder + "files.txt");
        var before = _device.Requests.Length;
        using var launch = _device.Launch();
        var failure = ThreadManager.FailedText + localfile + " SHA-256 ";
        Assert.True(launch.RunUntil(() => launch.View?.Message.StartsWith(failure, StringComparison.Ordinal) == true),
            launch.View?.Message + "\n" + string.Join("\n", launch.LogLines));
        launch.Engine.RunFrames(30);

        // The '?v=' ending limits the count to requests for this very script: three attempts,
        // followed by a single line about giving up.
        Assert.Equal(3, FileRequests(before).Count(r => r.Contains("/" + GameScript + "?v=", StringComparison.Ordinal)));
        Assert.Single(launch.LogLines, l => l.StartsWith("download failed 3 times, giving up: " + localfile + " from ", StringComparison.Ordinal)
            && l.Contains("is not the manifest's", StringComparison.Ordinal));
        Assert.Equal(_v1Game, File.ReadAllBytes(localfile));
        Assert.Equal(manifest, File.ReadAllBytes(_device.DataFolder + "files.txt"));
        var staged = new UpdateStaging(_device.DataFolder).StagedPath(GameScript);
        Assert.False(File.Exists(staged));
        Assert.Empty(Directory.GetFiles(_device.DataFolder, "*.part", SearchOption.AllDirectories));
        Assert.False(launch.Logged("Initialize App OK!!!"));
        Assert.False(launch.Logged("tampered"));
    }

    [Fact]
    public void Verified_files_staged_by_an_update_that_did_not_finish_are_not_downloaded_again()
    {
        // the first attempt got the game script, then the process ended before the package file came
        var staging = new UpdateStaging(_device.DataFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(staging.StagedPath(GameScript))!);
        // Copied from the server, so the staged bytes agree with the signed manifest line; that
        // leaves package.txt as the file still to fetch.
        File.Copy(Path.Combine(_device.Server.Root, GameScript), staging.StagedPath(GameScript));
        var before = _device.Requests.Length;
        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.True(launch.Logged("Game v2"));
        Assert.DoesNotContain(FileRequests(before), r => r.Contains(GameScript, StringComparison.Ordinal));
        Assert.Contains(FileRequests(before), r => r.Contains("/package.txt?v=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_launch_finishes_an_update_a_kill_left_half_applied_before_it_shows_anything()
    {
        var staging = new UpdateStaging(_device.DataFolder);
        foreach (var path in new[] { GameScript, "package.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(staging.StagedPath(path))!);
            File.Copy(Path.Combine(_device.Server.Root, path), staging.StagedPath(path));
        }
        var v2Manifest = File.ReadAllText(_device.Server.ManifestPath);
        // Commit stops after one move. The script is listed first, so package.txt still reads 1,
        // as the next line checks.
        staging.Commit([GameScript, "package.txt"], System.Text.Encoding.UTF8.GetBytes(v2Manifest), movesBeforeStop: 1, File.ReadAllBytes(_device.Server.SignaturePath));
        Assert.Equal("1", File.ReadAllLines(_device.DataFolder + "package.txt")[0]);

        var before = _device.Requests.Length;
        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.True(launch.Logged("finished the update an earlier run had begun to apply"));
        Assert.True(launch.Logged("Game v2"));
        // The version query already says windows2 and no download follows, so the update was
        // finished from the staged files before the server was asked.
        Assert.Equal(["GET /update/?version=windows2 -> 200"], _device.Requests[before..]);
        Assert.Equal(v2Manifest, File.ReadAllText(_device.DataFolder + "files.txt"));
    }
}
