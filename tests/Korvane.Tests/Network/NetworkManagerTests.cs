/*
 * Drives NetworkManager from both ends: events go straight into its queue or come from a scripted
 * TCP peer, and the assertions read the script calls, log lines and handshake state that each
 * drain leaves behind. The first fixture uses an unattached manager and decides itself when a
 * frame's drain happens; the component fixture lets engine frames do it. A frame hands queued
 * events to the scripts, then runs the timer and pause hooks, then performs a reconnection that
 * was asked for. The peer address in AppConst, the script-call hook and the controller's command
 * table are shared state, so a test sets its endpoint before the drain or connect that dials it.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Tests.Support;
using Korvane.Wire;

namespace Korvane.Tests.Network;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    // the engine comes first: the queue, the bus and the script-call hook below are its host's
    private readonly Engine _engine = new(new HeadlessBackend(), new DrivenClock(1.0 / 30));
    private readonly ScriptCalls _scripts = new();
    private readonly NetworkManager _manager = new();
    private readonly List<ScriptedPeer> _peers = [];
    private readonly IDisposable _logScope;

    /// <summary>
    /// Builds a manager that belongs to no engine object, so its lifecycle calls are made by hand:
    /// Created here, Destroyed in Dispose. The log capture comes first, so lines written during
    /// creation are caught as well.
    /// </summary>
    public NetworkManagerTests()
    {
        _logScope = Log.Capture(_log, _engine);
        Controller.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        // the socket's reports are handled at once on its threads, so a test can await its peer without
        // running frames; the component test below runs them through the engine's post queue
        _manager.PostTo = action => action();
        // every event in one drain, however slow the machine: the frame budget has tests of its own
        _manager.DrainBudget = Timeout.InfiniteTimeSpan;
        _manager.Created();
    }

    /// <summary>
    /// The manager goes first, while the engine it works with still exists. The log scope goes
    /// last, so what the teardown writes still lands in this test's sink.
    /// </summary>
    public void Dispose()
    {
        _manager.Destroyed();
        _scripts.Dispose();
        _engine.Dispose();
        foreach (var p in _peers) p.Dispose();
        _logScope.Dispose();
    }

    // the drain runs on the engine's thread; an awaiting test may have moved to another one
    private void Drain()
    {
        _engine.MakeCurrent();
        _manager.Drain();
    }

    /// <summary>
    /// Cuts off the four bytes that precede the body in a whole frame. What is left is a four-byte
    /// count, the name as a tagged string, then the tagged values.
    /// </summary>
    private static ByteBuffer Body(bool toInit, params object?[] call) => new(Cmd.CreateCmd(toInit, call)[4..]);

    /// <summary>
    /// Takes the body as hex, for content that CreateCmd would not produce: a missing name, a wrong
    /// count, an unknown tag or a cut-off header.
    /// </summary>
    private static ByteBuffer Raw(string hex) => new(Convert.FromHexString(hex));

    /// <summary>
    /// The code is written as a little-endian 16-bit value, so 103 becomes the bytes 67 00, which
    /// the ordering test checks on arrival.
    /// </summary>
    private static ByteBuffer Code(int code)
    {
        var b = new ByteBuffer();
        b.WriteShort((short)code);
        return b;
    }

    /// <summary>
    /// Polls on the calling thread, so a condition may itself drain the manager. It fails the test
    /// after 20 seconds instead of hanging.
    /// </summary>
    private static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "condition not reached");

    /// <summary>
    /// Points the process-wide endpoint at a new peer. The address is read when a connection is
    /// dialled, so calling this again redirects the next connection and leaves the current one
    /// alone. Dispose closes the peers.
    /// </summary>
    private ScriptedPeer ServerAt()
    {
        var peer = new ScriptedPeer();
        _peers.Add(peer);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        return peer;
    }

    /// <summary>
    /// Four events go in and three calls come out: code 99 reaches no script function, yet it is
    /// taken from the queue and does not stop the Disconnect behind it. OnSocket gets the event
    /// code and the buffer, while a message calls the function it names with its decoded values.
    /// </summary>
    [Fact]
    public void Connection_events_and_calls_reach_the_scripts_in_order_within_one_frame()
    {
        _manager.Link.Handshake = HandshakeState.Linked;
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.Message, Body(false, "OnMove", 3, "abc", 2.5));
        NetworkManager.AddEvent(99, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.Disconnect, Code(103));
        Drain();

        var calls = _scripts.Calls;
        Assert.Equal(["OnSocket", "OnMove", "OnSocket"], calls.Select(c => c.Name));
        Assert.Equal(101, calls[0].Args[0]);
        Assert.Empty(Assert.IsType<ByteBuffer>(calls[0].Args[1]).ToBytes());
        Assert.Equal([3, "abc", 2.5], calls[1].Args);
        Assert.Equal([0x67, 0], Assert.IsType<ByteBuffer>(calls[2].Args[1]).ToBytes());
        Assert.Equal(0, _manager.PendingEvents);
    }

    /// <summary>
    /// One drain sees the state change midway: OnMove 1 is dropped, the nameless body is logged,
    /// GOODLUCK moves the link to Linked without reaching the scripts, and OnMove 2 is delivered.
    /// Setting an earlier handshake state afterwards shuts the scripts out again, so OnMove 3 adds
    /// no call.
    /// </summary>
    [Fact]
    public void Before_the_link_only_GOODLUCK_counts_and_a_nameless_body_is_logged()
    {
        var socket = _manager.Link;
        socket.Handshake = HandshakeState.AwaitingLogin;
        NetworkManager.AddEvent(Protocal.Message, Body(true, "OnMove", 1));
        NetworkManager.AddEvent(Protocal.Message, Raw("00000000" + "010001000000"));
        NetworkManager.AddEvent(Protocal.Message, Body(true, "GOODLUCK"));
        NetworkManager.AddEvent(Protocal.Message, Body(true, "OnMove", 2));
        Drain();

        Assert.Equal(HandshakeState.Linked, socket.Handshake);
        var call = Assert.Single(_scripts.Calls);
        Assert.Equal("OnMove", call.Name);
        Assert.Equal([2], call.Args);
        Assert.Single(_log.Messages, m => m.StartsWith("server call fun error:", StringComparison.Ordinal));

        socket.Handshake = HandshakeState.AwaitingGreetingReply;
        NetworkManager.AddEvent(Protocal.Message, Body(true, "OnMove", 3));
        Drain();
        Assert.Single(_scripts.Calls);
    }

    /// <summary>
    /// Separates two outcomes. A body whose count and values disagree, or one too short to hold a
    /// count, is logged and calls nothing; a value with an unknown tag still calls its function,
    /// but with no arguments. Boom is called and raises, which makes the third error line, and
    /// After shows that the drain went on.
    /// </summary>
    [Fact]
    public void Bad_calls_are_logged_or_delivered_without_values_and_the_drain_goes_on()
    {
        _manager.Link.Handshake = HandshakeState.Linked;
        // declares one value, carries two
        NetworkManager.AddEvent(Protocal.Message, Raw("00000000" + "0200" + "01000000" + "41" + "010001000000" + "010002000000"));
        // a value with tag 12
        NetworkManager.AddEvent(Protocal.Message, Raw("01000000" + "0200" + "01000000" + "42" + "0C00"));
        // too short
        NetworkManager.AddEvent(Protocal.Message, Raw("0100"));
        _scripts.Failing.Add("Boom");
        NetworkManager.AddEvent(Protocal.Message, Body(true, "Boom"));
        NetworkManager.AddEvent(Protocal.Message, Body(true, "After"));
        Drain();

        Assert.Equal(["B", "Boom", "After"], _scripts.Names);
        Assert.Empty(_scripts.Calls[0].Args);
        Assert.Equal(3, _log.Count("server call fun error:"));
        Assert.Contains("server call fun error:Boom failed", _log.Messages);
    }

    [Fact]
    public void Calls_with_more_values_than_a_script_call_takes_are_failed_frames()
    {
        // the real runtime: a push past its stack limit would abort the process, not raise
        using var lua = new Brenmark.Lua.LuaState();
        // The script function stores how many arguments it was given, so the final value of 3
        // shows that only the well-formed call got through.
        lua.DoString("Network = { Count = function(...) last = select('#', ...) end }");
        Korvane.Utilities.Util.ScriptCall = (module, func, args) => lua.CallFunction(module + "." + func, args);
        _manager.Link.Handshake = HandshakeState.Linked;

        // a 19-byte body whose count says 100,000
        NetworkManager.AddEvent(Protocal.Message, Raw("A0860100" + "0200" + "05000000" + Ascii("Count") + "0000" + "0100"));
        // 70,000 real values, each a 16-bit integer
        var many = new object?[70_001];
        many[0] = "Count";
        for (int i = 1; i < many.Length; i++) many[i] = (short)i;
        NetworkManager.AddEvent(Protocal.Message, Body(true, many));
        NetworkManager.AddEvent(Protocal.Message, Body(true, "Count", 1, 2, 3));
        _manager.Drain();

        Assert.Equal(2, _log.Count("server call fun error:"));
        Assert.Equal(3.0, lua.GetValue("last"));
    }

    /// <summary>
    /// A fake millisecond clock makes the one-second window exact. Of 1,000 identical errors the
    /// first is written at once and 999 are held; at 999 nothing is told, and at 1000 the held
    /// count comes out.
    /// </summary>
    [Fact]
    public void A_stream_of_bad_frames_writes_its_line_once_a_second_with_the_count_held_back()
    {
        long now = 0;
        _manager.ErrorClock = () => now;
        _manager.Link.Handshake = HandshakeState.Linked;
        const string Line = "server call fun error:4 bytes at 0 run past the end of the 0-byte body";
        for (int i = 0; i < 1000; i++) NetworkManager.AddEvent(Protocal.Message, Raw(""));
        _manager.Drain();
        Assert.Equal([Line], _log.Messages);

        now = 999;
        _manager.Drain();
        now = 1000;
        _manager.Drain(); // the second is over: the held-back count is told even when nothing new came
        Assert.Equal([Line, Line + " (repeated 999 more times)"], _log.Messages);

        // two lines taking turns are held back each on its own
        const string Short = "server call fun error:4 bytes at 0 run past the end of the 2-byte body";
        // The empty-body line was last written at 1000, so its three new errors are all held. The
        // two-byte line is new: its first error is written at once and one is held. That gives the
        // counts 3 and 1 at time 2000.
        foreach (var hex in new[] { "", "0100", "0100", "", "" }) NetworkManager.AddEvent(Protocal.Message, Raw(hex));
        _manager.Drain();
        Assert.Equal([Line, Line + " (repeated 999 more times)", Short], _log.Messages);
        now = 2000;
        _manager.Drain();
        // Sorted before comparing, so the test does not depend on which held-back line is told
        // first.
        Assert.Equal([Line + " (repeated 3 more times)", Short + " (repeated 1 more times)"], _log.Messages.Skip(3).Order());
    }

    private static string Ascii(string s) => Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// An exception from OnSocket leaves Drain at once. The Connect event that caused it is already
    /// off the queue, the Disconnect stays for the next frame, and the pending reconnection is not
    /// attempted, which the stopped timer shows.
    /// </summary>
    [Fact]
    public void A_failing_OnSocket_leaves_the_rest_queued_and_skips_the_reconnection()
    {
        _scripts.Failing.Add("OnSocket");
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.Disconnect, Code(103));
        _manager.onRefConnect("LoginUser"); // never connected: would reconnect this frame
        var peer = ServerAt();

        Assert.Throws<InvalidOperationException>(_manager.Drain);
        Assert.Equal(1, _manager.PendingEvents);
        Assert.False(_manager.TimerRunning);

        _scripts.Failing.Clear();
        _scripts.Clear();
        Drain();
        // the rest of the queue reached the scripts before the reconnection; the new connection's own
        // events come from its thread whenever it connects, so the queue's length says nothing here
        var call = Assert.Single(_scripts.Calls);
        Assert.Equal(("OnSocket", (object?)Protocal.Disconnect), (call.Name, call.Args[0]));
        Assert.True(_manager.TimerRunning);
        _ = peer;
    }

    /// <summary>
    /// The three awaited events are the connection, GOODLUCK and PING. GOODLUCK is consumed by the
    /// handshake, so the scripts see only two calls. The reply is 18 bytes: 4 ahead of the body, 4
    /// for the count, 2 for the string tag, 4 for its length and 4 for the name.
    /// </summary>
    [Fact]
    public async Task PING_is_answered_with_one_PING_frame_and_delivered_without_values()
    {
        var peer = ServerAt();
        _manager.SendConnect();
        await peer.Handshake();
        await peer.Write(ScriptedPeer.Frame(Cmd.CreateCmd(true, "GOODLUCK")[4..]));
        await peer.Write(ScriptedPeer.Frame(Cmd.CreateCmd(true, "PING")[4..]));
        WaitFor(() => _manager.PendingEvents == 3);
        Drain();

        Assert.Equal(HandshakeState.Linked, _manager.Link.Handshake);
        Assert.Equal(["OnSocket", "PING"], _scripts.Names);
        Assert.Empty(_scripts.Calls[1].Args);
        Assert.Equal(Cmd.CreateCmd(true, "PING"), await peer.Read(18));

        // the scripts' own frames go out unchanged
        _manager.TosServer(_manager.CreateCmd(true, "Echo", 1.0));
        Assert.Equal(Cmd.CreateCmd(true, "Echo", 1), await peer.Read(Cmd.CreateCmd(true, "Echo", 1).Length));
    }

    /// <summary>
    /// The silence limit is learned from the connection's own traffic: two PINGs about 300 ms apart
    /// give StallLimit a finite value, and a fresh connection starts at infinite again. Without
    /// that reset, a server that has sent no PING yet could be taken for a lost one.
    /// </summary>
    [Fact]
    public async Task A_server_gone_quiet_after_its_PINGs_is_a_lost_link()
    {
        var peer = ServerAt();
        _manager.SendConnect();
        await peer.Handshake();
        var ping = ScriptedPeer.Frame(Cmd.CreateCmd(true, "PING")[4..]);
        await peer.Write(ScriptedPeer.Frame(Cmd.CreateCmd(true, "GOODLUCK")[4..]));
        for (int i = 0; i < 2; i++)
        {
            await Task.Delay(300);
            await peer.Write(ping);
            Assert.Equal(Cmd.CreateCmd(true, "PING"), await Answered(peer));
        }
        // the socket stays open, nothing more comes: a while later the link is lost, as a closed one is
        Assert.NotEqual(Timeout.InfiniteTimeSpan, _manager.Socket.StallLimit);
        // Drains on each poll, because the loss reaches the scripts only through a drain. The name
        // is checked before the cast, since other calls need not have an integer as their first
        // argument.
        WaitFor(() =>
        {
            Drain();
            return _scripts.Calls.Any(c => c.Name == "OnSocket" && (int)c.Args[0]! == Protocal.Disconnect);
        });
        Assert.Empty(await peer.ReadToEnd()); // the client closed its side
        Assert.Contains(_log.Messages, m => m.StartsWith("Connection was closed by the server:>nothing received for ", StringComparison.Ordinal)
            && m.EndsWith(" s Distype:>Disconnect", StringComparison.Ordinal));

        // the next connection waits for PINGs of its own before it can stall
        var next = ServerAt();
        _manager.SendConnect();
        await next.Handshake();
        WaitFor(() => _manager.Socket.isDisconnect == false);
        Assert.Equal(Timeout.InfiniteTimeSpan, _manager.Socket.StallLimit);
    }

    /// <summary>Drains until the peer has read the client's answer to its PING.</summary>
    private async Task<byte[]> Answered(ScriptedPeer peer)
    {
        // The read is started but not awaited: the drains in the loop below have to run for the
        // answer to be sent, so awaiting here first would wait for something nobody triggers.
        var answer = peer.Read(18);
        WaitFor(() =>
        {
            Drain();
            return answer.IsCompleted;
        });
        return await answer;
    }

    /// <summary>
    /// The old link closes at once, but the new one is dialled only by the next drain, hence the
    /// timer checks on both sides of it. Silent means that no Disconnect reaches OnSocket and no
    /// closing line is logged; the scripts see just a second Connect.
    /// </summary>
    [Fact]
    public async Task onRefConnect_while_connected_reconnects_silently_with_the_new_login_name()
    {
        var first = ServerAt();
        _manager.SendConnect();
        await first.Handshake();
        WaitFor(() => _manager.PendingEvents == 1);
        Drain();
        Assert.Equal(["OnSocket"], _scripts.Names);
        _scripts.Clear();

        var second = ServerAt();
        _manager.onRefConnect("Relogin");
        Assert.Empty(await first.ReadToEnd());
        WaitFor(() => _manager.Socket.isDisconnect);
        Assert.False(_manager.TimerRunning);
        Drain(); // reconnects
        Assert.True(_manager.TimerRunning);

        // The login frame's length depends on the name, so the peer is told how many bytes to
        // expect for Relogin.
        var login = await second.Handshake(Cmd.CreateCmd(true, "Relogin", "CGONETCMD").Length);
        Assert.Equal("Relogin", Cmd.CreateFun(login[4..], 0)[0]);
        WaitFor(() => _manager.PendingEvents == 1);
        Drain();
        // the timer starts with the reconnection, after that frame's drain
        Assert.Equal(["OnSocket", "TimerUpdate"], _scripts.Names);
        Assert.Equal(101, _scripts.Calls[0].Args[0]);
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("Connection was closed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Completing the handshake is the assertion: the peer can do so only if the drain dialled it.
    /// </summary>
    [Fact]
    public async Task onRefConnect_before_any_connection_dials_on_the_next_frame()
    {
        var peer = ServerAt();
        _manager.onRefConnect("LoginUser");
        Drain();
        await peer.Handshake();
    }

    /// <summary>
    /// Pause changes made before the timer starts call nothing by themselves. The resume is kept
    /// and told once, after the first TimerUpdate, and the second frame has only TimerUpdate.
    /// </summary>
    [Fact]
    public void Timer_and_pause_hooks_run_once_the_timer_has_started()
    {
        _manager.PauseChanged(false);
        _manager.PauseChanged(true);
        _manager.PauseChanged(false);
        Drain();
        Assert.Empty(_scripts.Calls); // no TimerUpdate before the first automatic reconnection

        _manager.onRefConnect("LoginUser");
        // Names under .invalid never resolve, so the dial fails without a server. Setting the
        // address after onRefConnect still works, because it is read when the drain dials.
        AppConst.SocketAddress = "no-such-host.invalid";
        Drain(); // reconnects, starts the timer
        WaitFor(() => _manager.PendingEvents == 1); // the failed dial's 102
        // Removes the failed dial's event, which would otherwise appear as an OnSocket call ahead
        // of the timer calls under test.
        Host.Current.Get<NetworkEvents>().Clear();
        _scripts.Clear();
        Drain();
        Drain();
        Assert.Equal(["TimerUpdate", "OnApplicationPause", "TimerUpdate"], _scripts.Names);
    }

    /// <summary>Runs the first automatic reconnection (to a name that does not resolve), which starts the timer.</summary>
    private void StartTimer()
    {
        _manager.onRefConnect("LoginUser");
        AppConst.SocketAddress = "no-such-host.invalid";
        Drain();
        WaitFor(() => _manager.PendingEvents == 1 && _manager.Socket.isDisconnect); // the failed dial's 102
        Host.Current.Get<NetworkEvents>().Clear();
        _scripts.Clear();
    }

    /// <summary>
    /// The next frame first delivers two events, the hook's Connect and the poster's Disconnect, as
    /// two OnSocket calls. TimerUpdate follows, and OnApplicationPause only if the failed frame had
    /// not reached it. The connection number stays the same over the failed frame and rises by one
    /// after the good one, so the reconnection was delayed and not lost.
    /// </summary>
    [Theory]
    // a resume not yet told when TimerUpdate fails is told on the next frame; one told is not told again
    [InlineData("TimerUpdate", "OnSocket OnSocket TimerUpdate OnApplicationPause")]
    [InlineData("OnApplicationPause", "OnSocket OnSocket TimerUpdate")]
    public void A_failing_per_frame_hook_ends_the_frames_network_work(string hook, string nextFrame)
    {
        StartTimer();
        _manager.PauseChanged(false);
        _scripts.Failing.Add(hook);
        // what the hook adds waits for the next frame; the reconnection asked for waits too
        _scripts.OnCall = (name, _) =>
        {
            if (name == hook) NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        };
        _manager.onRefConnect("Again");
        var dialled = _manager.Socket.Connection;

        Assert.Equal(hook + " failed", Assert.Throws<InvalidOperationException>(_manager.Drain).Message);
        Assert.Equal(dialled, _manager.Socket.Connection);
        Assert.Equal(1, _manager.PendingEvents);
        // the lock is free: the socket's threads can post
        var queue = Host.Current.Get<NetworkEvents>();
        // Posts from another thread on purpose: the draining thread might re-enter a lock it still
        // held, which would hide the problem. The bounded Join turns a deadlock into a failed
        // assertion.
        var poster = new Thread(() => queue.Add(Protocal.Disconnect, Code(103)));
        poster.Start();
        Assert.True(poster.Join(TimeSpan.FromSeconds(20)));

        _scripts.Failing.Clear();
        _scripts.OnCall = null;
        _scripts.Clear();
        Drain();
        Assert.Equal(nextFrame, string.Join(' ', _scripts.Names));
        Assert.Equal(dialled + 1, _manager.Socket.Connection);
    }

    /// <summary>
    /// Queues 601 events: 300 frames, one Connect and 300 frames again. With a clock that moves one
    /// millisecond per look and a 5 ms budget, the first drain must stop inside the first batch, so
    /// a partly read batch has to resume where it stopped.
    /// </summary>
    [Fact]
    public void A_frames_budget_leaves_the_rest_queued_for_the_next_frames_in_order()
    {
        _manager.Link.Handshake = HandshakeState.Linked;
        long now = 0;
        _manager.DrainClock = () => now += System.Diagnostics.Stopwatch.Frequency / 1000; // each look at the clock, a millisecond
        _manager.DrainBudget = TimeSpan.FromMilliseconds(5);
        var batch = new ReceiveBatch();
        for (int i = 1; i <= 300; i++) batch.Add(Body(true, "Rec", i).ToBytes());
        var queue = Host.Current.Get<NetworkEvents>();
        queue.AddMessages(batch);
        queue.Add(Protocal.Connect, new ByteBuffer());
        // The same batch object is queued a second time, and both entries must deliver 1 to 300 in
        // full.
        queue.AddMessages(batch);

        Drain();
        var first = _scripts.Calls.Count;
        Assert.InRange(first, 1, 299);
        Assert.Equal(601 - first, _manager.PendingEvents);
        var frames = 1;
        // The limit of 100 frames ends the loop if a drain makes no progress; the range check
        // below then fails.
        for (; _manager.PendingEvents > 0 && frames < 100; frames++) Drain();

        Assert.InRange(frames, 3, 99);
        var calls = _scripts.Calls;
        Assert.Equal(601, calls.Count);
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (object?)i), calls.Take(300).Select(c => c.Args[0]));
        // Index 300 is the Connect between the batches, so the second batch starts at 301.
        Assert.Equal(("OnSocket", (object?)Protocal.Connect), (calls[300].Name, calls[300].Args[0]));
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (object?)i), calls.Skip(301).Select(c => c.Args[0]));
    }

    /// <summary>
    /// Has two phases. With no drains, the held bytes reach their limit, the client stops reading
    /// and the peer's writes stall. Then frames drain on a thread of their own while the flood
    /// continues, and a PING sent behind the backlog must be answered with the held bytes still
    /// bounded.
    /// </summary>
    [Fact]
    public async Task A_flooding_server_meets_push_back_and_its_PING_is_answered_behind_the_flood()
    {
        _manager.DrainBudget = TimeSpan.FromMilliseconds(10);
        var peer = ServerAt();
        _manager.SendConnect();
        await peer.Handshake();
        const long Limit = 64 * 1024;
        _manager.Socket.HeldLimit = Limit;
        await peer.Write(ScriptedPeer.Frame(Cmd.CreateCmd(true, "GOODLUCK")[4..]));

        // one known call without end, as fast as the link takes it
        var move = Cmd.CreateCmd(true, "OnMove", 1);
        // Each OnMove frame is 26 bytes, so a chunk of 500 is 13,000 bytes and ends on a frame
        // boundary.
        var chunk = new byte[move.Length * 500];
        for (int i = 0; i < 500; i++) move.CopyTo(chunk, i * move.Length);
        var ping = Cmd.CreateCmd(true, "PING");
        long written = 0;
        int pingNext = 0;
        using var stop = new CancellationTokenSource();
        var flood = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The flood task sends the PING itself, between two chunks, so its bytes cannot
                // land inside another frame. The exchange clears the request as it reads it, which
                // makes it exactly one PING.
                if (Interlocked.Exchange(ref pingNext, 0) == 1) await peer.Write(ping);
                await peer.Write(chunk);
                Interlocked.Add(ref written, chunk.Length);
            }
        });

        // nothing drained: the client stops reading, so the server's writes stop too
        long seen = -1;
        // The writes count as stopped once the total has not moved for ten polls of 50 ms, about
        // half a second. The 256 MiB ceiling fails the test if the client keeps reading without
        // drains.
        for (int quiet = 0; quiet < 10;)
        {
            await Task.Delay(50);
            var now = Interlocked.Read(ref written);
            quiet = now == seen ? quiet + 1 : 0;
            seen = now;
            Assert.False(flood.IsFaulted);
            Assert.True(now < 256L * 1024 * 1024, $"{now} bytes taken without a drain");
        }
        // The limit may be overshot by up to 64 KiB, giving a ceiling of 131,072 bytes. The lower
        // bound of 1 shows that data really was held.
        Assert.InRange(_manager.Socket.HeldBytes, 1, Limit + 64 * 1024);

        // the frames drain, frame by frame; the PING behind them is answered while the flood goes on
        Volatile.Write(ref pingNext, 1);
        var reply = peer.Read(ping.Length);
        double pinged = 0;
        long held = 0;
        // the real runtime, on a thread of its own: the state is used from the thread that made it only
        var drains = new Thread(() =>
        {
            _engine.MakeCurrent();
            using var lua = new Brenmark.Lua.LuaState();
            lua.DoString("moves = 0 Network = { OnMove = function() moves = moves + 1 end, PING = function() pinged = moves end }");
            Korvane.Utilities.Util.ScriptCall = (module, func, args) => lua.CallFunction(module + "." + func, args);
            Korvane.Utilities.Util.ScriptCallState = lua;
            int frames = 0;
            // Runs until the PING function has set its global, or for 10,000 frames at most. If
            // PING never arrives, pinged stays 0 and the assertion after the reply fails.
            for (; lua.GetValue("pinged") is null && frames < 10_000; frames++)
            {
                _manager.Drain();
                held = Math.Max(held, _manager.Socket.HeldBytes);
                Thread.Sleep(1); // frames take their time: the socket's threads get the queue's lock between them
            }
            pinged = lua.GetValue("pinged") as double? ?? 0;
            // Cleared before the Lua state is disposed at the end of this thread's method, so the
            // hook does not outlive the state it calls into.
            Korvane.Utilities.Util.ScriptCall = null;
        });
        drains.Start();
        drains.Join();
        Assert.Equal(ping, await reply);
        Assert.True(pinged > 0);
        Assert.InRange(held, 0, Limit + 64 * 1024);
        stop.Cancel();
        _manager.Socket.OnRemove();
        // A write blocked by the push-back does not notice the cancellation, so closing the socket
        // is what releases it. WhenAny completes without rethrowing the error that write may end
        // with.
        await Task.WhenAny(flood, Task.Delay(TimeSpan.FromSeconds(20))); // ends on the closed link
    }

    [Fact]
    public void Unload_and_OnInit_call_their_script_functions_and_codec_pass_throughs_work()
    {
        _manager.OnInit();
        _manager.Unload();
        Assert.Equal(["Start", "Unload"], _scripts.Names);
        Assert.False(_manager.Socket.IsSendEvent);

        var frame = _manager.CreateCmd(false, "f", 2.0);
        // Decoding starts at byte 15, just past the one-letter name: 4 + 4 + 2 + 4 + 1. With the
        // first argument false, 2.0 comes back as a double.
        Assert.Equal([2.0], _manager.OnArgs(frame, 15, frame.Length)!);
        _manager.CallMethod("Custom", 1, "a");
        Assert.Equal("Custom", _scripts.Calls[^1].Name);
        Assert.Equal([1, "a"], _scripts.Calls[^1].Args);
    }
}

/// <summary>
/// Needs neither engine nor connection: CreateCmd works on a manager that was never attached or
/// created.
/// </summary>
public class NetworkManagerScriptTableTests
{
    [Fact]
    public void Script_tables_travel_as_lists_of_their_sequence_part()
    {
        using var lua = new Brenmark.Lua.LuaState();
        var table = Assert.IsType<Brenmark.Lua.ScriptTable>(lua.DoString("return { 3.7, 'x', { -0.5 }, key = 'skipped' }")[0]);
        // A list is its tag, a byte length and its items. The 25 bytes (hex 19) here are 6 for the
        // integer, 7 for the string and 12 for the nested list. Fractions round down, 3.7 to 3 and
        // -0.5 to -1, and the entry under key is left out. An empty table has length 0.
        var frame = new NetworkManager().CreateCmd(true, "Put", table);
        Assert.Equal(
            "0A00" + "19000000" + "010003000000" + "0200" + "01000000" + "78" + "0A00" + "06000000" + "0100FFFFFFFF",
            Convert.ToHexString(frame[17..]));
        var empty = Assert.IsType<Brenmark.Lua.ScriptTable>(lua.DoString("return {}")[0]);
        Assert.Equal("0A0000000000", Convert.ToHexString(new NetworkManager().CreateCmd(true, "Put", empty)[17..]));
    }
}

/// <summary>
/// Here the manager is attached to an engine host, so its creation, drains and destruction come
/// from the engine, and PostTo and DrainBudget keep the values it sets itself.
/// </summary>
public sealed class NetworkManagerComponentTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    private readonly Korvane.Tests.Support.HostEngine _host = new();
    private readonly ScriptCalls _scripts = new();
    private readonly IDisposable _logScope;

    public NetworkManagerComponentTests()
    {
        _logScope = Log.Capture(_log, _host.Engine);
        Controller.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
    }

    public void Dispose()
    {
        _scripts.Dispose();
        _host.Dispose();
        _logScope.Dispose();
    }

    /// <summary>
    /// No test code calls Drain: one engine frame must deliver each event. Destroying the component
    /// writes its log line and turns off sending on a socket that can still be inspected.
    /// </summary>
    [Fact]
    public void As_a_component_it_drains_every_frame_and_reports_its_destruction()
    {
        var host = _host;
        var manager = host.Add<NetworkManager>();
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        host.Frame();
        Assert.Equal(["OnSocket"], _scripts.Names);
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        host.Frame();
        Assert.Equal(2, _scripts.Calls.Count);

        EngineObject.DestroyImmediate(manager);
        Assert.Contains("~NetworkManager was destroy", _log.Messages);
        Assert.False(manager.Socket.IsSendEvent);
    }

    [Fact]
    public async Task The_socket_reports_reach_the_handshake_and_the_scripts_through_the_engine_frames()
    {
        var manager = _host.Add<NetworkManager>();
        using var peer = new ScriptedPeer();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        manager.SendConnect();
        // Started without awaiting, because the socket's reports need engine frames and those run
        // on this thread. Until pumps frames until the task is complete.
        var handshake = peer.Handshake();
        _host.Until(() => handshake.IsCompleted);
        Assert.Equal(Cmd.CreateCmd(true, "LoginUser", "CGONETCMD"), await handshake); // done: stays on this thread
        Assert.Equal(HandshakeState.AwaitingLogin, manager.Link.Handshake);

        // Both frames go out in one write, so OnMove can arrive together with the GOODLUCK that
        // opens the link and must still be delivered after it.
        var write = peer.Write([.. ScriptedPeer.Frame(Cmd.CreateCmd(true, "GOODLUCK")[4..]), .. ScriptedPeer.Frame(Cmd.CreateCmd(true, "OnMove", 7)[4..])]);
        _host.Until(() => write.IsCompleted && _scripts.Names.Contains("OnMove"));
        Assert.Equal(["OnSocket", "OnMove"], _scripts.Names);
        Assert.Equal([7], _scripts.Calls[1].Args);
        Assert.Equal(HandshakeState.Linked, manager.Link.Handshake);
    }
}
