using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Window.Tests;

/// <summary>
/// Another player on the game server, as scripts speak: the greeting, the login, a sign-in as a guest,
/// then calls sent with numbers as doubles. It reads nothing after the greeting (the server's answers
/// wait in the socket), which is all a test needs to open and join games beside the window's client.
/// </summary>
internal sealed class ScriptedPlayer : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    private ScriptedPlayer(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public static ScriptedPlayer Connect(int port, string name)
    {
        var tcp = new TcpClient { NoDelay = true };
        tcp.Connect("127.0.0.1", port);
        var p = new ScriptedPlayer(tcp);
        p._stream.Write("Normal-Socket"u8);
        var reply = new byte[15];
        p._stream.ReadExactly(reply);
        p.Send("LoginUser", "CGONETCMD");
        p.Send("SignIn", name, "");
        return p;
    }

    public void Send(string call, params object[] values)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write(values.Length);
        Text(w, call);
        foreach (var v in values)
        {
            switch (v)
            {
                case double d:
                    w.Write((short)3);
                    w.Write(d);
                    break;
                case string s:
                    Text(w, s);
                    break;
                default:
                    throw new ArgumentException("no wire form for " + v);
            }
        }
        w.Flush();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, (int)body.Length);
        body.ToArray().CopyTo(frame, 4);
        _stream.Write(frame);
    }

    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write((short)2);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    public void Dispose() => _tcp.Dispose();
}
