/*
 * Tests DeliveryHttp against a small TCP server that breaks the HTTP exchange in a chosen way or
 * serves a given body correctly. Short limits make each failure quick, and each must end in an
 * exception naming its cause. Downloads must also leave no partial file and must replace an
 * existing target only when the SHA-256 matches. HostileServer accepts connections in a background
 * loop, answers each in its own task, and holds them open until it is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Korvane.Delivery;

namespace Korvane.Tests.Delivery;

/// <summary>The update's requests against a server that misbehaves on a raw socket: silent, stalled, endless, too large.</summary>
public sealed class DeliveryHttpTests : IDisposable
{
    // long enough that a loaded machine still answers in time where no time-out is meant
    private static readonly DeliveryLimits s_short = new()
    {
        AnswerTimeout = TimeSpan.FromSeconds(2),
        IdleTimeout = TimeSpan.FromMilliseconds(500),
        MaxAnswerBytes = 1024,
        MaxFileBytes = 64 * 1024,
    };

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("korvane-http-");

    public void Dispose() => _dir.Delete(true);

    public enum Behaviour { Silent, StallAfterHeaders, Endless, AnnouncedTooLarge, CutShort, Refused }

    [Theory]
    [InlineData(Behaviour.Silent, "Request timeout: no answer from 127.0.0.1:")]
    [InlineData(Behaviour.StallAfterHeaders, "Request timeout: nothing received from 127.0.0.1:")]
    [InlineData(Behaviour.Endless, "the answer is larger than the 1024 bytes allowed")]
    [InlineData(Behaviour.AnnouncedTooLarge, "the answer of 999999999 bytes is larger than the 1024 allowed")]
    [InlineData(Behaviour.CutShort, "The response ended prematurely")]
    [InlineData(Behaviour.Refused, "HTTP/1.1 503 Busy")]
    public async Task A_request_to_a_misbehaving_server_fails_with_its_reason_in_bounded_time_and_memory(Behaviour behaviour, string reason)
    {
        using var server = new HostileServer(behaviour);
        using var http = new DeliveryHttp(s_short);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var error = await Assert.ThrowsAsync<DeliveryHttpException>(() => http.GetAsync(server.Url, s_short.MaxAnswerBytes, CancellationToken.None));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // The longest limit set is 2 seconds, so 20 leaves ample room for a slow machine and still
        // catches a request that hangs.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), clock.Elapsed.ToString());

        // a download the same way leaves nothing behind
        var target = Path.Combine(_dir.FullName, "file.bin");
        // Subclasses of IOException are accepted here, whereas the check above demands the exact
        // type. Downloads are measured against the file limit of 65536 bytes, which the endless
        // and the announced answer both exceed.
        await Assert.ThrowsAnyAsync<IOException>(() => http.DownloadAsync(server.Url, target, null, null, CancellationToken.None));
        Assert.Empty(_dir.GetFiles());
    }

    [Fact]
    public async Task A_download_replaces_its_target_only_with_the_bytes_of_its_sha256()
    {
        // The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3.
        var body = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new HostileServer(Behaviour.Silent, body);
        // The body of 100000 bytes is over the short file limit of 65536, so the limit is raised
        // to 1048576.
        using var http = new DeliveryHttp(s_short with { MaxFileBytes = 1 << 20 });
        var target = Path.Combine(_dir.FullName, "sub", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");

        // A valid digest of other content, so the download itself succeeds and only the comparison
        // can refuse it.
        var wrong = SHA256.HashData("other"u8);
        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => http.DownloadAsync(server.Url, target, wrong, null, CancellationToken.None));
        Assert.Contains("is not the manifest's", refused.Message, StringComparison.Ordinal);
        Assert.Equal("old", File.ReadAllText(target));

        var seen = new List<long>();
        Assert.Equal(body.Length, await http.DownloadAsync(server.Url, target, SHA256.HashData(body), (received, _) => seen.Add(received), CancellationToken.None));
        Assert.Equal(body, File.ReadAllBytes(target));
        // The target is the sole file in its folder, so neither attempt left a temporary file
        // beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
        // The progress callback does not report the full length; completion is known from the
        // returned count.
        Assert.DoesNotContain(body.Length, seen);
    }

    /// <summary>Answers every connection as told; with a body it answers that body properly.</summary>
    private sealed class HostileServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Filled by the accept loop and emptied of open sockets by Dispose on another thread,
        /// hence the lock around each use.
        /// </summary>
        private readonly List<TcpClient> _held = [];

        public HostileServer(Behaviour behaviour, byte[]? body = null)
        {
            _listener.Start();
            // Port 0 lets the system choose a free port, which can be read only after the listener
            // has started.
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/files.txt";
            _ = Task.Run(() => AcceptAsync(behaviour, body));
        }

        public string Url { get; }

        private async Task AcceptAsync(Behaviour behaviour, byte[]? body)
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                lock (_held) _held.Add(client);
                // Answering runs apart from accepting, because a stalled connection must not block
                // the next one: the tests call the same server twice.
                _ = Task.Run(() => AnswerAsync(client, behaviour, body));
            }
        }

        private async Task AnswerAsync(TcpClient client, Behaviour behaviour, byte[]? body)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                // A request may arrive in several reads, so they are collected until the blank
                // line that ends the headers. A read of 0 means that the client has closed.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                async Task Send(string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
                if (body is not null)
                {
                    await Send($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(body, _stop.Token);
                    client.Close();
                    return;
                }
                switch (behaviour)
                {
                    case Behaviour.Silent:
                        // Nothing is sent, but the connection stays open, so only the answer
                        // time-out can end the request.
                        break;
                    case Behaviour.StallAfterHeaders:
                        // Two of the ten promised bytes arrive and then nothing, which runs into
                        // the idle time-out.
                        await Send("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nab");
                        break;
                    case Behaviour.Endless:
                        // Without a Content-Length the body lasts until the connection closes, so
                        // the client has to count as it reads. The first chunk of 8192 bytes
                        // already passes the limit of 1024; writing ends when the client hangs up
                        // or the server stops.
                        await Send("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                        var chunk = new byte[8192];
                        while (!_stop.IsCancellationRequested) await stream.WriteAsync(chunk, _stop.Token);
                        break;
                    case Behaviour.AnnouncedTooLarge:
                        // No body follows, so the client must refuse on the announced length
                        // alone.
                        await Send("HTTP/1.1 200 OK\r\nContent-Length: 999999999\r\n\r\n");
                        break;
                    case Behaviour.CutShort:
                        // Closing after five of ten bytes makes the answer end early instead of
                        // stalling.
                        await Send("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nabcde");
                        client.Close();
                        break;
                    case Behaviour.Refused:
                        await Send("HTTP/1.1 503 Busy\r\nContent-Length: 0\r\n\r\n");
                        break;
                }
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away
            }
        }

        public void Dispose()
        {
            // Cancelling first ends the pending accepts, reads and delays. The token source is
            // disposed last, after the listener and the held connections are closed.
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
            _stop.Dispose();
        }
    }
}
