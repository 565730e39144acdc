using System.Threading.Channels;
using Korvane.Configuration;
using Korvane.GameServer;
using Korvane.Integration.Tests.Support;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Utilities;

namespace Korvane.Integration.Tests.Network;

/// <summary>
/// The host's network manager against the development game server, over loopback, on an engine (and so a
/// host) of its own. In the start-up collection: each engine that starts takes over the process's
/// main-thread post target.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class GameServerLinkTests : IAsyncDisposable
{
    private readonly Brenmark.Loop.Engine _engine = new(new Brenmark.Loop.HeadlessBackend(), new Brenmark.Timing.DrivenClock());
    private readonly Channel<bool> _pingDue = Channel.CreateUnbounded<bool>();
    private readonly GameService _server;
    private readonly NetworkManager _manager = new();
    private readonly List<(string Name, object?[] Args)> _calls = [];

    public GameServerLinkTests()
    {
        _server = new GameService(new GameServerOptions { Port = 0 }, TextWriter.Null, async ct => await _pingDue.Reader.ReadAsync(ct));
        _server.Start();
        Controller.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        Util.ScriptCall = (module, func, args) =>
        {
            if (module == "Network") _calls.Add((func, args));
            return [];
        };
    }

    public async ValueTask DisposeAsync()
    {
        _manager.Unload();
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    private void DrainUntil(Func<bool> done)
    {
        _engine.MakeCurrent(); // the drain and the script-call hook are this engine's host's
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the condition never held");
            _engine.RunFrame(); // runs what the socket posted to this engine's main thread
            _manager.Drain();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Logs_in_calls_the_demonstration_calls_and_keeps_the_link_through_pings()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Port;
        _manager.SendConnect();
        DrainUntil(() => _manager.Link.Handshake == HandshakeState.Linked);
        Assert.Equal(("OnSocket", 101), (_calls[0].Name, _calls[0].Args[0]));

        _manager.TosServer(_manager.CreateCmd(false, "Echo", 3.5, "黑"));
        DrainUntil(() => _calls.Any(c => c.Name == "OnEcho"));
        Assert.Equal([3.5, "黑"], _calls.Single(c => c.Name == "OnEcho").Args);

        _manager.TosServer(_manager.CreateCmd(true, "GetServerTime"));
        DrainUntil(() => _calls.Any(c => c.Name == "OnServerTime"));

        for (int i = 1; i <= 2; i++)
        {
            _pingDue.Writer.TryWrite(true);
            DrainUntil(() => _calls.Count(c => c.Name == "PING") == i);
            // the server reads in order: once the echo is back, it has read the answer to this PING, so the
            // next one is not taken for a PING left unanswered
            var echoes = _calls.Count(c => c.Name == "OnEcho");
            _manager.TosServer(_manager.CreateCmd(false, "Echo", i));
            DrainUntil(() => _calls.Count(c => c.Name == "OnEcho") > echoes);
        }
        Assert.DoesNotContain(_calls, c => c.Name == "OnSocket" && (int)c.Args[0]! != 101);
    }
}
