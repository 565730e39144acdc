/*
 * Tests a small credential store that seals values with AES-GCM and keeps them in a JSON file,
 * with the key in a separate file beside it. Each test works in its own temporary folder and
 * damages, swaps or ages files there between calls. The Store helper builds a new instance every
 * time, so values have to survive on disk and not in memory. Warnings are read from a log sink
 * captured for the life of the test.
 */
using Brenmark.Logging;
using Korvane.Utilities.Bridges;

namespace Korvane.Tests.Utilities.Bridges;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProtectedEntryStoreTests : IDisposable
{
    private readonly IDisposable _logScope;
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-protected-").FullName;
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// The returned scope is kept so that Dispose can end the capture before the next test.
    /// </summary>
    public ProtectedEntryStoreTests() => _logScope = Log.Capture(_log);

    public void Dispose()
    {
        _logScope.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The entries file stays the same while the argument picks the key file, so Store("other-key")
    /// meets values sealed under k.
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
        // The entry is now found under token, but its sealed value is tied to the name password,
        // so opening fails and Get returns null.
        Assert.Null(Store().Get("token"));
    }

    [Fact]
    public void A_damaged_entries_file_is_never_written_over()
    {
        var file = Path.Combine(_dir, "entries.json");
        File.WriteAllText(file, "{ not json");
        // An unreadable file makes Set throw instead of starting afresh, which would wipe out
        // whatever could still be recovered.
        Assert.Throws<IOException>(() => Store().Set("password", "x"));
        Assert.Equal("{ not json", File.ReadAllText(file));
    }

    [Fact]
    public void Temporary_files_left_by_cut_writes_are_removed_at_start()
    {
        var stale = Path.Combine(_dir, ".entries.json.tmp-1");
        var inFlight = Path.Combine(_dir, ".entries.json.tmp-2");
        var other = Path.Combine(_dir, ".other.json.tmp-3");
        foreach (var f in new[] { stale, inFlight, other }) File.WriteAllText(f, "{");
        // Age and name both decide: the first file is five minutes old and belongs to
        // entries.json, so it goes. The second is too recent, and the third is as old but belongs
        // to another file.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddMinutes(-5));

        Store().Set("password", "p");

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(inFlight)); // a write of another instance may still be under way
        Assert.True(File.Exists(other));
        Assert.Equal("p", Store().Get("password"));
    }

    [Theory]
    [InlineData(0)]     // a first write cut short
    [InlineData(7)]
    public void A_damaged_key_is_replaced_and_what_it_sealed_is_dropped_with_one_warning(int keyBytes)
    {
        // Creates the key file and seals one value, so that there is something to lose when the
        // key is overwritten with too few bytes.
        Store().Set("token", "t");
        File.WriteAllBytes(Path.Combine(_dir, "k"), new byte[keyBytes]);

        Store().Set("password", "p");

        Assert.Equal("p", Store().Get("password"));
        // A new 32-byte key, the AES-256 size, has replaced the damaged one. The token sealed
        // under the lost key can no longer be opened, so it is dropped from the file.
        Assert.Equal(32, new FileInfo(Path.Combine(_dir, "k")).Length);
        Assert.DoesNotContain("\"token\"", File.ReadAllText(Path.Combine(_dir, "entries.json")));
        // The later Get uses another new instance, which finds a sound key and adds no second
        // warning.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("The credential key file is damaged", _log.Lines.Single(l => l.Level == LogLevel.Warning).Message);
        Assert.Empty(Directory.GetFiles(_dir, ".k.tmp-*"));
    }
}
