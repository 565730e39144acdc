/*
 * Checks the limits on a single client by starting a server with small limits, or with the
 * defaults, and going just past them. Tests that need control over the bytes on the wire use a
 * bare TcpClient; the others use GameClient and its named answers. A limit counts as kept when the
 * client gets the expected OnError, when the connection closes, or when the reason appears in the
 * server's log. Start records the server so that DisposeAsync can stop it after the test.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Korvane.Wire;

namespace Korvane.GameServer.Tests;

/// <summary>What one connection may cost: time to greet, connections per address and in all, unread output,
/// open games, chat, calls a second.</summary>
public sealed class LimitTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this holds the server of one case. A
    /// second Start in the same test would overwrite it and leave the first one running.
    /// </summary>
    private TestServer? _server;

    private TestServer Start(Action<GameServerOptions>? configure = null) => _server = TestServer.Start(configure);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }

    /// <summary>
    /// Reads and discards whatever still arrives until the stream ends. Zero bytes is an orderly
    /// close and an IOException a reset, and both count as closed; only running out of time gives
    /// false.
    /// </summary>
    private static async Task<bool> ClosedWithin(NetworkStream stream, TimeSpan limit)
    {
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(limit);
        try
        {
            while (await stream.ReadAsync(buffer, cts.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    /// <summary>
    /// One case for each stage at which a client can stall: before the greeting, inside it, and
    /// after it in the middle of the login. The text only labels the case; the test ignores it.
    /// </summary>
    public static TheoryData<string, byte[]> Stalls => new()
    {
        { "says nothing", [] },
        { "stops in the greeting", Encoding.UTF8.GetBytes("Normal-") },
        { "announces a login frame and stops", [.. Encoding.UTF8.GetBytes("Normal-Socket"), 0x00, 0xF0, 0x00, 0x00, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task A_connection_that_does_not_finish_the_greeting_and_login_is_closed(string _, byte[] sent)
    {
        // Half a second on the server against the 20 seconds the client waits, so a slow machine
        // does not fail the test. The same 0.5 appears in the log line checked below.
        var server = Start(o => o.HandshakeSeconds = 0.5);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(sent);
        Assert.True(await ClosedWithin(stream, TimeSpan.FromSeconds(20)), "the stalled connection stayed open");
        Assert.Contains("no greeting and login within 0.5 s, closing", server.Log.ToString());
        // the server goes on
        await (await server.Player("alice")).Sync();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Connections_over_the_caps_are_told_why_and_closed(bool perAddress)
    {
        var server = Start(o =>
        {
            // Only one cap is lowered and the other keeps its default, so the wording of the
            // refusal shows which one was hit.
            if (perAddress) o.MaxConnectionsPerAddress = 2; else o.MaxConnections = 2;
        });
        var alice = await server.Player("alice");
        await server.Player("bob");
        var third = await server.Anonymous();
        var refusal = await third.Next("OnError");
        Assert.Equal("connection", refusal.Text(0));
        Assert.Contains(perAddress ? "too many connections from your address" : "the server is full", refusal.Text(1));
        await third.Closed.WaitAsync(GameClient.Patience);
        // one leaving makes room
        await alice.DisposeAsync();
        // The server may notice alice's leaving a little later, so carol tries on fresh
        // connections until one is let in or the deadline passes.
        var deadline = DateTime.UtcNow + GameClient.Patience;
        while (true)
        {
            var again = await server.Anonymous();
            again.Send("SignIn", "carol", "");
            // Either answer may come first: OnError if the connection is still over the cap,
            // OnSignIn if there was room.
            var answer = await again.Next(c => c.Name is "OnSignIn" or "OnError");
            if (answer.Name == "OnSignIn") break;
            Assert.True(DateTime.UtcNow < deadline, "no room came free");
            await again.DisposeAsync();
            await Task.Delay(20);
        }
    }

    [Theory]
    [InlineData(true, "the client does not read what it is sent (over 1048576 bytes waiting), closing")]
    [InlineData(false, "the client took nothing for 1 s, closing")]
    public async Task A_client_that_does_not_read_is_dropped(bool byBytes, string logged)
    {
        // by the bytes waiting for it, or (with room for them) by the time its socket takes nothing
        var server = Start(o =>
        {
            // Each case puts the other limit out of reach: 1 MiB of queue with 30 s of patience,
            // or 4 GiB of queue with 1 s. About 18 unread echoes (18 * 60000 = 1080000) pass the
            // first, beyond what the sockets buffer; all 400 come to 24 MB, far below the second.
            o.MaxQueuedBytes = byBytes ? 1024 * 1024 : 1L << 32;
            o.WriteStallSeconds = byBytes ? 30 : 1;
            // The loop below sends up to 800 frames as fast as it can; a low call limit could
            // close the connection for flooding first.
            o.MaxCallsPerSecond = 100_000;
        });
        // A small receive buffer fills early, so the unread output backs up into the server
        // sooner.
        using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes("Normal-Socket"));
        await stream.ReadExactlyAsync(new byte[15]);
        await stream.WriteAsync(Cmd.CreateCmd(true, "LoginUser", "CGONETCMD"));
        // each echo answers 60 KB; the client reads nothing and keeps sending its own PINGs
        var echo = Cmd.CreateCmd(false, "Echo", new string('x', 60_000));
        var ping = Cmd.CreateCmd(true, "PING");
        try
        {
            for (int i = 0; i < 400 && !server.Log.ToString().Contains(logged); i++)
            {
                await stream.WriteAsync(echo);
                await stream.WriteAsync(ping);
            }
        }
        catch (IOException)
        {
            // closed by the server while we wrote
        }
        // The log line may come after the last write, above all in the timed case, where the stall
        // first has to last its second.
        var deadline = DateTime.UtcNow + GameClient.Patience;
        while (!server.Log.ToString().Contains(logged) && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Contains(logged, server.Log.ToString());
    }

    [Fact]
    public async Task Open_games_per_player_are_capped()
    {
        var server = Start();
        var alice = await server.Player("alice");
        // Waiting for each answer makes sure that ten games are open before the eleventh is asked
        // for.
        for (int i = 0; i < 10; i++)
        {
            alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
            await alice.Next("OnGameCreated");
        }
        alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
        var refused = await alice.Next("OnError");
        Assert.Equal("CreateGame", refused.Text(0));
        Assert.StartsWith("at most 10 open games per player", refused.Text(1));
        // someone joining one of them makes room for another
        var bob = await server.Player("bob");
        // The first game on a fresh server has id 1. Once bob has joined, it is being played and
        // no longer counts as open, which leaves nine.
        bob.Send("JoinGame", 1);
        await alice.Next("OnGameStart");
        alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
        await alice.Next("OnGameCreated");
    }

    [Fact]
    public async Task Chat_is_limited_per_sender_and_per_game()
    {
        var server = Start();
        var alice = await server.Player("alice");
        var bob = await server.Player("bob");
        alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");
        var watchers = new List<GameClient>();
        for (int i = 0; i < 2; i++)
        {
            var w = await server.Player("watcher" + i);
            w.Send("Watch", id);
            await w.Next("OnGameState");
            watchers.Add(w);
        }

        // Twenty lines are one sender's share, so the line after them is the first to be refused.
        for (int i = 0; i < 20; i++) alice.Send("Chat", id, "line " + i);
        alice.Send("Chat", id, "one too many");
        Assert.Equal(["Chat", "too many chat lines: wait a few seconds"], (await alice.Next("OnError")).Args);
        // the others still have the game's share: two watchers with 20 each fill it
        foreach (var w in watchers) for (int i = 0; i < 20; i++) w.Send("Chat", id, "w" + i);
        // The watchers' lines must have been handled before bob writes; otherwise his line could
        // still find room in the game's share.
        foreach (var w in watchers) await w.Sync();
        // Bob has sent nothing yet, so his own share is untouched and the refusal can only come
        // from the game's: 20 lines from alice and 20 from each watcher make 60. The refused lines
        // reach nobody, so he has exactly 60 waiting.
        bob.Send("Chat", id, "and me");
        Assert.Equal("Chat", (await bob.Next("OnError")).Text(0));
        Assert.Equal(20 * 3, bob.Pending("OnChat").Count);

        // Moving the time on by 10 seconds makes room again. The filter below passes over the 60
        // older lines that bob has not taken yet.
        await server.Advance(10);
        alice.Send("Chat", id, "later");
        Assert.Equal("later", (await bob.Next("OnChat", c => c.Text(2) == "later")).Text(2));
    }

    [Fact]
    public async Task The_flood_limit_is_a_setting()
    {
        var server = Start(o => o.MaxCallsPerSecond = 5);
        var c = await server.Anonymous();
        // Exactly the limit is sent and each call is answered, so the flood error can only belong
        // to the sixth.
        for (int i = 0; i < 5; i++) c.Send("Echo");
        for (int i = 0; i < 5; i++) await c.Next("OnEcho");
        c.Send("Echo");
        Assert.Equal("flood", (await c.Next("OnError")).Text(0));
        await c.Closed.WaitAsync(GameClient.Patience);
    }
}
