/*
 * Starts an update server and a TLS game server inside the test process, then runs the client as a
 * separate process and judges it by its output. InitializeAsync has to finish before Client is
 * called, because Client reads the game port, the update server's address and the authority's
 * certificate file. Certificates, game database and client folders share one temporary root, which
 * DisposeAsync deletes after both servers have stopped.
 */
using Korvane.DevServer.Update;
using Korvane.GameServer;
using Korvane.Integration.Tests.Delivery;
using Korvane.Integration.Tests.Support;
using ClientProcess = Korvane.Integration.Tests.Delivery.ClientProcess;

namespace Korvane.Integration.Tests.Network;

/// <summary>
/// The client's game link over TLS, as a player's client runs: its own process, the game server serving TLS
/// with a certificate of the test authority, and the authority trusted (SSL_CERT_FILE) or not.
/// </summary>
public sealed class GameLinkTlsTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-game-tls-").FullName;
    private readonly StringWriter _serverLog = new();
    private TestAuthority _authority = null!;
    private UpdateServer? _update;
    private GameService? _game;

    public async Task InitializeAsync()
    {
        _authority = new TestAuthority(Path.Combine(_root, "ca"));
        // The certificate is issued for localhost, the host name that the tests connect to, and
        // its files must exist before the game server is given their paths.
        var (certificate, key) = _authority.Issue("game", "localhost");
        _update = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = PackedContent.Folder }, TextWriter.Null);
        await _update.StartAsync();
        _game = new GameService(new GameServerOptions
        {
            Port = 0, GameDb = Path.Combine(_root, "games.db"), TlsCertFile = certificate, TlsKeyFile = key, PingInterval = TimeSpan.FromHours(1),
        }, TextWriter.Synchronized(_serverLog));
        _game.Start();
    }

    public async Task DisposeAsync()
    {
        if (_game is not null) await _game.DisposeAsync();
        if (_update is not null) await _update.DisposeAsync();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private ClientProcess Client(string name, string host, bool trusted, bool tlsInServersConf = false)
    {
        var folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        var settings = new System.Text.Json.Nodes.JsonObject
        {
            ["ints"] = new System.Text.Json.Nodes.JsonObject { ["Korvane_GamePort"] = _game!.Port },
            ["floats"] = new System.Text.Json.Nodes.JsonObject(),
            ["strings"] = new System.Text.Json.Nodes.JsonObject { ["Korvane_GameHost"] = host },
        };
        File.WriteAllText(Path.Combine(folder, "settings.json"), settings.ToJsonString());
        if (tlsInServersConf) File.WriteAllText(Path.Combine(folder, "servers.conf"), "GameServerTls=1\n");
        return new ClientProcess(
            ["--headless", "--content", PackedContent.Folder, "--data", Path.Combine(folder, "data"), "--settings", Path.Combine(folder, "settings.json"),
                "--update-url", _update!.BaseUrl + "update/", "--web-url", _update.BaseUrl + "download/", "--cdn-url", _update.BaseUrl + "cdn/"],
            new Dictionary<string, string?> { ["SSL_CERT_FILE"] = trusted ? _authority.CertificateFile : null, ["SSL_CERT_DIR"] = null });
    }

    /// <summary>
    /// The two rows request TLS in the two different ways, one at a time, and expect the same
    /// greeting.
    /// </summary>
    [Theory]
    [InlineData("tls://localhost", false)]
    [InlineData("localhost", true)]
    public void A_trusted_certificate_for_the_name_gives_the_greeting(string host, bool tlsInServersConf)
    {
        using var client = Client("trusted", host, trusted: true, tlsInServersConf);
        Assert.True(client.WaitFor("Network.OnWelcome"), client.Output);
        Assert.DoesNotContain("certificate refused", client.Output);
    }

    [Fact]
    public void A_refused_certificate_stops_before_the_greeting_with_one_line_and_the_reason_for_the_player()
    {
        using var client = Client("untrusted", "tls://localhost", trusted: false);
        Assert.True(client.WaitFor("game server certificate refused: localhost:"), client.Output);
        Assert.True(client.WaitFor("Network lost"), client.Output);
        // Taken once, after both waits, so that the index and the slice below refer to the same
        // text while the process may still be writing.
        var output = client.Output;
        var firstAttempt = output[..output.IndexOf("Network lost", StringComparison.Ordinal)];
        // Splitting yields one piece more than there are matches: a single refusal gives two
        // pieces, and 2 - 1 = 1. Only the text before the first "Network lost" is counted, so a
        // later attempt cannot add to it.
        Assert.Equal(1, firstAttempt.Split("certificate refused").Length - 1);
        // Searched in the whole output, so any later attempt logged by then is covered as well.
        Assert.DoesNotContain("Network.OnWelcome", output);
        Assert.DoesNotContain("Network connected", output);
    }
}
