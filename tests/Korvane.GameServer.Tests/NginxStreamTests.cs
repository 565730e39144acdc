/*
 * Puts a real nginx in front of a test server and plays the start of a game through it over TLS.
 * The server starts first, because its port goes into the nginx configuration that StartNginx
 * writes together with the paths of a certificate from the test authority. Connected then retries
 * until nginx accepts connections. All files live in one temporary folder, which DisposeAsync
 * deletes after nginx and the server have stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.GameServer.Tests;

/// <summary>The game server behind nginx's stream module, which terminates TLS with the test authority's
/// certificate, as docs/deploy.md shows it.</summary>
public sealed class NginxStreamTests : IAsyncLifetime
{
    private const string Nginx = "/usr/sbin/nginx";
    private const string StreamModule = "/usr/lib/nginx/modules/ngx_stream_module.so";

    private readonly string _root = Directory.CreateTempSubdirectory("korvane-nginx-stream").FullName;
    private readonly TestCa _ca = new();
    private Process? _nginx;
    private TestServer? _server;

    [Fact]
    public async Task Players_reach_the_game_server_through_nginx_terminating_TLS()
    {
        // A missing module fails the test rather than skipping it, and the message says how to
        // install it.
        Assert.True(File.Exists(StreamModule), "nginx's stream module is not installed (scripts/deps.sh installs libnginx-mod-stream)");
        // behind a proxy every player comes from the proxy's address
        _server = TestServer.Start(o => o.MaxConnectionsPerAddress = 10_000);
        var (cert, key) = _ca.Issue(_root);
        int port = StartNginx(cert, key, _server.Port);

        var alice = await Connected(port, "alice", "a");
        var bob = await Connected(port, "bob", "b");
        // The client was shown the certificate issued above, so it is nginx that it speaks TLS
        // with and not the game server directly.
        Assert.Contains("CN=localhost", alice.Certificate!.Subject);
        alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");
        alice.Send("Move", id, 4, 4);
        Assert.Equal([id, 1, 4, 4], (await bob.Next("OnMove")).Args.Take(4));
        await alice.DisposeAsync();
        await bob.DisposeAsync();
    }

    /// <summary>Signs in through nginx, trying again while nginx is still starting.</summary>
    private async Task<GameClient> Connected(int port, string name, string password)
    {
        // A refused connection means that nginx is not listening yet. Past the deadline the filter
        // no longer matches, so the last SocketException fails the test with its real cause. Other
        // errors are not retried.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            try
            {
                return await GameClient.SignedIn(port, name, password, _ca.Client());
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                await Task.Delay(100);
            }
        }
    }

    private int StartNginx(string cert, string key, int gamePort)
    {
        // nginx does not create the folder of its error log, so it has to exist before the start.
        Directory.CreateDirectory(Path.Combine(_root, "logs"));
        int port = FreePort();
        var config = Path.Combine(_root, "nginx.conf");
        // With two dollar signs only double braces are filled in, so nginx's own single braces
        // stand as they are. "daemon off" and "master_process off" keep nginx to the one process
        // started here, so that killing it leaves no workers behind.
        File.WriteAllText(config, $$"""
            load_module {{StreamModule}};
            daemon off;
            master_process off;
            pid {{_root}}/nginx.pid;
            error_log {{_root}}/logs/error.log;
            events {}
            stream {
                server {
                    listen 127.0.0.1:{{port}} ssl;
                    ssl_certificate {{cert}};
                    ssl_certificate_key {{key}};
                    ssl_protocols TLSv1.2 TLSv1.3;
                    proxy_pass 127.0.0.1:{{gamePort}};
                }
            }
            """);
        // The -e option names the error log for messages that come before the configuration has
        // been read.
        _nginx = Process.Start(new ProcessStartInfo(Nginx)
        {
            ArgumentList = { "-p", _root + "/", "-c", config, "-e", Path.Combine(_root, "logs", "error.log") },
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        return port;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before the
    /// number is returned, so that nginx can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stops nginx before the server it forwards to, and waits for its end so that it no longer
        // writes into the folder deleted below. The null checks cover a test that failed before
        // either was started.
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill();
            await _nginx.WaitForExitAsync();
        }
        _nginx?.Dispose();
        if (_server != null) await _server.DisposeAsync();
        _ca.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
