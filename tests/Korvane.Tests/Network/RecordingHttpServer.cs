/*
 * Answers HTTP requests on loopback with whatever the test's callback returns, and keeps each
 * request for later asserts. The constructor starts listening and then the accept loop, which
 * hands each client to its own Serve task; Serve reads one request, records it, asks the callback
 * and closes the connection. Dispose ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Tests.Network;

/// <summary>A small HTTP/1.1 server on a free loopback port that keeps every request it answers.</summary>
internal sealed class RecordingHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, (int Status, byte[] Body)> _answer;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// Listening starts before the constructor returns, so Url can give the real port at once. The
    /// callback runs on pool threads, possibly several at a time.
    /// </summary>
    public RecordingHttpServer(Func<Request, (int Status, byte[] Body)> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public ConcurrentQueue<Request> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this throw, which is how the
            // loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                // Reads byte by byte up to the blank line, so no byte of the body is taken with
                // the head.
                while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    int b = stream.ReadByte();
                    if (b < 0) return;
                    head.Add((byte)b);
                }
                var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var parts = lines[0].Split(' ');
                var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
                // Without a Content-Length the body is empty.
                var body = new byte[headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0];
                // A body cut short raises EndOfStreamException, which is an IOException and so
                // ends quietly below.
                await stream.ReadExactlyAsync(body);
                var request = new Request(parts[0], parts[1], headers, body);
                // Recorded before the reply is sent, so a test that has its reply will find the
                // request here.
                Requests.Enqueue(request);
                var (status, reply) = _answer(request);
                var header = $"HTTP/1.1 {status} {(status < 400 ? "OK" : "Error")}\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
                await stream.WriteAsync(reply);
            }
            catch (IOException)
            {
                // the client went away
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _listener.Dispose();
        _stop.Dispose();
    }
}
