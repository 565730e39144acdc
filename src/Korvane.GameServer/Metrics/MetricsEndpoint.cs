/*
 * Answers GET /metrics with the text ServerMetrics renders, over a bare TcpListener. The
 * constructor binds and starts the accept loop, which hands each connection to its own ServeAsync
 * task. A single cancellation source ends the loop and the socket work of open requests, and
 * DisposeAsync cancels it before tearing down the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.GameServer.Metrics;

/// <summary>
/// The metrics page over plain HTTP at the address `--metrics` names (GET /metrics, Prometheus text). Meant for
/// a local address or a monitoring network: it serves nothing but the page, reads at most a few kilobytes of
/// a request, gives a slow client five seconds, and answers one request per connection.
/// </summary>
public sealed class MetricsEndpoint : IAsyncDisposable
{
    private const int MaxRequestBytes = 8192;
    private readonly TcpListener _listener;
    private readonly ServerMetrics _metrics;
    private readonly TextWriter _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public MetricsEndpoint(IPEndPoint address, ServerMetrics metrics, TextWriter log)
    {
        _metrics = metrics;
        _log = log;
        _listener = new TcpListener(address);
        _listener.Start();
        var bound = (IPEndPoint)_listener.LocalEndpoint;
        log.WriteLine($"metrics on http://{(bound.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{bound.Address}]" : bound.Address)}:{bound.Port}/metrics");
        // Started last: AcceptAsync runs on the constructor's thread up to its first await and
        // needs the listener already listening and the fields set.
        _loop = AcceptAsync();
    }

    /// <summary>
    /// Read from the bound socket, so when port 0 was asked for this gives the port the system
    /// picked.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>`127.0.0.1:9611`, `[::1]:9611` or `:9611` (every interface).</summary>
    public static IPEndPoint ParseAddress(string text)
    {
        // The last colon splits host from port because an IPv6 host has colons of its own:
        // "[::1]:9611" gives "[::1]" and 9611, and the brackets are trimmed afterwards.
        // NumberStyles.None refuses signs and blanks in the port.
        var colon = text.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 0 or > 65535)
            throw new ArgumentException($"--metrics: '{text}' is not ADDRESS:PORT");
        var host = text[..colon].Trim('[', ']');
        if (host.Length == 0) return new IPEndPoint(IPAddress.IPv6Any, port);
        return IPAddress.TryParse(host, out var ip) ? new IPEndPoint(ip, port) : throw new ArgumentException($"--metrics: '{host}' is not an IP address");
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { await Task.Delay(100); continue; }
            catch (ObjectDisposedException) { return; }
            // Not awaited, so a slow client does not hold up the next accept.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        // Linked to _stop, so a read or write ends at shutdown or after five seconds in all,
        // whichever comes first. Render does not take this token; it limits its own wait for the
        // census, and that TimeoutException closes the connection without a reply.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            var stream = client.GetStream();
            var request = new byte[MaxRequestBytes];
            var read = 0;
            // Searches from the start after each read, since the blank line ending the headers may
            // arrive split over two reads. A full buffer also ends the loop, and the request line
            // is then judged as usual.
            while (read < request.Length && request.AsSpan(0, read).IndexOf("\r\n\r\n"u8) < 0)
            {
                var n = await stream.ReadAsync(request.AsMemory(read), deadline.Token);
                if (n == 0) return;
                read += n;
            }
            // Without a line end IndexOf gives -1, which Max turns into an empty line and so a
            // 404.
            var line = Encoding.ASCII.GetString(request, 0, Math.Max(0, request.AsSpan(0, read).IndexOf("\r\n"u8)));
            var parts = line.Split(' ');
            // The HTTP version may be absent, but the path must match exactly: "/metrics?x=1" gets
            // the 404.
            var (status, body, type) = parts is ["GET", "/metrics", _] or ["GET", "/metrics"]
                ? ("200 OK", await _metrics.Render(), "text/plain; version=0.0.4; charset=utf-8")
                : ("404 Not Found", "only /metrics is served here\n", "text/plain; charset=utf-8");
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, deadline.Token);
            await stream.WriteAsync(bytes, deadline.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or TimeoutException)
        {
            // a client that went away or took too long: nothing to tell it
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            _log.WriteLine("metrics: " + e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept, and the loop is awaited before _stop is disposed
        // because it reads that source's token on each pass.
        await _stop.CancelAsync();
        _listener.Stop();
        await _loop;
        _listener.Dispose();
        _stop.Dispose();
    }
}
