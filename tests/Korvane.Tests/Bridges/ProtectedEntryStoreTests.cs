/*
 * Checks the encrypted credential store against a real file in a temporary folder. Each call to
 * Store builds a fresh store over the same entries.json, so a value read back has gone through the
 * disk and not through memory. The log sink is registered globally for the length of a test, so
 * the class runs in the global-state collection and Dispose takes the sink off again.
 */
using Brenmark;
using Vasquill;

namespace Korvane.Tests.Bridges;

[Collection(GlobalStateCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProtectedEntryStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-protected-").FullName;
    private readonly CaptureLogSink _log = new();

    public ProtectedEntryStoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The key argument is a file name in the test folder, so two names give two ciphers over one
    /// entries file.
    /// </summary>
    private ProtectedEntryStore Store(string key = "k") =>
        new(Path.Combine(_dir, "entries.json"), new AesGcmEntryCipher(Path.Combine(_dir, key)));

    [Fact]
    public void Entries_open_only_with_their_key_and_under_their_own_name()
    {
        Store().Set("password", "p|q");
        Assert.Equal("p|q", Store().Get("password"));
        Assert.Null(Store().Get("other"));

        // another key (a copied file on another account) cannot open it
        Assert.Null(Store("other-key").Get("password"));
        Assert.True(_log.Contains("Stored credential \"password\" could not be read"));

        // a sealed value moved under another entry name does not open either
        var json = File.ReadAllText(Path.Combine(_dir, "entries.json")).Replace("\"password\"", "\"token\"");
        File.WriteAllText(Path.Combine(_dir, "entries.json"), json);
        Assert.Null(Store().Get("token"));
    }

    [Fact]
    public void A_damaged_entries_file_is_never_written_over()
    {
        var file = Path.Combine(_dir, "entries.json");
        File.WriteAllText(file, "{ not json");
        // Set throws instead of starting a fresh file, because a new file would lose whatever the
        // damaged one still holds.
        Assert.Throws<IOException>(() => Store().Set("password", "x"));
        Assert.Equal("{ not json", File.ReadAllText(file));
    }
}
