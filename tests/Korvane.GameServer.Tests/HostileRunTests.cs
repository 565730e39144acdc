/*
 * Runs the game server as a child process and loads it with one attacker task for each entry of
 * Kinds while two signed-in clients play moves against each other. Start launches the process and
 * learns its port from its output, whose handlers also add up the log volume. The test loop plays
 * and samples memory through Rss until the cancellation token ends both it and the attackers;
 * survival, move count, memory growth and log volume are asserted only after that. Dispose kills
 * the process and removes its folder. Memory is read from /proc, so the run needs Linux.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Korvane.Wire;

namespace Korvane.GameServer.Tests;

/// <summary>
/// Every kind of hostile client at once against the server process for a while (KORVANE_HOSTILE_SECONDS,
/// 5 by default; 60 or more for the long run), while two players play: the server stays up, its memory
/// and its log stay bounded, and the players' game goes on.
/// </summary>
public sealed class HostileRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-hostile").FullName;
    private Process? _server;
    /// <summary>
    /// The output handlers add to this on other threads while the test reads it, so both sides go
    /// through Interlocked. It counts characters plus one for each line. For a 5 second run the
    /// limit is (5 + 5) * 262144 = 2621440.
    /// </summary>
    private long _logBytes;

    /// <summary>
    /// Attack picks its behaviour by comparing these strings, so a renamed entry silently falls to
    /// the last arm of its switch, the one "crowd" uses.
    /// </summary>
    private static readonly string[] Kinds = ["flood", "non-reader", "stall", "big frame", "bad count", "unknown names", "guesses", "chat", "crowd", "meddler"];

    [Fact]
    public async Task The_server_outlasts_every_kind_of_hostile_client_at_once()
    {
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("KORVANE_HOSTILE_SECONDS"), out var s) ? s : 5;
        int port = await Start();
        var alice = await GameClient.SignedIn(port, "alice", "a");
        var bob = await GameClient.SignedIn(port, "bob", "b");
        alice.Send("CreateGame", 19, 6.5, 0, 0, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");
        // Taken once the game is running, so start-up and the two sign-ins do not count as growth.
        long rssBefore = Rss();

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        // Attack gets the game id once, as an argument, so the attackers keep naming the first
        // game after the loop has gone on to later ones.
        var attackers = Kinds.Select(kind => Task.Run(() => Attack(kind, port, id, stop.Token))).ToList();
        long peak = 0;
        int moves = 0;
        int inGame = 0;
        while (!stop.IsCancellationRequested)
        {
            // the game next door goes on (points taken row by row: always legal, never taken twice in a game)
            if (inGame == 150)
            {
                // Move 150 is at column 16 of row 7 (149 = 7 * 19 + 16), so the board is not yet
                // half full when alice resigns and a new game starts again at row 0.
                alice.Send("Resign", id);
                await bob.Next("OnGameEnd").WaitAsync(TimeSpan.FromSeconds(20));
                alice.Send("CreateGame", 19, 6.5, 0, 0, 0, 0, 1);
                id = (await alice.Next("OnGameCreated").WaitAsync(TimeSpan.FromSeconds(20))).Int(0);
                bob.Send("JoinGame", id);
                await alice.Next("OnGameStart").WaitAsync(TimeSpan.FromSeconds(20));
                inGame = 0;
            }
            // The creator plays black (the final 1 in CreateGame), so alice has the even counts
            // and bob the odd ones.
            var (mover, other) = inGame % 2 == 0 ? (alice, bob) : (bob, alice);
            mover.Send("Move", id, inGame % 19, inGame / 19);
            // Waiting until the opponent has seen the move keeps the turns in order, and the
            // timeout turns a server that no longer answers into a failure instead of a hang.
            await other.Next("OnMove").WaitAsync(TimeSpan.FromSeconds(20));
            inGame++;
            moves++;
            peak = Math.Max(peak, Rss());
            await Task.Delay(50);
        }
        // Attack swallows the errors it expects, so anything else it threw surfaces here. Waiting
        // also means that the checks below see the whole load.
        await Task.WhenAll(attackers);
        Assert.False(_server!.HasExited, "the server died");
        // The pause of 50 ms allows at most about 20 moves a second; more than one a second on
        // average is enough, so 6 moves pass a 5 second run.
        Assert.True(moves > seconds, $"only {moves} moves in {seconds} s");
        Assert.True(peak - rssBefore < 400L * 1024 * 1024, $"the server grew by {(peak - rssBefore) / (1024 * 1024)} MB");
        // the log: at most its budget a second, however much was tried
        Assert.True(Interlocked.Read(ref _logBytes) < (seconds + 5) * 256L * 1024, $"{Interlocked.Read(ref _logBytes)} bytes of log");
        await alice.Sync();
        await alice.DisposeAsync();
        await bob.DisposeAsync();
    }

    /// <summary>
    /// Each round opens a connection of its own, and the using closes it however the round ends, by
    /// continue, by exception or by running through. Network errors and cancellation end only the
    /// round; the loop condition then decides whether there is another.
    /// </summary>
    private static async Task Attack(string kind, int port, int game, CancellationToken stop)
    {
        int round = 0;
        while (!stop.IsCancellationRequested)
        {
            round++;
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync("127.0.0.1", port, stop);
                var stream = tcp.GetStream();
                if (kind == "stall")
                {
                    await stream.WriteAsync(Encoding.UTF8.GetBytes("Normal-"), stop); // and nothing more
                    await Task.Delay(200, stop);
                    continue;
                }
                await stream.WriteAsync(Encoding.UTF8.GetBytes("Normal-Socket"), stop);
                // The server's 15 byte answer has to be taken off the stream before the login goes
                // out. If the server closes first, this throws EndOfStreamException, which is an
                // IOException and so only ends the round.
                await stream.ReadExactlyAsync(new byte[15], stop);
                if (kind == "big frame")
                {
                    await stream.WriteAsync(new byte[] { 0x00, 0x00, 0x01, 0x00, 2, 0 }, stop);
                    await Task.Delay(100, stop);
                    continue;
                }
                // The login name carries a line break, a made-up "[game 0]" line and 1000 more
                // characters, so each round that gets here also presses on the log's limits.
                await stream.WriteAsync(Cmd.CreateCmd(true, "LoginUser\n[game 0] forged " + new string('x', 1000), "CGONETCMD"), stop);
                // Draining in the background keeps unread output from becoming the limit that the
                // other kinds hit. The task is not awaited: it ends when the connection is
                // disposed or the token fires.
                if (kind != "non-reader") _ = stream.CopyToAsync(Stream.Null, stop);
                // Seven names for each kind, used again in turn: round 1 of "chat" is chat1, round
                // 7 is chat0, round 8 is chat1 again.
                var name = $"{kind.Replace(' ', '-')}{round % 7}";
                // The plain Select sequences are lazy, so their frames are built one at a time as
                // the loop below writes them, and the 100 echoes of 60000 characters are not all
                // held at once. "crowd" takes the last arm, which tries alice's name in full-width
                // letters and a name with a no-break space.
                var frames = kind switch
                {
                    "flood" => Enumerable.Range(0, 500).Select(_ => Cmd.CreateCmd(false, "ListPlayers")),
                    "non-reader" => Enumerable.Range(0, 100).Select(_ => Cmd.CreateCmd(false, "Echo", new string('z', 60_000))),
                    "bad count" => [[14, 0, 0, 0, 99, 0, 0, 0, 2, 0, 4, 0, 0, 0, .. "Echo"u8]],
                    "unknown names" => Enumerable.Range(0, 100).Select(i => Cmd.CreateCmd(false, $"No\nSuch{round}-{i}" + new string('n', 3000))),
                    "guesses" => [Cmd.CreateCmd(false, "SignIn", "alice", "guess" + round)],
                    "chat" => [Cmd.CreateCmd(false, "SignIn", name, ""), Cmd.CreateCmd(false, "Watch", (double)game),
                        .. Enumerable.Range(0, 50).Select(_ => Cmd.CreateCmd(false, "Chat", (double)game, new string('c', 1900)))],
                    // the game's calls from someone who does not play in it, pages, challenges nobody can take
                    "meddler" => [Cmd.CreateCmd(false, "SignIn", name, ""), Cmd.CreateCmd(false, "TakeBack", (double)game),
                        Cmd.CreateCmd(false, "AnswerTakeBack", (double)game, 1.0),
                        Cmd.CreateCmd(false, "PlaceHandicap", (double)game, Enumerable.Range(0, 6000).Select(i => (object)(double)(i % 19)).ToList()),
                        .. Enumerable.Range(0, 30).Select(_ => Cmd.CreateCmd(false, "GetPlayer", "alice")),
                        Cmd.CreateCmd(false, "Challenge", "alice", 19.0, 6.5, 0.0, 0.0, 0.0, 0.0, 1.0, "none", 0.0, 0.0, 0.0, 0.0, "fixed"),
                        Cmd.CreateCmd(false, "Challenge", name, 19.0, 6.5, 0.0, 0.0, 0.0, 0.0, 1.0, "none", 0.0, 0.0, 0.0, 0.0, "fixed"),
                        Cmd.CreateCmd(false, "AnswerChallenge", (double)round, 1.0), Cmd.CreateCmd(false, "WithdrawChallenge", (double)round),
                        Cmd.CreateCmd(false, "ListLevels")],
                    _ => [Cmd.CreateCmd(false, "SignIn", "ＡＬＩＣＥ", ""), Cmd.CreateCmd(false, "SignIn", "GNU\u00a0Go", "x")],
                };
                foreach (var f in frames) await stream.WriteAsync(f, stop);
                // "crowd" leaves at once and reconnects, for the highest turnover of connections;
                // the others stay 100 ms so that the server has time to work on what they sent.
                await Task.Delay(kind == "crowd" ? 0 : 100, stop);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // refused, closed or out of time: the attacker tries again
            }
        }
    }

    /// <summary>
    /// Completes with the port once the server prints its listening line. The server is given port
    /// 0, so the system picks a free one and the output is the only place to learn it.
    /// </summary>
    private async Task<int> Start()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--game-port", "0", "--game-db", Path.Combine(_folder, "games.db"),
                     "--ping-interval", "3600", "--max-per-address", "200" })
            info.ArgumentList.Add(a);
        _server = Process.Start(info)!;
        // Without this option the waiting test could continue inside the output handler and hold
        // up the reading of further lines.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before reading begins, so that the listening line cannot be missed. Data is
        // null at the end of the stream, hence the fallbacks.
        _server.OutputDataReceived += (_, e) =>
        {
            Interlocked.Add(ref _logBytes, (e.Data?.Length ?? 0) + 1);
            var m = Regex.Match(e.Data ?? "", @"game server listening on 127\.0\.0\.1:(\d+)");
            if (m.Success) listening.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        _server.ErrorDataReceived += (_, e) => Interlocked.Add(ref _logBytes, (e.Data?.Length ?? 0) + 1);
        // Both pipes are read for the whole run; a full pipe would block the server on its next
        // write.
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        return await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Resident memory in bytes. The status line gives kB as its second field, so "VmRSS: 123456
    /// kB" becomes 123456 * 1024 = 126418944. Once the process is gone there is nothing to read and
    /// this throws, which ends the test.
    /// </summary>
    private long Rss()
    {
        var line = File.ReadLines($"/proc/{_server!.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    /// <summary>
    /// Waits for the process to end before deleting the folder that holds its database. The null
    /// checks cover a test that failed before the server was started.
    /// </summary>
    public void Dispose()
    {
        if (_server is { HasExited: false }) _server.Kill();
        _server?.WaitForExit();
        _server?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
