using System.Collections;
using Brenmark.Preferences;
using Korvane.Tests.Support;
using Korvane.Utilities;
using Korvane.Utilities.Bridges;

namespace Korvane.Tests.Utilities.Bridges;

/// <summary>The remembered login against a real settings file and the real protected storage beside it.</summary>
public sealed class RememberedLoginTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-login-").FullName;
    private readonly SettingsStore _settings;

    public RememberedLoginTests() => _settings = Settings.Open(Path.Combine(_dir, "settings.json"));

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    private string SettingsText => File.ReadAllText(_settings.FilePath);

    /// <summary>The list as the scripts see it: names, passwords and the flag, or nothing.</summary>
    private static string Shown(ArrayList list) => list.Count == 0
        ? "empty"
        : $"{string.Join(",", ((ArrayList)list[0]!).Cast<string>())} / {string.Join(",", ((ArrayList)list[1]!).Cast<string>())} / {list[2]}";

    [Fact]
    public void The_login_comes_back_while_the_password_stays_out_of_the_settings_file()
    {
        const string passwords = "s3cr3t-Ω|hunter2";
        Util.LogNamePw("a|b", passwords, 1);

        Assert.Equal("a,b / s3cr3t-Ω,hunter2 / 1", Shown(Util.GetNamePw()));
        Assert.Equal(("a|b", "1"), (Settings.GetString("name"), Settings.GetString("logpw")));
        Assert.False(Settings.HasKey("password"));
        var everyFile = Directory.GetFiles(_dir).Select(File.ReadAllText).ToList();
        Assert.DoesNotContain(everyFile, text => text.Contains("hunter2") || text.Contains("s3cr3t"));
        Assert.Contains(Directory.GetFiles(_dir), f => f.EndsWith("settings.credentials.json"));

        // the key file is the user's alone (Windows keeps no key file: the system holds the user's key)
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "settings.credentials.key")));

        // a fresh process (a new store instance over the same files) reads the same login
        Settings.Open(_settings.FilePath);
        Assert.Equal("a,b / s3cr3t-Ω,hunter2 / 1", Shown(Util.GetNamePw()));
    }

    [Theory]
    [InlineData("", "pw", "empty")]
    [InlineData("a", "", "empty")]
    [InlineData("a||c", "x||z", "a,,c / x,,z / 0")]
    public void GetNamePw_needs_both_texts_and_keeps_empty_pieces(string names, string passwords, string expected)
    {
        Util.LogNamePw(names, passwords, 0);
        Assert.Equal(expected, Shown(Util.GetNamePw()));
    }

    [Fact]
    public void Nothing_remembered_reads_as_empty()
    {
        Settings.SetString("name", "a");
        Assert.Equal("empty", Shown(Util.GetNamePw()));
    }

    [Fact]
    public void An_earlier_versions_plain_password_moves_into_protected_storage()
    {
        Settings.SetString("name", "a|b");
        Settings.SetString("logpw", "1");
        Settings.SetString("password", "x|y");

        Assert.Equal("a,b / x,y / 1", Shown(Util.GetNamePw()));

        Assert.False(Settings.HasKey("password"));
        Assert.DoesNotContain("x|y", SettingsText);
        Assert.Equal("a,b / x,y / 1", Shown(Util.GetNamePw()));
    }

    [Fact]
    public void A_new_login_removes_a_stale_plain_password()
    {
        Settings.SetString("password", "old-plain");
        Util.LogNamePw("a", "new", 1);
        Assert.DoesNotContain("old-plain", SettingsText);
        Assert.Equal("a / new / 1", Shown(Util.GetNamePw()));
    }

    [Fact]
    public void When_protected_storage_fails_the_plain_password_is_kept()
    {
        Settings.SetString("name", "a");
        Settings.SetString("password", "x");
        Util.CredentialStore = new FailingStore();

        Assert.Throws<IOException>(() => Util.GetNamePw());
        Assert.Equal("x", Settings.GetString("password"));
    }

    [Fact]
    public void A_write_cut_short_at_any_point_leaves_the_old_login_or_the_new_one()
    {
        Util.LogNamePw("old", "pw1", 1);

        // killed while the protected entry is written: nothing of the new login is seen
        var cut = new CutStore(CredentialStores.ForSettings(_settings));
        Util.CredentialStore = cut;
        Assert.Throws<IOException>(() => Util.LogNamePw("new", "pw2", 0));
        Assert.Equal("old / pw1 / 1", Shown(Util.GetNamePw()));

        // killed after it, before the settings were written: the new login whole
        cut.Cut = false;
        Util.LogNamePw("new", "pw2", 0);
        Settings.SetString("name", "old");
        Settings.SetString("logpw", "1");
        Assert.Equal("new / pw2 / 0", Shown(Util.GetNamePw()));

        // a password that only looks like the stored form is still taken as a password
        Util.LogNamePw("a", "{\"name\":1}", 1);
        Assert.Equal("a / {\"name\":1} / 1", Shown(Util.GetNamePw()));
    }

    [Fact]
    public void Script_settings_round_trip_and_absent_keys_read_empty()
    {
        Assert.Equal("", Util.PlayerPrefGet("never-set"));
        Util.PlayerPrefSet("board", "19路");
        Assert.Equal("19路", Util.PlayerPrefGet("board"));
        Assert.Equal("19路", Settings.Open(_settings.FilePath).GetString("board"));
    }

    /// <summary>The real store, whose writes can be made to fail as a kill during the write would.</summary>
    private sealed class CutStore(ICredentialStore inner) : ICredentialStore
    {
        public bool Cut { get; set; } = true;
        public string? Get(string entry) => inner.Get(entry);
        public void Set(string entry, string value)
        {
            if (Cut) throw new IOException("killed");
            inner.Set(entry, value);
        }
    }

    private sealed class FailingStore : ICredentialStore
    {
        public string? Get(string entry) => null;
        public void Set(string entry, string value) => throw new IOException("disk full");
    }
}
