using System.Buffers.Binary;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Korvane.Wire;

namespace Korvane.Bench.GameServer;

/// <summary>
/// A lean client for the load: one socket (plain or TLS), frames cut and read in place in one receive buffer,
/// moves written from a template into one send buffer, and every frame handed straight to the pair's game from
/// the read loop. So the load costs little next to the server it measures: nothing is allocated per frame.
/// </summary>
internal sealed class LoadClient : IDisposable
{
    private readonly TcpClient _tcp = new();
    private Stream _stream = null!;
    private byte[] _in = new byte[64 * 1024];
    private int _have;
    private readonly byte[] _move = MoveTemplate.ToArray();
    private readonly object _sending = new();

    /// <summary>The game this client plays in now; it hears every frame the client gets.</summary>
    public LoadPair? Pair { get; set; }

    public string Name { get; private set; } = "";

    /// <param name="serverCertificate">when set, the link is TLS and the server must show exactly this certificate</param>
    public static async Task<LoadClient> Connect(int port, string name, X509Certificate2? serverCertificate)
    {
        var c = new LoadClient { Name = name };
        await c._tcp.ConnectAsync("127.0.0.1", port);
        c._tcp.NoDelay = true;
        c._stream = c._tcp.GetStream();
        if (serverCertificate != null)
        {
            var ssl = new SslStream(c._stream, false, (_, shown, _, _) => shown != null && shown.GetCertHashString() == serverCertificate.GetCertHashString());
            await ssl.AuthenticateAsClientAsync("localhost");
            c._stream = ssl;
        }
        await c._stream.WriteAsync(Encoding.UTF8.GetBytes(Handshake.Greeting));
        var reply = new byte[Handshake.GreetingReply.Length];
        await c._stream.ReadExactlyAsync(reply);
        await c._stream.WriteAsync(Cmd.CreateCmd(true, "LoginUser", Handshake.LoginArgument));
        await c.Until(Handshake.LoginDone);
        c.Send("SignIn", name, "");
        var (body, args) = await c.Until("OnSignIn");
        if (Frames.Int(body, args, 0) != 1) throw new InvalidOperationException($"{name}: sign-in refused");
        _ = c.ReadLoop();
        return c;
    }

    /// <summary>Reads frames until one with this name comes (before the read loop runs); the others are dropped.</summary>
    private async Task<(byte[] Body, int Args)> Until(string name)
    {
        var wanted = Encoding.UTF8.GetBytes(name);
        while (true)
        {
            int length;
            while (true)
            {
                if (Frames.Complete(_in, _have) is { } complete)
                {
                    length = complete;
                    break;
                }
                if (_have == _in.Length) Array.Resize(ref _in, _in.Length * 2);
                int n = await _stream.ReadAsync(_in.AsMemory(_have));
                if (n < 1) throw new IOException($"{Name}: the server closed the link");
                _have += n;
            }
            var body = _in.AsSpan(4, length).ToArray();
            _in.AsSpan(4 + length, _have - 4 - length).CopyTo(_in);
            _have -= 4 + length;
            if (Frames.Name(body, 0, out int args).SequenceEqual(wanted)) return (body, args);
        }
    }

    private async Task ReadLoop()
    {
        try
        {
            while (true)
            {
                int at = 0;
                while (Frames.Complete(_in.AsSpan(at), _have - at) is { } length)
                {
                    Pair?.Heard(this, _in, at + 4, length);
                    at += 4 + length;
                }
                if (at > 0)
                {
                    _in.AsSpan(at, _have - at).CopyTo(_in);
                    _have -= at;
                }
                if (_have == _in.Length) Array.Resize(ref _in, _in.Length * 2);
                int n = await _stream.ReadAsync(_in.AsMemory(_have));
                if (n < 1) break;
                _have += n;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        Pair?.Lost(this);
    }

    /// <summary>A call made the ordinary way, for the few calls around a game.</summary>
    public void Send(params object[] call) => Write(Cmd.CreateCmd(false, call));

    /// <summary>Move(game, col, row), written into the client's own buffer.</summary>
    public void SendMove(int game, int col, int row)
    {
        lock (_sending)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(_move.AsSpan(MoveAt[0]), game);
            BinaryPrimitives.WriteDoubleLittleEndian(_move.AsSpan(MoveAt[1]), col);
            BinaryPrimitives.WriteDoubleLittleEndian(_move.AsSpan(MoveAt[2]), row);
            _stream.Write(_move);
        }
    }

    private void Write(byte[] frame)
    {
        lock (_sending) _stream.Write(frame);
    }

    // A Move frame made once by the codec with marker values, and where those values lie in it.
    private static readonly double[] Markers = [1.25e300, 2.25e300, 3.25e300];
    private static readonly byte[] MoveTemplate = Cmd.CreateCmd(false, "Move", Markers[0], Markers[1], Markers[2]);
    private static readonly int[] MoveAt = Markers.Select(m =>
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, m);
        return MoveTemplate.AsSpan().IndexOf(bytes);
    }).ToArray();

    public void Dispose() => _tcp.Dispose();
}

/// <summary>Reading frames in place: a frame is a 4-byte length and a body (see Korvane.Wire.Cmd).</summary>
internal static class Frames
{
    /// <summary>The body length of the frame at the start of <paramref name="buffer"/> when it is all there.</summary>
    public static int? Complete(ReadOnlySpan<byte> buffer, int have)
    {
        if (have < 4) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        return have - 4 >= length ? length : null;
    }

    /// <summary>The call's name (UTF-8) in the body at <paramref name="at"/>; <paramref name="args"/> is where its values start.</summary>
    public static ReadOnlySpan<byte> Name(byte[] body, int at, out int args)
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at + 6));
        args = at + 10 + n;
        return body.AsSpan(at + 10, n);
    }

    /// <summary>Value <paramref name="index"/> of a call, read as a whole number.</summary>
    public static int Int(byte[] body, int args, int index)
    {
        int p = args;
        for (int i = 0; i < index; i++) p = Skip(body, p);
        return BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(p)) switch
        {
            Cmd.TagInt16 => BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(p + 2)),
            Cmd.TagInt32 => BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(p + 2)),
            Cmd.TagDouble => (int)BinaryPrimitives.ReadDoubleLittleEndian(body.AsSpan(p + 2)),
            var tag => throw new InvalidDataException($"value {index} is not a number (tag {tag})"),
        };
    }

    private static int Skip(byte[] body, int p) => BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(p)) switch
    {
        Cmd.TagInt16 => p + 4,
        Cmd.TagInt32 => p + 6,
        Cmd.TagDouble => p + 10,
        _ => p + 6 + BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(p + 2)), // text, list, bytes: counted
    };
}
