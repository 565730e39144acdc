/*
 * Drives a SocketClient over loopback connections against a scripted peer and checks the posted
 * events, the bytes that go out and the log lines. A test starts a peer, builds a client whose
 * endpoint delegate names that peer's port, calls SendConnect, then alternates between writing as
 * the peer and awaiting the next event. A connection goes through a connect event, a text
 * handshake (greeting, reply, login frame) and then frames with a length in front. Events are
 * taken one by one, so the order of the awaits is itself part of what is checked.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brenmark.Logging;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Wire;

namespace Korvane.Tests.Network;

public sealed class SocketClientTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    private readonly IDisposable _logScope;
    private readonly PostedEvents _events = new();
    private readonly List<ScriptedPeer> _peers = [];
    /// <summary>
    /// Holds the client made last, the one Dispose removes. A test that builds a second client must
    /// be done with the first.
    /// </summary>
    private SocketClient? _client;
    private ServerLink? _link;

    public SocketClientTests() => _logScope = Log.Capture(_log);

    public void Dispose()
    {
        // The client goes before its peers, so that a closing peer is not taken for a server that
        // hung up. The log capture ends last because the client may still write to it.
        _client?.OnRemove();
        foreach (var p in _peers) p.Dispose();
        _logScope.Dispose();
    }

    private ScriptedPeer Peer()
    {
        var p = new ScriptedPeer();
        _peers.Add(p);
        return p;
    }

    private SocketClient Client(string host, int port) => Client(() => (host, port));

    /// <summary>
    /// The endpoint is a delegate rather than a fixed pair because the client asks for it at each
    /// SendConnect; a test can redirect the next connection by changing a captured variable.
    /// </summary>
    private SocketClient Client(Func<(string, int)> endpoint)
    {
        _link = _events.Link(endpoint);
        _client = _link.Socket;
        _client.OnRegister();
        return _client;
    }

    private static void AssertFrame(byte[] body, (int Code, byte[] Data) e)
    {
        Assert.Equal(Protocal.Message, e.Code);
        Assert.Equal(body, e.Data);
    }

    /// <summary>
    /// For state that changes on the socket's side with no event to await. The 20 seconds are only
    /// an upper bound, so a fault fails the test instead of hanging it.
    /// </summary>
    private static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "condition not reached");

    [Fact]
    public async Task Handshake_sends_greeting_then_the_38_byte_login_and_frames_are_posted_in_order()
    {
        var peer = Peer();
        var client = Client("127.0.0.1", peer.Port);
        client.SendConnect();

        var login = await peer.Handshake();
        Assert.Equal(Cmd.CreateCmd(true, "LoginUser", "CGONETCMD"), login);
        var connected = await _events.Next();
        Assert.Equal(Protocal.Connect, connected.Code);
        Assert.Empty(connected.Data);
        // LoggedIn is true as soon as the login frame is out, while the link still stands at
        // AwaitingLogin: the flag does not mean that the server has answered the login.
        Assert.Equal(HandshakeState.AwaitingLogin, _link!.Handshake);
        Assert.True(client.LoggedIn);
        Assert.False(client.isDisconnect);

        // two frames in one read, an empty body among them, then one frame in three writes
        await peer.Write([.. ScriptedPeer.Frame([1, 2]), .. ScriptedPeer.Frame([]), .. ScriptedPeer.Frame([3])]);
        // The length is four bytes, lowest first. This write brings half of the number 5, the next
        // one the other half and two body bytes, the last one the remaining three. Neither a split
        // length nor a split body may lose or repeat bytes.
        await peer.Write([5, 0]);
        await peer.Write([0, 0, 9, 9]);
        await peer.Write([9, 9, 9]);
        AssertFrame(new byte[] { 1, 2 }, await _events.Next());
        AssertFrame(Array.Empty<byte>(), await _events.Next());
        AssertFrame(new byte[] { 3 }, await _events.Next());
        AssertFrame(new byte[] { 9, 9, 9, 9, 9 }, await _events.Next());

        // No length is put in front: the first three bytes the peer reads are the ones passed in.
        // A caller has to hand over a complete frame, such as Cmd.CreateCmd builds.
        client.SessionSend([7, 7, 7]);
        Assert.Equal([7, 7, 7], await peer.Read(3));
    }

    [Fact]
    public async Task Login_frame_carries_the_configured_call_name()
    {
        var peer = Peer();
        var client = Client("localhost", peer.Port);
        // Has to be set before the handshake reaches the login, which takes its call name from
        // here; the argument after the name stays the same.
        _link!.SvrInfo = "Relogin";
        client.SendConnect();
        // This name is shorter than LoginUser, so the peer is told how many bytes to wait for.
        // Below, the four length bytes are cut off before decoding, and the first decoded value is
        // the call name.
        var login = await peer.Handshake(Cmd.CreateCmd(true, "Relogin", "CGONETCMD").Length);
        Assert.Equal("Relogin", Cmd.CreateFun(login[4..], 0)[0]);
    }

    [Fact]
    public async Task Server_closing_after_the_greeting_gives_101_then_103()
    {
        var peer = Peer();
        var client = Client("127.0.0.1", peer.Port);
        client.SendConnect();
        // The greeting is read by hand and left without a reply, which keeps the handshake at its
        // first stage until the peer closes.
        Assert.Equal("Normal-Socket", await peer.ReadText(13));
        peer.Dispose();

        Assert.Equal(Protocal.Connect, (await _events.Next()).Code);
        var lost = await _events.Next();
        Assert.Equal(Protocal.Disconnect, lost.Code);
        // The event's data is its code as a two-byte number, lowest byte first: 0x67 is 103.
        Assert.Equal([0x67, 0], lost.Data);
        WaitFor(() => client.isDisconnect);
        Assert.Contains("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect", _log.Messages);
        Assert.False(client.LoggedIn);
        Assert.Equal(HandshakeState.AwaitingGreetingReply, _link!.Handshake);
    }

    [Fact]
    public async Task A_reply_not_alone_in_its_read_does_not_match()
    {
        var peer = Peer();
        var client = Client("127.0.0.1", peer.Port);
        client.SendConnect();
        Assert.Equal("Normal-Socket", await peer.ReadText(13));
        // Reply and frame go out in one write so that they arrive in one read. The reply is
        // compared with the whole read, so the extra bytes keep it from matching and the login is
        // not sent.
        await peer.Write([.. Encoding.UTF8.GetBytes("ONSOCKETCONNECT"), .. ScriptedPeer.Frame([1])]);
        // Only the sending half is closed: the client sees the end of the stream, while the peer
        // can still read whatever the client might have sent.
        await peer.ShutdownSend();

        Assert.Equal(Protocal.Connect, (await _events.Next()).Code);
        Assert.Equal(Protocal.Disconnect, (await _events.Next()).Code);
        Assert.Empty(await peer.ReadToEnd()); // no login frame was sent
        Assert.Equal(HandshakeState.AwaitingGreetingReply, _link!.Handshake);
    }

    [Fact]
    public async Task A_negative_frame_length_disconnects_with_the_failure()
    {
        var peer = Peer();
        var client = Client("127.0.0.1", peer.Port);
        client.SendConnect();
        await peer.Handshake();
        // The bytes FE FF FF FF, lowest first, are the signed length -2. The good frame ahead of
        // them in the same write must still be delivered before the link breaks.
        await peer.Write([.. ScriptedPeer.Frame([4]), 0xFE, 0xFF, 0xFF, 0xFF, 0]);

        Assert.Equal(Protocal.Connect, (await _events.Next()).Code);
        AssertFrame(new byte[] { 4 }, await _events.Next());
        Assert.Equal(Protocal.Disconnect, (await _events.Next()).Code);
        Assert.Empty(await peer.ReadToEnd()); // the client closed its side
        var line = Assert.Single(_log.Messages, m => m.StartsWith("Connection was closed by the server:>", StringComparison.Ordinal));
        Assert.EndsWith(" Distype:>Disconnect", line);
        Assert.Contains("-2", line);
        Assert.True(client.isDisconnect);
    }

    [Fact]
    public async Task A_frame_longer_than_the_limit_breaks_the_link_before_its_body_is_collected()
    {
        var peer = Peer();
        var client = Client("127.0.0.1", peer.Port);
        Assert.Equal(ReceiveStore.DefaultMaxFrameLength, client.MaxFrameLength);
        client.MaxFrameLength = 1000;
        client.OnRegister(); // a fresh store keeps the limit
        client.SendConnect();
        await peer.Handshake();
        // A body of exactly 1000 bytes passes, so the limit is inclusive. The second length is
        // 2147483647 with a single body byte behind it; the disconnect can only come from the
        // length, as the body never arrives.
        await peer.Write([.. ScriptedPeer.Frame(new byte[1000]), 0xFF, 0xFF, 0xFF, 0x7F, 0]);

        Assert.Equal(Protocal.Connect, (await _events.Next()).Code);
        AssertFrame(new byte[1000], await _events.Next());
        Assert.Equal(Protocal.Disconnect, (await _events.Next()).Code);
        Assert.Empty(await peer.ReadToEnd());
        Assert.Contains("Connection was closed by the server:>frame length 2147483647 is over the limit of 1000 bytes Distype:>Disconnect", _log.Messages);
    }

    [Fact]
    public async Task Unresolvable_host_and_refused_port_give_102()
    {
        // The .invalid ending is reserved and does not resolve, so this fails in the name lookup,
        // before any connection attempt.
        var client = Client("no-such-host.invalid", 1);
        client.SendConnect();
        var failed = await _events.Next();
        Assert.Equal(Protocal.Exception, failed.Code);
        Assert.Equal([0x66, 0], failed.Data);
        Assert.Contains("Connection was closed by the server:>msgException: Distype:>Exception", _log.Messages);

        // Binding to port 0 yields a free port; once the listener has stopped, nothing listens
        // there and a connection attempt is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // This client replaces the first one in _client, which is why the last assertion reads the
        // field and not the local variable.
        Client("127.0.0.1", port).SendConnect();
        Assert.Equal(Protocal.Exception, (await _events.Next()).Code);
        Assert.Contains("Connection was closed by the server:>msgException: 主动拒绝: error code 10061! Distype:>Exception", _log.Messages);
        Assert.True(_client!.isDisconnect);
    }

    [Fact]
    public async Task OnRemove_with_a_read_pending_posts_nothing_and_marks_the_disconnect()
    {
        var peer = Peer();
        var client = Client("127.0.0.1", peer.Port);
        client.SendConnect();
        await peer.Handshake();
        // The connect event is taken out first, so that the empty queue further down proves that
        // the removal added nothing.
        Assert.Equal(Protocal.Connect, (await _events.Next()).Code);

        client.OnRemove();
        WaitFor(() => client.isDisconnect);
        Assert.Empty(await peer.ReadToEnd());
        Assert.False(_events.TryNext(out _));
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("Connection was closed", StringComparison.Ordinal));
        Assert.False(client.IsSendEvent);

        // Sending after the removal does not throw; it leaves a log line saying that the client is
        // not connected.
        client.SessionSend([1]);
        Assert.Contains("client.connected----->>false", _log.Messages);
    }

    [Fact]
    public async Task OnRemove_while_a_text_read_waits_for_the_main_thread_ends_the_read()
    {
        var peer = Peer();
        // the main thread never gets to run what the socket posts
        var posts = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        // Posts are only collected and never run. The greeting depends on the posted connect being
        // handled, so the handshake cannot advance and the text read keeps waiting for its answer.
        var link = new ServerLink(posts.Enqueue, new NetworkEvents(), () => ("127.0.0.1", peer.Port));
        var client = _client = link.Socket;
        client.SendConnect();
        await peer.Write("ONSOCKETCONNECT");
        WaitFor(() => posts.Count == 2); // the connect and the text read

        // The removal has to release that wait by itself, since the posted action that would
        // answer it never runs. The count of posts staying at two shows that no disconnect was
        // reported either.
        client.OnRemove();
        WaitFor(() => client.isDisconnect);
        Assert.Empty(await peer.ReadToEnd()); // neither greeting nor login went out
        Assert.Equal(2, posts.Count);
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("Connection was closed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SendConnect_while_connected_replaces_the_connection_without_103()
    {
        var first = Peer();
        var second = Peer();
        int port = first.Port;
        var client = Client(() => ("127.0.0.1", port));
        client.SendConnect();
        await first.Handshake();
        await first.Write([5, 0, 0, 0, 1]); // an incomplete frame that must not leak into the next connection
        Assert.Equal(Protocal.Connect, (await _events.Next()).Code);

        // The endpoint delegate captured this variable, so the next SendConnect goes to the second
        // peer.
        port = second.Port;
        client.SendConnect();
        Assert.Empty(await first.ReadToEnd());
        await second.Handshake();
        Assert.Equal(Protocal.Connect, (await _events.Next()).Code);
        // The frame left unfinished announced five body bytes and brought one. Had it survived,
        // the first four bytes here would complete it, and the event would not carry the single
        // byte 8.
        await second.Write(ScriptedPeer.Frame([8]));
        AssertFrame(new byte[] { 8 }, await _events.Next());
        Assert.False(_events.TryNext(out _));
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("Connection was closed", StringComparison.Ordinal));
    }
}
