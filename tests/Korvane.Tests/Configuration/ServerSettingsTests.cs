/*
 * Checks how ServerSettings.Resolve picks the delivery addresses and the TLS switch from
 * command-line values, a configuration file beside the settings file, an installed configuration
 * file and built-in defaults, in that order. The choice is made for each setting separately, so
 * one result can mix several sources. A value that cannot be used is logged and the next source is
 * asked. Further tests cover Apply, which publishes the result, and GameAddress.Parse. Each test
 * writes to its own temporary directory, and the engine host captures the log.
 */
using Brenmark.Logging;
using Brenmark.Preferences;
using Korvane.Configuration;
using Korvane.Tests.Support;

namespace Korvane.Tests.Configuration;

public sealed class ServerSettingsTests : IDisposable
{
    private readonly HostEngine _host = new(holder: false);
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-servers-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private CaptureLogSink _log => _host.LogLines;

    /// <summary>
    /// Only the configuration file is written. The returned settings.json path serves to locate it,
    /// because Resolve looks in the same folder. Null writes nothing, which stands for a player
    /// without a configuration file.
    /// </summary>
    private string SettingsFile(string? config)
    {
        if (config is not null) File.WriteAllText(Path.Combine(_dir, ServerSettings.ConfigFileName), config);
        return Path.Combine(_dir, "settings.json");
    }

    [Fact]
    public void Without_any_source_the_local_development_servers_are_used()
    {
        var s = ServerSettings.Resolve(null, null, null, SettingsFile(null));
        Assert.Equal(ServerSettings.Defaults, s);
        Assert.All(new[] { s.UpdateServerUrl, s.CdnServerUrl, s.WebUrl, s.WebUrlTest }, u => Assert.EndsWith("/", u));
    }

    [Fact]
    public void The_command_line_wins_over_the_file_and_the_file_over_the_defaults()
    {
        var settings = SettingsFile("""
            # delivery servers
            UpdateServerUrl = http://file.example/update/
            CdnServerUrl=https://cdn.example/base
            WebUrl=http://file.example/dl/
            WebUrlTest=http://file.example/test/
            not a setting
            """);
        var s = ServerSettings.Resolve("http://cli.example/update", null, null, settings);
        // The command line replaces only the update address. Addresses given without a final slash
        // get one, so that paths can be appended, and the comment line and the line without an
        // equals sign are passed over.
        Assert.Equal(new ServerSettings("http://cli.example/update/", "https://cdn.example/base/",
            "http://file.example/dl/", "http://file.example/test/"), s);
    }

    [Fact]
    public void The_installation_file_fills_in_what_the_players_file_leaves_out_or_gets_wrong()
    {
        var settings = SettingsFile("""
            WebUrl=http://player.example/dl/
            CdnServerUrl=ftp://player.example/
            """);
        var installed = Path.Combine(_dir, "program", ServerSettings.ConfigFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.WriteAllText(installed, """
            UpdateServerUrl=https://installed.example/update/
            CdnServerUrl=https://cdn.installed.example/
            WebUrl=https://installed.example/download/
            """);
        var s = ServerSettings.Resolve(null, null, null, settings, installed);
        // The ftp address is rejected, so the CDN falls through to the installed file rather than
        // straight to the default. WebUrl stays the player's, and WebUrlTest, named in neither
        // file, takes the default.
        Assert.Equal(new ServerSettings("https://installed.example/update/", "https://cdn.installed.example/",
            "http://player.example/dl/", ServerSettings.Defaults.WebUrlTest), s);
        Assert.Contains(_log.Messages, m => m.Contains("CdnServerUrl=ftp://player.example/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ftp://file.example/")]
    [InlineData("not a url")]
    [InlineData("/just/a/path/")]
    public void A_value_that_is_no_http_url_is_logged_and_skipped(string bad)
    {
        // The bad value comes from the command line, so the file's WebUrl is next in line. A
        // rooted path is a case of its own, as .NET on Unix parses it as an absolute file URI;
        // only the scheme rules it out.
        var s = ServerSettings.Resolve(null, bad, null, SettingsFile("WebUrl=http://file.example/dl/"));
        Assert.Equal("http://file.example/dl/", s.WebUrl);
        Assert.Contains("server setting ignored, not an http(s) URL: WebUrl=" + bad, _log.Messages);
    }

    [Fact]
    public void Applying_sets_the_download_bases_the_scripts_see()
    {
        var s = new ServerSettings("http://u/", "http://c/", "http://w/", "http://t/");
        ServerSettings.Apply(s);
        // Current is the very object passed in, not a copy.
        Assert.Same(s, ServerSettings.Current);
        Assert.Equal(("http://w/", "http://t/"), (AppConst.WebUrl, AppConst.WebUrlTest));
    }

    [Theory]
    [InlineData("GameServerTls=1", true, 0)]
    [InlineData("GameServerTls = yes", true, 0)]
    [InlineData("GameServerTls=0", false, 0)]
    [InlineData("GameServerTls=sometimes", false, 1)]
    [InlineData("# GameServerTls=1", false, 0)]
    public void The_game_link_speaks_TLS_when_servers_conf_says_so(string line, bool tls, int warnings)
    {
        Assert.Equal(tls, ServerSettings.Resolve(null, null, null, SettingsFile(line)).GameServerTls);
        // An unknown word such as sometimes leaves TLS off and is logged once. A commented line
        // counts as absent and gives no warning.
        Assert.Equal(warnings, _log.Messages.Count(m => m.StartsWith("server setting ignored, not 1 or 0: GameServerTls", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("game.example", false, "game.example", false)]
    [InlineData("game.example", true, "game.example", true)]
    [InlineData("tls://game.example/", false, "game.example", true)]
    [InlineData("TLS://game.example", false, "game.example", true)]
    [InlineData("tcp://game.example", true, "game.example", false)]
    [InlineData(" 127.0.0.1 ", false, "127.0.0.1", false)]
    public void A_game_address_names_its_host_and_whether_it_speaks_TLS(string address, bool byDefault, string host, bool tls) =>
        Assert.Equal(new GameAddress(host, tls), GameAddress.Parse(address, byDefault));
}
