using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port. Each request is answered by the handler, given the
/// request's number (from 1) and its path; every connection is closed after its answer.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, string, Reply> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackHttpServer(Func<int, string, Reply> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public sealed record Reply(int Status, byte[] Body, bool AnnounceLength = true);

    public static Reply Ok(byte[] body) => new(200, body);
    public static Reply Fail() => new(500, "boom"u8.ToArray());

    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path.TrimStart('/')}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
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
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync() ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
                var reply = _handler(Interlocked.Increment(ref _requests), path);
                var head = new StringBuilder($"HTTP/1.1 {reply.Status} X\r\nConnection: close\r\n");
                if (reply.AnnounceLength) head.Append($"Content-Length: {reply.Body.Length}\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                await stream.WriteAsync(reply.Body);
                await stream.FlushAsync();
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
