/*
 * Checks how SettingsStore keeps values on disk and what it does when writing or reading goes
 * wrong. Each test gets its own temporary folder and log sink, set up with the instance and
 * removed in Dispose. Many tests write through one store and then open a second on the same path,
 * so that what they read must have come from the file and not from memory. Failures are staged by
 * throwing from the BeforeRename hook, by planting corrupt or leftover files, or by putting a
 * folder where the file belongs.
 */
using System.Text;
using Brenmark.Logging;
using Brenmark.Preferences;

namespace Brenmark.Tests.Preferences;

// These tests assert log lines; the log is process-wide, so they do not run beside other tests.
[CollectionDefinition(nameof(SettingsStoreTests), DisableParallelization = true)]
public class SettingsLogCollection;

[Collection(nameof(SettingsStoreTests))]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-settings-").FullName;
    private readonly CaptureLogSink _log = new();

    public SettingsStoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The nested folder does not exist at first, so the first successful write has to create it;
    /// tests that plant a file before any write create the folder themselves.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "nested", "settings.json");

    [Fact]
    public void Values_of_each_kind_survive_a_reopen_and_kinds_do_not_mix()
    {
        var store = new SettingsStore(FilePath);
        Assert.True(store.SetInt("Korvane_BackSound", 0));
        store.SetFloat("volume", 0.35f);
        // JSON has no number literal for infinity, so this checks that the file carries such a
        // value in some other form.
        store.SetFloat("odd", float.NegativeInfinity);
        store.SetString("name", "棋手 \"one\"");
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        var reopened = new SettingsStore(FilePath);
        // The default of 1 differs from the stored 0, so a stored zero that was taken for a
        // missing key would show.
        Assert.Equal(0, reopened.GetInt("Korvane_BackSound", 1));
        Assert.Equal(0.35f, reopened.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("odd"));
        Assert.Equal("棋手 \"one\"", reopened.GetString("name"));
        Assert.False(reopened.HasKey("gone"));

        // A key holds one kind; asking for another kind gives the default.
        Assert.Equal(7, reopened.GetInt("name", 7));
        Assert.Equal("d", reopened.GetString("volume", "d"));
        Assert.Equal(1, reopened.GetInt("missing", 1));
        Assert.Equal("", reopened.GetString("missing"));

        reopened.DeleteAll();
        Assert.False(new SettingsStore(FilePath).HasKey("name"));
    }

    [Fact]
    public void Write_interrupted_before_the_rename_leaves_the_old_values_readable()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("name", "old");
        store.SetInt("count", 1);
        var oldBytes = File.ReadAllBytes(FilePath);

        // The hook receives the path of the finished temporary file just before it replaces the
        // real one; throwing here stands for a stop at that moment. The temporary must share the
        // target's folder, so that the rename stays on one volume.
        store.BeforeRename = temp =>
        {
            Assert.True(File.Exists(temp));
            Assert.Equal(Path.GetDirectoryName(FilePath), Path.GetDirectoryName(temp));
            throw new IOException("simulated power cut");
        };
        Assert.False(store.SetString("name", "new"));
        // This fails on disk like the call before it, yet it still empties the values held in
        // memory, which the Save further down relies on.
        Assert.False(store.DeleteAll());

        Assert.Equal(oldBytes, File.ReadAllBytes(FilePath));
        var other = new SettingsStore(FilePath);
        Assert.Equal(("old", 1), (other.GetString("name"), other.GetInt("count")));
        Assert.Equal([FilePath], Directory.GetFiles(Path.GetDirectoryName(FilePath)!)); // no temporary left over
        Assert.Contains(_log.Messages, m => m == $"Settings write failed: {FilePath}: simulated power cut");

        store.BeforeRename = null;
        Assert.True(store.Save()); // the next good write carries every value the process holds
        // The memory was emptied by the failed DeleteAll, so the first write that succeeds removes
        // "name" from the file as well.
        Assert.False(new SettingsStore(FilePath).HasKey("name"));
    }

    [Fact]
    public void Temporary_left_by_a_kill_is_ignored_and_cleaned_up()
    {
        new SettingsStore(FilePath).SetInt("a", 1);
        var stale = Path.Combine(Path.GetDirectoryName(FilePath)!, ".settings.json.tmp-dead");
        // The leftover says 2 where the real file says 1, so the value read below tells which of
        // them was used.
        File.WriteAllText(stale, "{\"ints\":{\"a\":2}}");

        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));
        Assert.False(File.Exists(stale));
    }

    /// <summary>
    /// Some cases are broken JSON, others parse but have the wrong shape, such as 5 where a section
    /// should be an object. All must end the same way: moved aside, logged, empty store.
    /// </summary>
    public static TheoryData<string> CorruptFiles() => new()
    {
        "{\"ints\": {\"a\": 1",            // cut short
        "",                                 // empty
        "[1, 2, 3]",                        // not an object
        "{\"ints\": {\"a\": \"one\"}}",     // wrong kind of value
        "{\"ints\": {\"a\": 1.5}}",         // not an integer
        "{\"strings\": 5}",
        "\u0001\u0002 binary junk",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_moved_aside_logged_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Written without a byte order mark, so the empty case is a file of zero bytes.
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));

        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("a"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error &&
            l.Message == $"Settings file is corrupt, moved to {aside}; starting with empty settings");

        // The store stays usable after the corruption: a new write makes a fresh file at the usual
        // path and leaves the copy set aside untouched.
        Assert.True(store.SetInt("a", 5));
        Assert.Equal(5, new SettingsStore(FilePath).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_second_corruption_never_overwrites_the_first_copy()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "first {");
        _ = new SettingsStore(FilePath);
        File.WriteAllText(FilePath, "second {");
        // This second opening finds a copy already in the folder and must pick another name for
        // its own.
        _ = new SettingsStore(FilePath);

        var copies = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.corrupt-*").Select(File.ReadAllText);
        // Sorted before comparing, because the order in which a directory lists its files is not
        // defined.
        Assert.Equal(["first {", "second {"], copies.Order());
    }

    [Fact]
    public void Store_path_that_cannot_be_written_reports_failure_and_replaces_nothing()
    {
        // A folder where the file should be: the rename must fail rather than replace it.
        Directory.CreateDirectory(Path.Combine(FilePath, "keep"));
        // Opening does not throw although the path is a folder; the trouble shows only when a
        // value is written.
        var store = new SettingsStore(FilePath);
        Assert.False(store.SetInt("a", 1));
        Assert.True(Directory.Exists(Path.Combine(FilePath, "keep")));
        Assert.Equal(1, _log.Count("Settings write failed: " + FilePath));
        Assert.Equal(1, store.GetInt("a")); // the value stays for this run
    }

    /// <summary>
    /// An expected null stands for the fallback under the home folder, which is known only at run
    /// time and so cannot be written in an attribute. Only the absolute path is followed; a
    /// relative or empty one leads to the fallback.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/xdg/korvane/settings.json")]
    [InlineData("relative/ignored", null)]
    [InlineData("", null)]
    public void Default_file_follows_the_user_configuration_folder(string xdg, string? expected)
    {
        // The variable belongs to the whole process, so the old value is put back even when the
        // assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".config", "korvane", "settings.json"), Settings.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }
}
