using System.Net.Sockets;
using System.Text;
using Korvane.Wire;

namespace Korvane.GameServer.Tests;

/// <summary>A call the server sent.</summary>
public sealed record ServerCall(string Name, List<object?> Args)
{
    public object? this[int i] => Args[i];
    public int Int(int i) => (int)Args[i]!;
    public double Double(int i) => (double)Args[i]!;
    public string Text(int i) => (string)Args[i]!;
    public List<object?> List(int i) => (List<object?>)Args[i]!;
    /// <summary>The first <paramref name="n"/> values: what a call carried before values were added at its end.</summary>
    public List<object?> Head(int n) => Args.Take(n).ToList();
    public override string ToString() => $"{Name}({string.Join(", ", Args.Select(Show))})";
    private static string Show(object? v) => v is List<object?> l ? "[" + string.Join(", ", l.Select(Show)) + "]" : v?.ToString() ?? "nil";
}

/// <summary>
/// A scripted client on loopback: the handshake, calls sent as scripts send them (numbers as doubles),
/// and every server call kept until a test takes it. PINGs are answered.
/// </summary>
public sealed class GameClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TcpClient _tcp = new();
    private Stream _stream = null!;
    private readonly List<ServerCall> _calls = [];
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _reader;
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Name { get; private set; } = "";

    /// <summary>The server's certificate, on a TLS connection.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate? Certificate { get; private set; }

    public Task Closed => _closed.Task;

    /// <param name="tls">when given, TLS is spoken first, checking the server's certificate with these options</param>
    public static async Task<GameClient> Connect(int port, string loginName = "LoginUser", System.Net.Security.SslClientAuthenticationOptions? tls = null)
    {
        var c = new GameClient();
        await c._tcp.ConnectAsync("127.0.0.1", port);
        c._tcp.NoDelay = true;
        c._stream = c._tcp.GetStream();
        if (tls != null)
        {
            var ssl = new System.Net.Security.SslStream(c._stream);
            await ssl.AuthenticateAsClientAsync(tls).WaitAsync(Patience);
            c._stream = ssl;
            c.Certificate = ssl.RemoteCertificate;
        }
        await c._stream.WriteAsync(Encoding.UTF8.GetBytes("Normal-Socket"));
        var reply = new byte[15];
        await c._stream.ReadExactlyAsync(reply).AsTask().WaitAsync(Patience);
        Assert.Equal("ONSOCKETCONNECT", Encoding.UTF8.GetString(reply));
        await c._stream.WriteAsync(Cmd.CreateCmd(true, loginName, "CGONETCMD"));
        c._reader = c.ReadLoop();
        await c.Next("GOODLUCK");
        return c;
    }

    /// <summary>Connects and signs in; fails the test when the sign-in is refused.</summary>
    public static async Task<GameClient> SignedIn(int port, string name, string password = "", System.Net.Security.SslClientAuthenticationOptions? tls = null)
    {
        var c = await Connect(port, tls: tls);
        c.Send("SignIn", name, password);
        var answer = await c.Next("OnSignIn");
        Assert.True(answer.Int(0) == 1, $"{name} not signed in: {answer}");
        c.Name = name;
        return c;
    }

    private async Task ReadLoop()
    {
        var store = new ReceiveStore();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await _stream.ReadAsync(buffer);
                if (n < 1) break;
                var bodies = new List<byte[]>();
                store.Append(buffer, n, bodies.Add);
                foreach (var body in bodies)
                {
                    var fun = Cmd.CreateFun(body, 0);
                    var call = new ServerCall((string)fun[0], Cmd.OnArgs(body, (int)fun[1], body.Length)!);
                    if (call.Name == "PING") Send("PING");
                    lock (_calls) _calls.Add(call);
                    Wake();
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        _closed.TrySetResult();
        Wake();
    }

    /// <summary>Wakes every waiting <see cref="Next(Func{ServerCall, bool})"/>.</summary>
    private void Wake()
    {
        TaskCompletionSource woken;
        lock (_calls)
        {
            woken = _arrived;
            _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        woken.TrySetResult();
    }

    /// <summary>Sends a call; integers go as doubles, the way scripts send numbers.</summary>
    public void Send(string name, params object[] args) => SendRaw(Cmd.CreateCmd(false, [name, .. args.Select(a => a is int i ? (double)i : a)]));

    public void SendRaw(byte[] frame)
    {
        lock (_tcp) _stream.Write(frame);
    }

    /// <summary>Takes the first call not taken yet with this name (and matching <paramref name="where"/>), waiting for it.</summary>
    public Task<ServerCall> Next(string name, Func<ServerCall, bool>? where = null) =>
        Next(c => c.Name == name && (where == null || where(c)), name);

    /// <summary>Takes the first call not taken yet that matches, waiting for it.</summary>
    public async Task<ServerCall> Next(Func<ServerCall, bool> match, string name = "matching call")
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Task arrived;
            lock (_calls)
            {
                arrived = _arrived.Task;
                int i = _calls.FindIndex(c => match(c));
                if (i >= 0)
                {
                    var call = _calls[i];
                    _calls.RemoveAt(i);
                    return call;
                }
                if (_closed.Task.IsCompleted)
                    throw new InvalidOperationException($"{Name}: connection closed while waiting for {name}; had {string.Join(" ", _calls)}");
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || await Task.WhenAny(arrived, Task.Delay(left)) != arrived)
            {
                lock (_calls) throw new TimeoutException($"{Name}: no {name}; had {string.Join(" ", _calls)}");
            }
        }
    }

    /// <summary>The calls of this name that arrived so far and were not taken.</summary>
    public List<ServerCall> Pending(string name)
    {
        lock (_calls) return _calls.Where(c => c.Name == name).ToList();
    }

    /// <summary>Waits for the answer to a ListGames, a cheap way to know every earlier call was handled.</summary>
    public async Task Sync()
    {
        Send("ListGames");
        await Next("OnGameList");
    }

    public async ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        if (_reader != null) await _reader;
    }
}
