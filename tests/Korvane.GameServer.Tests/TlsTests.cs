/*
 * Checks the game link over TLS with real handshakes between GameClient and a TestServer whose
 * certificate comes from a TestCa. Each test calls Start first, which issues the files into
 * _folder and remembers the server for DisposeAsync. xUnit makes a new instance for each test, so
 * authority, folder and server are not shared between them.
 */
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Korvane.GameServer.Tests;

/// <summary>The game link over TLS: the certificate checked by a client that trusts the test authority,
/// plain TCP refused, and the certificate read again without dropping games.</summary>
public sealed class TlsTests : IAsyncLifetime
{
    private readonly TestCa _ca = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-tls").FullName;
    private TestServer? _server;

    private TestServer Start()
    {
        var (cert, key) = _ca.Issue(_folder, "CN=localhost, O=first");
        return _server = TestServer.Start(o =>
        {
            o.TlsCertFile = cert;
            o.TlsKeyFile = key;
            o.HandshakeSeconds = 2;
        });
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Null when a test failed before its server was up.
        if (_server != null) await _server.DisposeAsync();
        _ca.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Players_play_over_TLS_and_a_reloaded_certificate_serves_new_connections_only()
    {
        var server = Start();
        var alice = await GameClient.SignedIn(server.Port, "alice", "a", _ca.Client());
        var bob = await GameClient.SignedIn(server.Port, "bob", "b", _ca.Client());
        // Both certificates name localhost and have the same issuer, so the organisation in the
        // subject is what shows which one was served.
        Assert.Contains("O=first", alice.Certificate!.Subject);
        alice.Send("CreateGame", 9, 6.5, 0, 600, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");

        // Overwrites the very paths the server was started with; the new pair is picked up by the
        // reload below.
        _ca.Issue(_folder, "CN=localhost, O=second");
        server.Server.ReloadCertificate();
        Assert.Contains("TLS certificate reloaded: CN=localhost, O=second", server.Log.ToString());
        // the game goes on over the connections made before
        alice.Send("Move", id, 4, 4);
        Assert.Equal(1, (await bob.Next("OnMove")).Int(1));
        var carol = await GameClient.SignedIn(server.Port, "carol", "", _ca.Client());
        Assert.Contains("O=second", carol.Certificate!.Subject);

        // a file that does not read keeps the certificate served
        File.WriteAllText(Path.Combine(_folder, "server.crt"), "not a certificate");
        // Must not throw: the failure goes to the log, and the next sign-in still sees the second
        // certificate.
        server.Server.ReloadCertificate();
        Assert.Contains("the TLS certificate was not reloaded, still serving CN=localhost, O=second", server.Log.ToString());
        var dave = await GameClient.SignedIn(server.Port, "dave", "", _ca.Client());
        Assert.Contains("O=second", dave.Certificate!.Subject);
    }

    [Fact]
    public async Task A_client_that_does_not_trust_the_certificate_stops_before_the_greeting()
    {
        var server = Start();
        // This client trusts only its own root, so the server's chain leads nowhere it accepts.
        using var other = new TestCa("Someone Else");
        await Assert.ThrowsAsync<AuthenticationException>(() => GameClient.Connect(server.Port, tls: other.Client()));
        // and one that asks for another name
        var wrongName = _ca.Client();
        // Here the chain is good, but the name is not among those in the certificate.
        wrongName.TargetHost = "game.example";
        await Assert.ThrowsAsync<AuthenticationException>(() => GameClient.Connect(server.Port, tls: wrongName));
        // Two failed handshakes must not stop the server from taking a proper client.
        await (await GameClient.SignedIn(server.Port, "alice", "", _ca.Client())).Sync();
    }

    [Fact]
    public async Task A_plain_client_on_the_TLS_port_gets_no_greeting_and_is_closed()
    {
        var server = Start();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes("Normal-Socket"));
        var rest = new MemoryStream();
        try
        {
            // The copy ends only when the server closes the connection. If it stays open,
            // WaitAsync throws a TimeoutException, which the catch below does not take, and the
            // test fails.
            await stream.CopyToAsync(rest).WaitAsync(GameClient.Patience);
        }
        catch (IOException)
        {
            // reset: fine too
        }
        // Latin-1 turns every byte into a character, so binary TLS data in the reply cannot upset
        // the search.
        Assert.DoesNotContain("ONSOCKETCONNECT", Encoding.Latin1.GetString(rest.ToArray()));
        await (await GameClient.SignedIn(server.Port, "alice", "", _ca.Client())).Sync();
    }
}
