/*
 * Checks that a client trusting a signing key extracts packaged content only when the signed
 * manifest vouches for it, and that it notices a later edit in the data folder. The constructor
 * signs the packaged tree alone and InitializeAsync only starts the server, so the first launch in
 * each test is the one that extracts. One test spoils the package, sees the extraction fail,
 * repairs it and launches again; the other edits the extracted script and its manifest line
 * between two launches.
 */
using Korvane.Integration.Tests.Support;
using Korvane.Delivery;

namespace Korvane.Integration.Tests;

/// <summary>First launches of an installation whose packaged content is signed by a key the launches trust.</summary>
[Collection(StartupCollection.Name)]
public sealed class SignedExtractionTests : IAsyncLifetime
{
    private readonly Device _device = new();
    private readonly System.Security.Cryptography.ECDsa _key;
    private readonly ServerTree _packaged;

    public SignedExtractionTests()
    {
        (_key, var pub) = _device.NewKey("team");
        _device.TrustKeys.Add(pub);
        _packaged = new ServerTree(_device.Packaged);
        // Needed for the duplicate case: WriteManifest then signs the altered manifest again, so
        // the refusal comes from the repeated line and not from a stale signature.
        _packaged.SignedBy.Add(_key);
        _packaged.Sign(_key);
    }

    public Task InitializeAsync() => _device.StartServerAsync();

    public async Task DisposeAsync()
    {
        _key.Dispose();
        await _device.DisposeAsync();
    }

    /// <summary>
    /// Each text is the start of a log line; {packaged} is filled in by the test, since the folder
    /// is a new temporary one for each device.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "file", "packaged file not copied: {packaged}lua/Main.lua SHA-256 " },
        { "signature", "packaged manifest refused: the manifest has no signature (files.txt.sig)" },
        { "duplicate", "packaged manifest refused: the manifest lists lua/Main.lua more than once" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Packaged_content_that_is_not_what_its_signed_manifest_says_is_not_extracted_and_the_next_launch_tries_again(string change, string logged)
    {
        var main = Path.Combine(_device.Packaged, "lua/Main.lua");
        var good = File.ReadAllBytes(main);
        var manifest = File.ReadAllBytes(_packaged.ManifestPath);
        switch (change)
        {
            // The file changes but its manifest line does not, so the signature still holds and it
            // is the digest that disagrees.
            case "file": File.AppendAllText(main, "\nVasquill.Util.Log('tampered')\n"); break;
            case "signature": File.Delete(_packaged.SignaturePath); break;
            case "duplicate": _packaged.WriteManifest(_packaged.ManifestLines().Append(_packaged.ManifestLines().First(l => l.StartsWith("lua/Main.lua|", StringComparison.Ordinal)))); break;
        }
        using (var launch = _device.Launch())
        {
            var expected = logged.Replace("{packaged}", Korvane.Utilities.Util.AppContentPath(), StringComparison.Ordinal);
            Assert.True(launch.RunUntil(() => launch.LogLines.Any(l => l.StartsWith(expected, StringComparison.Ordinal))), expected + "\n" + string.Join("\n", launch.LogLines));
            // the copies run beside the driven clock: the extraction ends once the last of them has
            Assert.True(launch.RunUntil(() => launch.View?.Message == GameManager.ExtractFailedText), launch.View?.Message);
            launch.Engine.RunFrames(30);
            Assert.False(launch.Game!.IsExtractResource());
            Assert.False(launch.Logged("Initialize App OK!!!"));
            // The extraction failed before the update server was asked anything.
            Assert.Empty(_device.Requests);
            Assert.False(File.Exists(_device.DataFolder + "lua/Main.lua"));
        }

        // File, manifest and signature are all restored, whichever one the case changed. Sign goes
        // last because it reads the manifest from disk.
        File.WriteAllBytes(main, good);
        File.WriteAllBytes(_packaged.ManifestPath, manifest);
        _packaged.Sign(_key);
        using var again = _device.Launch();
        Assert.True(again.RunToInitOK(), string.Join("\n", again.LogLines));
        Assert.True(again.Game!.IsExtractResource());
        Assert.Equal(good, File.ReadAllBytes(_device.DataFolder + "lua/Main.lua"));
        Assert.Equal(File.ReadAllText(_packaged.ManifestPath), File.ReadAllText(_device.DataFolder + "files.txt"));
        Assert.False(Directory.Exists(_device.EngineData + ".extracting"));
    }

    [Fact]
    public void A_script_edited_with_its_line_in_the_held_manifest_is_caught_by_the_held_signature()
    {
        using (var first = _device.Launch()) Assert.True(first.RunToInitOK(), string.Join("\n", first.LogLines));
        var main = _device.DataFolder + "lua/Main.lua";
        var good = File.ReadAllBytes(main);
        File.AppendAllText(main, "\nVasquill.Util.Log('planted')\n");
        // the held manifest made to vouch for the edit: its line carries the new bytes' digests
        var held = new ServerTree(_device.DataFolder);
        var edited = File.ReadAllText(main);
        held.Put("lua/Main.lua", edited);

        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        Assert.Single(launch.LogLines, l => l.StartsWith("the data folder's manifest is refused: the signature of key ", StringComparison.Ordinal));
        Assert.False(launch.Logged("planted"));
        // Script and manifest are both back to the packaged bytes, so the edit did not survive the
        // launch.
        Assert.Equal(good, File.ReadAllBytes(main));
        Assert.Equal(File.ReadAllBytes(_packaged.ManifestPath), File.ReadAllBytes(_device.DataFolder + "files.txt"));
    }
}
