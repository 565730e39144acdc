using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.DevServer.Update;
using Korvane.Integration.Tests.Support;
using Korvane.Wire;
using Xunit.Abstractions;
using ClientProcess = Korvane.Integration.Tests.Delivery.ClientProcess;

namespace Korvane.Integration.Tests.Network;

/// <summary>
/// The client, as a player runs it (its own process), against a game server that sends every kind of
/// hostile call for a while (KORVANE_HOSTILE_SECONDS, 6 by default; 60 or more for the long run): floods
/// of calls the content knows, malformed frames, huge values and lists, endless new call names, random
/// bytes, and now and then a frame over the client's limit, which breaks the link. The client answers
/// every PING promptly throughout (its frames go on), dials again after each break, and keeps its memory
/// and its log bounded.
/// </summary>
public sealed class HostileServerRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly TimeSpan PingEvery = TimeSpan.FromMilliseconds(500);
    // a PING not answered within this is a client that has stopped answering
    private static readonly TimeSpan Prompt = TimeSpan.FromSeconds(5);

    private readonly string _root = Directory.CreateTempSubdirectory("korvane-hostile-client-").FullName;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private UpdateServer? _update;

    public async Task InitializeAsync()
    {
        _update = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = PackedContent.Folder }, TextWriter.Null);
        await _update.StartAsync();
        _listener.Start();
    }

    public async Task DisposeAsync()
    {
        _listener.Stop();
        _listener.Dispose();
        if (_update is not null) await _update.DisposeAsync();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task The_client_outlasts_a_hostile_server_and_answers_it_throughout()
    {
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("KORVANE_HOSTILE_SECONDS"), out var s) ? s : 6;
        var settings = Path.Combine(_root, "settings.json");
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        File.WriteAllText(settings, "{\"ints\": {\"Korvane_GamePort\": " + port + "}, \"floats\": {}, \"strings\": {\"Korvane_GameHost\": \"127.0.0.1\"}}");
        var log = Path.Combine(_root, "client.log");
        using var client = new ClientProcess(
        [
            "--content", PackedContent.Folder, "--data", Path.Combine(_root, "data"), "--settings", settings, "--log", log,
            "--update-url", _update!.BaseUrl + "update/", "--web-url", _update.BaseUrl + "download/", "--cdn-url", _update.BaseUrl + "cdn/",
        ]);

        var feed = new HostileFeed(_listener, TimeSpan.FromSeconds(seconds));
        long peakRss = 0;
        var run = feed.Run();
        while (!run.IsCompleted)
        {
            peakRss = Math.Max(peakRss, Rss(client.Id));
            await Task.WhenAny(run, Task.Delay(250));
        }
        await run;

        Assert.False(client.HasExited, "the client ended:\n" + Tail(client.Output));
        var report = feed.Report();
        Assert.True(feed.Connections >= 2 && feed.Connections == feed.Breaks + 1,
            $"connections {feed.Connections}, links broken on purpose {feed.Breaks}\n{report}\n{Tail(client.Output)}");
        // PINGs went on both sides of a break (how many depends on how soon the client dialled again)
        Assert.True(feed.PingsAnswered >= feed.Connections, report);
        Assert.True(feed.LongestWait < Prompt, report);
        Assert.True(feed.Unanswered == 0, report);
        Assert.True(feed.FramesSent > 10_000, report);
        // a headless client is about 100 MB; what waits for the scripts is capped, and so is what one call carries
        Assert.True(peakRss < 450L << 20, $"peak resident memory {peakRss >> 20} MB\n{report}");
        var logBytes = new FileInfo(log).Length;
        output.WriteLine($"{seconds} s: {report}; client peak resident memory {peakRss >> 20} MB, log {logBytes} bytes");
        Assert.True(logBytes < 20_000 + seconds * 20_000L, $"{logBytes} bytes of log in {seconds} s\n{report}");

        Assert.Equal(0, client.Quit());
    }

    private static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    private static string Tail(string output) => output.Length > 4000 ? output[^4000..] : output;

    /// <summary>
    /// The hostile server: each connection gets the greeting, the login answer, a sign-in, then round after
    /// round of hostile frames with a PING every half second, timed until its answer.
    /// </summary>
    private sealed class HostileFeed(TcpListener listener, TimeSpan length)
    {
        private readonly object _lock = new();
        private readonly List<TimeSpan> _waits = [];
        private readonly Random _random = new(29);
        private int _unanswered;
        private readonly Dictionary<string, int> _sentByKind = [];

        public int Connections { get; private set; }
        public int Breaks { get; private set; }
        public long FramesSent { get; private set; }
        public int PingsAnswered { get { lock (_lock) return _waits.Count; } }
        public TimeSpan LongestWait { get { lock (_lock) return _waits.Count == 0 ? TimeSpan.Zero : _waits.Max(); } }
        public int Unanswered { get { lock (_lock) return _unanswered; } }

        public string Report()
        {
            lock (_lock)
                return $"connections {Connections}, breaks {Breaks}, frames {FramesSent} ({string.Join(", ", _sentByKind.Select(k => k.Key + " " + k.Value))}), "
                    + $"PINGs answered {_waits.Count}, longest wait {LongestWait.TotalSeconds:0.00} s, unanswered {_unanswered}";
        }

        public async Task Run()
        {
            // timed from the first connection: the client's start-up is not part of the run
            var end = new Stopwatch();
            // a break now and then, never in the last few seconds (the last link must show its PINGs answered)
            var breakEvery = TimeSpan.FromSeconds(Math.Clamp(length.TotalSeconds / 3, 2, 15));
            do
            {
                using var tcp = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(120));
                Connections++;
                end.Start();
                tcp.NoDelay = true;
                var stream = tcp.GetStream();
                await stream.ReadExactlyAsync(new byte[13]);
                await stream.WriteAsync("ONSOCKETCONNECT"u8.ToArray());
                var pings = new Queue<long>();
                var login = new byte[4];
                await stream.ReadExactlyAsync(login);
                await stream.ReadExactlyAsync(new byte[BinaryPrimitives.ReadInt32LittleEndian(login)]);
                stream.Write(Cmd.CreateCmd(true, "GOODLUCK"));
                stream.Write(Cmd.CreateCmd(false, "OnWelcome", "hostile"));
                stream.Write(Cmd.CreateCmd(false, "OnSignIn", 1, "h"));
                var answers = Task.Run(() => ReadAnswers(stream, pings));
                var linkStart = Stopwatch.StartNew();
                var nextPing = TimeSpan.Zero;
                var broke = false;
                while (end.Elapsed < length)
                {
                    if (linkStart.Elapsed >= nextPing)
                    {
                        lock (_lock) pings.Enqueue(Stopwatch.GetTimestamp());
                        stream.Write(Cmd.CreateCmd(true, "PING"));
                        nextPing += PingEvery;
                    }
                    if (linkStart.Elapsed >= breakEvery && end.Elapsed < length - TimeSpan.FromSeconds(2.5))
                    {
                        // a frame over the client's 4 MiB limit: the client takes it as a broken link
                        Count("over the limit");
                        var head = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(head, 5 << 20);
                        stream.Write(head);
                        stream.Write(new byte[64 << 10]);
                        broke = true;
                        break;
                    }
                    var (kind, frames) = Next();
                    foreach (var frame in frames) stream.Write(frame);
                    Count(kind, frames.Count);
                }
                if (!broke)
                {
                    // the end: a last PING, then time for the answers before the link closes
                    lock (_lock) pings.Enqueue(Stopwatch.GetTimestamp());
                    stream.Write(Cmd.CreateCmd(true, "PING"));
                    var quiet = Stopwatch.StartNew();
                    while (quiet.Elapsed < Prompt && Pending(pings) > 0) await Task.Delay(50);
                    lock (_lock) _unanswered += pings.Count;
                    return;
                }
                Breaks++;
                // the client closes its side; PINGs sent well before the break must have been answered
                await answers.WaitAsync(TimeSpan.FromSeconds(60));
                lock (_lock)
                    foreach (var sent in pings)
                        if (Stopwatch.GetElapsedTime(sent) > Prompt + TimeSpan.FromSeconds(1)) _unanswered++;
            }
            while (true);
        }

        private int Pending(Queue<long> pings)
        {
            lock (_lock) return pings.Count;
        }

        private void Count(string kind, int frames = 1)
        {
            lock (_lock)
            {
                _sentByKind[kind] = _sentByKind.GetValueOrDefault(kind) + frames;
                FramesSent += frames;
            }
        }

        private void ReadAnswers(NetworkStream stream, Queue<long> pings)
        {
            var head = new byte[4];
            try
            {
                while (true)
                {
                    stream.ReadExactly(head);
                    var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
                    stream.ReadExactly(body);
                    if (!Cmd.CreateFun(body, 0).Contains("PING")) continue;
                    lock (_lock)
                        if (pings.TryDequeue(out var sent)) _waits.Add(Stopwatch.GetElapsedTime(sent));
                }
            }
            catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException) { }
        }

        private int _round;

        /// <summary>The next hostile item: its kind and its frames (bodies with their length).</summary>
        private (string Kind, List<byte[]> Frames) Next()
        {
            var round = _round++;
            switch (round % 12)
            {
                case 0:
                    // a flood of calls the content knows and takes: lobby lists
                    var players = Enumerable.Range(0, 50).Select(i => (object)new List<object> { "p" + i, "idle" }).ToList();
                    return ("flood", Enumerable.Repeat(Cmd.CreateCmd(false, "OnPlayerList", players), 200).ToList());
                case 1:
                    return ("flood", Enumerable.Repeat(Cmd.CreateCmd(false, "OnMove", 7, 1, 3, 3, 1, new List<object>(), 0.0, 0.0, 0, 0), 2000).ToList());
                case 2:
                    // values no real server sends
                    return ("huge values",
                    [
                        Cmd.CreateCmd(false, "OnGameStart", 2, 2147483647, 6.5, 0, "a", "b", 0, 0, 0),
                        Cmd.CreateCmd(false, "OnGameStart", 2, 1e308, double.NaN, 0, "a", "b", 1e300, 0, 2147483647),
                        Cmd.CreateCmd(false, "OnChat", 2, "a", new string('c', 3 << 20)),
                        Cmd.CreateCmd(false, "OnGameList", Enumerable.Range(0, 3000).Select(i => (object)new List<object> { i, "open", 19, new string('n', 300), "", 0 }).ToList()),
                        Cmd.CreateCmd(false, "OnGameState", 3, "playing", 19, 6.5, 0, "a", "b", Enumerable.Range(0, 100_000).Select(i => (object)(i % 19)).ToList(), 0.0, 0.0, 0, 0, 1),
                    ]);
                case 3:
                    return ("malformed", Malformed().Select(Frame).ToList());
                case 4:
                    // a new name every time: none of them is defined
                    return ("unknown names", Enumerable.Range(0, 500).Select(i => Cmd.CreateCmd(false, $"Call{round}x{i}", i)).ToList());
                case 5:
                    return ("random bytes", Enumerable.Range(0, 300).Select(_ => Frame(RandomBody())).ToList());
                case 6:
                    // lists inside lists, deeper than any reader should follow
                    object deep = 1;
                    for (var i = 0; i < 60; i++) deep = new List<object> { deep };
                    return ("nesting", [Cmd.CreateCmd(false, "OnGameList", deep), Cmd.CreateCmd(false, "OnScoring", 3, deep)]);
                default:
                    return ("flood", Enumerable.Repeat(Cmd.CreateCmd(false, "OnChat", 2, "a", "hello"), 1000).ToList());
            }
        }

        private static byte[] Frame(byte[] body)
        {
            var frame = new byte[4 + body.Length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
            body.CopyTo(frame, 4);
            return frame;
        }

        private static string Hex(string s) => Convert.ToHexString(Encoding.UTF8.GetBytes(s));

        private static IEnumerable<byte[]> Malformed() => new[]
        {
            "63000000" + "0200" + "06000000" + Hex("OnChat") + "010002000000" + "0200" + "01000000" + "61",   // declares 99, carries 2
            "01000000" + "0200" + "06000000" + Hex("OnChat") + "0C00",                                           // an unknown tag
            "01000000" + "0200" + "06000000" + Hex("OnChat") + "0200" + "FFFFFF7F" + "61",                       // a text past the body
            "01000000" + "0200" + "06000000" + Hex("OnChat") + "0200" + "FEFFFFFF",                              // a negative length
            "01000000" + "0200" + "06000000" + Hex("OnChat") + "0200" + "02000000" + "C328",                     // not UTF-8
            "00000000" + "0200" + "03000000" + "FFFE41",                                                         // a name not UTF-8
            "00000000" + "0200" + "0E000000" + Hex("Network.OnChat"),                                            // a dotted name
            "00000000" + "0200" + "00000000",                                                                    // an empty name
            "",                                                                                                  // an empty body
            "0100",
            "FFFFFF7F" + "0200" + "06000000" + Hex("OnMove"),                                                    // two billion values declared
            "01000000" + "0100" + "01000000" + "0100" + "01000000",                                              // a number where the name goes
            "01000000" + "0200" + "06000000" + Hex("OnChat") + "0A00" + "FFFFFF7F",                              // a list past the body
        }.Select(Convert.FromHexString);

        private byte[] RandomBody()
        {
            var body = new byte[_random.Next(0, 200)];
            _random.NextBytes(body);
            // half of them with a plausible start, so the reader gets past the name
            if (body.Length > 16 && _random.Next(2) == 0)
            {
                BinaryPrimitives.WriteInt32LittleEndian(body, _random.Next(0, 8));
                BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(4), Cmd.TagString);
                BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(6), 6);
                "OnChat"u8.CopyTo(body.AsSpan(10));
            }
            return body;
        }
    }
}
