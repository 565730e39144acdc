/*
 * Checks the border between the byte stream and the calls, in both directions. The first two tests
 * send raw bytes to a TestServer and look at which calls come back, so the cuts and lengths are
 * theirs to choose. The third builds a GameSession by itself over a loopback socket pair, because
 * it has to see what a single receive returns. It goes through greeting and login by hand before
 * it measures anything, with QuietHall standing where the game logic would be.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.GameServer.Threading;
using Korvane.Wire;

namespace Korvane.GameServer.Tests.Protocol;

/// <summary>How a connection cuts what it reads into calls (in place, in its receive buffer) and how the frames
/// sent to it go out.</summary>
public sealed class SessionFrameTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public Task InitializeAsync()
    {
        _server = TestServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Calls_cut_anywhere_or_sent_together_in_one_write_read_the_same_also_past_the_receive_buffer()
    {
        var c = await _server.Player("ann");
        var big = new string('x', 20_000); // more than the connection's receive buffer holds
        byte[] all = [.. Cmd.CreateCmd(false, "Echo", 7, "围棋"), .. Cmd.CreateCmd(false, "Echo", big), .. Cmd.CreateCmd(false, "Echo", 2.5)];
        int at = 0;
        // The first cuts end at bytes 1, 3 and 6, so even the four-byte length of the first frame
        // arrives in pieces. Together the sizes make 13128 bytes, which ends inside the long text;
        // the last write carries the rest of it and the whole third call.
        foreach (int size in (int[])[1, 2, 3, 5, 8, 13, 4096, 9000])
        {
            c.SendRaw(all[at..(at + size)]);
            at += size;
            await Task.Delay(5); // apart, so that they come in reads of their own
        }
        c.SendRaw(all[at..]);
        Assert.Equal([7, "围棋"], (await c.Next("OnEcho")).Args);
        Assert.Equal([big], (await c.Next("OnEcho")).Args);
        Assert.Equal([2.5], (await c.Next("OnEcho")).Args);
    }

    [Fact]
    public async Task A_value_running_past_its_frame_into_the_next_one_is_refused_not_read_from_the_next()
    {
        var c = await _server.Player("ann");
        // Echo with a text said to be 12 bytes long, of which the frame holds 4; the next frame follows at once
        byte[] body = [1, 0, 0, 0, 2, 0, 4, 0, 0, 0, .. "Echo"u8, 2, 0, 12, 0, 0, 0, .. "abcd"u8];
        var frame = new byte[4 + body.Length];
        // The length written is the true one, 24 bytes, so the frame itself is sound and only the
        // text inside overruns it. The 8 bytes missing from the text would be the next frame's
        // length and the first 4 bytes of its body.
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        // One write puts the second frame directly behind the first, where a reader that overran
        // would find bytes to take.
        c.SendRaw([.. frame, .. Cmd.CreateCmd(false, "Echo", "efgh")]);
        Assert.Equal("frame", (await c.Next("OnError")).Text(0));
        await c.Closed.WaitAsync(GameClient.Patience);
        // After the refusal neither call may be answered, not even the sound one that followed.
        Assert.Empty(c.Pending("OnEcho"));
    }

    [Fact]
    public async Task Frames_sent_while_a_thread_holds_wait_for_the_end_of_the_hold_and_go_out_in_one_write()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        using var served = await listener.AcceptTcpClientAsync();
        using var stop = new CancellationTokenSource();
        // The endless delay keeps pings from coming due, and without a welcome the login is
        // answered by one frame only, so no other bytes mix with those measured.
        var session = new GameSession(1, served, new GameServerOptions { Welcome = null }, ct => Task.Delay(Timeout.Infinite, ct),
            TextWriter.Null, new QuietHall(), new ManualTimeSource());
        var running = session.RunAsync(stop.Token);

        var socket = client.Client;
        socket.Send(Encoding.UTF8.GetBytes(Handshake.Greeting));
        var buffer = new byte[4096];
        await ReceiveExactly(socket, buffer, Handshake.GreetingReply.Length);
        socket.Send(Cmd.CreateCmd(true, "LoginUser", Handshake.LoginArgument));
        var done = Cmd.CreateCmd(true, Handshake.LoginDone);
        // The login answer is read to its last byte, so the next receive can begin only with the
        // first of the two frames.
        await ReceiveExactly(socket, buffer, done.Length);

        var first = Cmd.CreateCmd(false, "OnMove", 1, 1, 3, 3, 1);
        var second = Cmd.CreateCmd(false, "OnClock", 1, 30.0, 29.5);
        // The receive is pending before the hold begins, so it would complete as soon as any byte
        // got out.
        var read = socket.ReceiveAsync(buffer.AsMemory());
        using (SendHold.Begin())
        {
            session.Send(first);
            session.Send(second);
            // Sleeping instead of awaiting keeps the block on the thread that began the hold; 200
            // ms gives an early write time to show itself.
            Thread.Sleep(200);
            Assert.False(read.IsCompleted, "nothing goes out while the hold lasts");
        }
        int n = await read.AsTask().WaitAsync(GameClient.Patience);
        // A single receive must return both frames in the order sent; had they gone out one by
        // one, it could have returned with the first alone.
        Assert.Equal([.. first, .. second], buffer[..n]);

        await stop.CancelAsync();
        await running.WaitAsync(GameClient.Patience);
    }

    /// <summary>
    /// TCP may deliver the bytes in several pieces, so it receives until count bytes are there. A
    /// receive of 0 means the other side closed, and fails instead of looping for ever.
    /// </summary>
    private static async Task ReceiveExactly(Socket socket, byte[] buffer, int count)
    {
        for (int have = 0; have < count;)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(have, count - have)).AsTask().WaitAsync(GameClient.Patience);
            Assert.True(n > 0, "the server closed the link");
            have += n;
        }
    }

    /// <summary>
    /// Does nothing on any event and claims no call as its own, so the session sends only what the
    /// protocol and the test give it.
    /// </summary>
    private sealed class QuietHall : IGameHall
    {
        public bool Answers(string name) => false;
        public void Connected(int connection, string address) { }
        public void Call(int connection, string name, IReadOnlyList<object?> args) { }
        public Task SignIn(int connection, IReadOnlyList<object?> args) => Task.CompletedTask;
        public void Disconnected(int connection) { }
    }
}
