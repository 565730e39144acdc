/*
 * Plays the server for one client connection, with the test deciding each read and write.
 * Accepting starts in the constructor, and the first call that needs the stream waits for the
 * client and keeps the connection for later calls. Reads and the accept give up after HangGuard,
 * so a silent client fails the test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Tests.Network;

/// <summary>A one-connection TCP peer on loopback that a test drives step by step.</summary>
internal sealed class ScriptedPeer : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);
    private readonly TcpListener _listener;
    private readonly Task<TcpClient> _accept;
    private TcpClient? _conn;
    private NetworkStream? _stream;

    public ScriptedPeer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Not awaited here, because the client usually dials only after the peer has been built.
        _accept = _listener.AcceptTcpClientAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task<NetworkStream> Stream()
    {
        if (_stream != null) return _stream;
        _conn = await _accept.WaitAsync(HangGuard);
        _conn.NoDelay = true;
        return _stream = _conn.GetStream();
    }

    public async Task<byte[]> Read(int count)
    {
        var s = await Stream();
        var buf = new byte[count];
        // TCP keeps no message borders, so the caller must know the exact count; too few bytes end
        // in an exception.
        await s.ReadExactlyAsync(buf).AsTask().WaitAsync(HangGuard);
        return buf;
    }

    public async Task<string> ReadText(int count) => Encoding.UTF8.GetString(await Read(count));

    /// <summary>Everything until the other side closes.</summary>
    public async Task<byte[]> ReadToEnd()
    {
        var s = await Stream();
        using var all = new MemoryStream();
        await s.CopyToAsync(all).WaitAsync(HangGuard);
        return all.ToArray();
    }

    public async Task Write(byte[] bytes)
    {
        var s = await Stream();
        await s.WriteAsync(bytes);
        await s.FlushAsync();
    }

    public Task Write(string text) => Write(Encoding.UTF8.GetBytes(text));

    /// <summary>Greeting in, reply out, login frame in (38 bytes with the default login call).</summary>
    public async Task<byte[]> Handshake(int loginLength = 38)
    {
        // The greeting is 13 bytes long. The default 38 bytes of login are 4 of length, 4 of count
        // and twice 15 for the nine-letter strings with tag and length.
        Assert.Equal("Normal-Socket", await ReadText(13));
        await Write("ONSOCKETCONNECT");
        return await Read(loginLength);
    }

    /// <summary>
    /// Closes only the sending half: the client sees the end of the stream, while this side can
    /// still read.
    /// </summary>
    public async Task ShutdownSend()
    {
        await Stream();
        _conn!.Client.Shutdown(SocketShutdown.Send);
    }

    public void Dispose()
    {
        _conn?.Dispose();
        _listener.Stop();
        _listener.Dispose();
    }

    /// <summary>
    /// The length counts the body without its own four bytes: the body 07 becomes 01 00 00 00 07.
    /// </summary>
    public static byte[] Frame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BitConverter.TryWriteBytes(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }
}
