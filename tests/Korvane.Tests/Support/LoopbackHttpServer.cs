namespace Korvane.Tests.Support;

/// <summary>
/// The shared loopback server with a shorter handler: it is given the request's number (from 1) and its
/// path, and answers with a status and a body.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TestSupport.LoopbackHttpServer _server;

    public LoopbackHttpServer(Func<int, string, Reply> handler)
    {
        var count = 0;
        _server = new(r =>
        {
            var reply = handler(Interlocked.Increment(ref count), r.Path);
            return new(reply.Status, "X", reply.Body) { AnnounceLength = reply.AnnounceLength };
        });
    }

    public sealed record Reply(int Status, byte[] Body, bool AnnounceLength = true);

    public static Reply Ok(byte[] body) => new(200, body);
    public static Reply Fail() => new(500, "boom"u8.ToArray());

    public int Requests => _server.Requests.Count;

    public string Url(string path) => _server.Url(path);

    public void Dispose() => _server.Dispose();
}
