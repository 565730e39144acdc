/*
 * Runs the server as a real child process and checks what only a process can show: its exit code,
 * its reaction to signals, its memory and its descriptor limit. StartServer launches it, collects
 * its output in the shared buffer and returns once the listening line has given the port. The
 * tests then talk to that port through GameClient or bare sockets, and act on the process with
 * Signal or Rss. Servers started one after another in a test use the same database file, which is
 * how a restart is played out. Dispose ends the processes before it removes their folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.GameServer.Tests;

/// <summary>The server as its own process: stopped by a signal, and short of file descriptors.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-process").FullName;
    /// <summary>
    /// StartServer enters a server here before it waits for it, so that Dispose also ends one that
    /// failed to come up.
    /// </summary>
    private readonly List<Process> _servers = [];
    /// <summary>
    /// The output callbacks write here on other threads while a test reads, so access goes through
    /// a lock on this object.
    /// </summary>
    private readonly StringBuilder _output = new();

    private string Db => Path.Combine(_folder, "games.db");

    /// <summary>Starts the server, under a shell that sets <paramref name="limits"/> first when given.</summary>
    private async Task<(Process Server, int Port)> StartServer(string? limits = null, params string[] options)
    {
        var dll = typeof(Program).Assembly.Location;
        string[] args = [dll, "--game-port", "0", "--game-db", Db, "--ping-interval", "3600", .. options];
        // With -c, bash takes the word after the script, "server", as $0, so the arguments
        // appended below begin at $1 and "$@" passes them on whole. exec replaces the shell with
        // dotnet under the same process id, so that signals and /proc lookups reach the server
        // itself, with the limit already set.
        var info = limits == null
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("bash") { ArgumentList = { "-c", limits + "; exec dotnet \"$@\"", "server" } };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var server = Process.Start(info)!;
        _servers.Add(server);
        // Without this option the waiting test could continue inside the output callback and hold
        // up the lines that follow.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            // Data is null once the stream ends; AppendLine accepts that, and the match below
            // falls back to an empty text.
            lock (_output) _output.AppendLine(e.Data);
            var m = Regex.Match(e.Data ?? "", @"game server listening on 127\.0\.0\.1:(\d+)");
            if (m.Success) listening.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        server.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // Waiting for the exit as well makes a server that dies at startup fail at once with its
        // output, not after 60 seconds.
        var first = await Task.WhenAny(listening.Task, server.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(first == listening.Task, "the server did not start: " + Output);
        return (server, await listening.Task);
    }

    private string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>
    /// The wait is for the kill command, not for the server's reaction; callers must wait for the
    /// effect themselves.
    /// </summary>
    private static void Signal(Process p, string signal) => Process.Start("kill", ["-" + signal, p.Id.ToString()])!.WaitForExit();

    [Fact]
    public async Task SIGTERM_stops_the_server_cleanly_with_the_game_stored_and_the_guest_seat_held()
    {
        var (server, port) = await StartServer();
        var alice = await GameClient.SignedIn(port, "alice", "a");
        var gwen = await GameClient.Connect(port);
        gwen.Send("SignIn", "gwen", "");
        await gwen.Next("OnSignIn");
        var token = (await gwen.Next("OnGuestToken")).Text(0);
        alice.Send("CreateGame", 9, 6.5, 0, 600, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        gwen.Send("JoinGame", id);
        await alice.Next("OnGameStart");
        alice.Send("Move", id, 4, 4);
        // Once gwen has seen the move the server has handled it, so the signal cannot overtake it.
        await gwen.Next("OnMove");

        Signal(server, "TERM");
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // A process ended by an unhandled SIGTERM reports 143 (128 + 15), so 0 shows that the
        // server caught the signal and finished by itself.
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("game server stopping", Output);
        // the database was closed, not left with its write-ahead log
        Assert.False(File.Exists(Db + "-wal"), "the -wal file was left");
        await alice.DisposeAsync();
        await gwen.DisposeAsync();

        var (_, again) = await StartServer();
        var back = await GameClient.SignedIn(again, "alice", "a");
        var state = await back.Next("OnGameState");
        Assert.Equal([1, 4, 4], state.List(7));
        // the guest's seat waited for her token through the restart
        var impostor = await GameClient.Connect(again);
        // The impostor tries before gwen returns. With nobody of that name connected, the refusal
        // can only come from the seat kept over the restart.
        impostor.Send("SignIn", "gwen", "");
        Assert.Equal([0, "name taken"], (await impostor.Next("OnSignIn")).Args);
        var gwenBack = await GameClient.Connect(again);
        gwenBack.Send("SignIn", "gwen", "", token);
        Assert.Equal([1, "gwen"], (await gwenBack.Next("OnSignIn")).Args);
        Assert.Equal(id, (await gwenBack.Next("OnGameState")).Int(0));
        // only a hash of the token is stored
        foreach (var file in new[] { Db, Db + "-wal" }.Where(File.Exists))
        {
            // The second server still has the database open, so the file is opened with sharing
            // for reading and writing.
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Latin-1 turns each byte into one character, so a token stored in plain ASCII would
            // be found even amid binary data.
            using var reader = new StreamReader(f, System.Text.Encoding.Latin1);
            Assert.DoesNotContain(token, await reader.ReadToEndAsync());
        }
    }

    [Fact]
    public async Task The_server_keeps_accepting_after_running_out_of_file_descriptors()
    {
        // The address limit is raised far above the 600 connections made below, as they share one
        // address and should run into the 400 descriptors and not that limit.
        var (server, port) = await StartServer("ulimit -n 400", "--max-per-address", "10000");
        // what the server loads for a game is loaded before the descriptors run out
        var first = await GameClient.SignedIn(port, "bob", "b");
        await first.Sync();
        var held = new List<TcpClient>();
        try
        {
            // far more connections than the server has descriptors for
            for (int i = 0; i < 600; i++)
            {
                var c = new TcpClient();
                try
                {
                    await c.ConnectAsync("127.0.0.1", port); // the kernel's backlog takes them, accepted or not
                }
                catch (SocketException)
                {
                    c.Dispose(); // the backlog is full: the server is closing the ones it has no room for
                    continue;
                }
                held.Add(c);
            }
            await Task.Delay(1000);
            Assert.False(server.HasExited, "the server died: " + Output);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
        // once they are gone, a player gets in (trying again, as clients do, while the dead ones are cleared)
        GameClient? player = null;
        // Both exception types are retried only until this time, because the "or" belongs to the
        // type pattern and the time check applies to either. The TimeoutException of a sign-in
        // that hangs for 20 seconds is not caught and fails the test.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (player == null)
        {
            try
            {
                player = await GameClient.SignedIn(port, "alice").WaitAsync(TimeSpan.FromSeconds(20));
            }
            catch (Exception e) when (e is IOException or SocketException && DateTime.UtcNow < until)
            {
                await Task.Delay(200);
            }
        }
        await player.Sync();
        await player.DisposeAsync();
        // The connection opened before the shortage must still answer, not just new ones.
        await first.Sync();
        await first.DisposeAsync();
        Assert.False(server.HasExited, "the server died: " + Output);
    }

    /// <summary>
    /// Gives the resident memory in bytes. The kernel writes a line such as "VmRSS:    2048 kB";
    /// splitting on spaces makes 2048 the second part, and 2048 * 1024 gives 2097152.
    /// </summary>
    private static long Rss(Process p)
    {
        var line = File.ReadLines($"/proc/{p.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    [Fact]
    public async Task Announced_frames_cost_memory_only_as_their_bytes_arrive()
    {
        var (server, port) = await StartServer(null, "--max-per-address", "100000");
        // One complete sign-in first lets the server load its code, so that this does not count as
        // growth.
        await (await GameClient.SignedIn(port, "warm")).DisposeAsync();
        GC.Collect();
        await Task.Delay(500);
        long before = Rss(server);
        var held = new List<TcpClient>();
        try
        {
            // each says its login frame is 64 KiB long, sends two bytes of it and waits
            for (int i = 0; i < 1500; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync("127.0.0.1", port);
                var stream = c.GetStream();
                await stream.WriteAsync(Encoding.UTF8.GetBytes("Normal-Socket"));
                // The 15 bytes are the reply ONSOCKETCONNECT; reading it ensures the server has
                // accepted this connection and now expects a login frame.
                await stream.ReadExactlyAsync(new byte[15]);
                // The first four bytes are the length in little-endian order, 0x00010000 = 65536;
                // the two zeros after them are the only part of the body sent.
                await stream.WriteAsync(new byte[] { 0x00, 0x00, 0x01, 0x00, 0, 0 });
                held.Add(c);
            }
            await Task.Delay(1000);
            // The bound of 60 MB leaves about 41 KiB for each of the 1500 connections, which is
            // less than one buffer of the announced size.
            long grown = Rss(server) - before;
            // 1500 x 64 KiB would be 98 MB on its own
            Assert.True(grown < 60L * 1024 * 1024, $"the server grew by {grown / (1024 * 1024)} MB");
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public async Task SIGHUP_reads_the_TLS_certificate_again_and_the_open_games_go_on()
    {
        using var ca = new TestCa();
        var (cert, key) = ca.Issue(_folder, "CN=localhost, O=before");
        var (server, port) = await StartServer(null, "--tls-cert", cert, "--tls-key", key);
        var alice = await GameClient.SignedIn(port, "alice", "", ca.Client());
        Assert.Contains("O=before", alice.Certificate!.Subject);

        // The returned paths are ignored, since the server reads again the ones it was started
        // with. The new files must be in place before the signal.
        ca.Issue(_folder, "CN=localhost, O=after");
        Signal(server, "HUP");
        // The loop ends quietly when the time is up; the check of bob's certificate then decides.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!Output.Contains("TLS certificate reloaded") && DateTime.UtcNow < deadline) await Task.Delay(20);
        var bob = await GameClient.SignedIn(port, "bob", "", ca.Client());
        Assert.Contains("O=after", bob.Certificate!.Subject);
        // Alice's link was set up under the old certificate and must outlive the reload.
        await alice.Sync();
        Assert.False(server.HasExited);
        await alice.DisposeAsync();
        await bob.DisposeAsync();
    }

    public void Dispose()
    {
        foreach (var s in _servers)
        {
            // An exited server must not be waited for in vain nor a live one left behind: killing
            // comes first, then the wait, then the folder.
            if (!s.HasExited) s.Kill();
            s.WaitForExit();
            s.Dispose();
        }
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
