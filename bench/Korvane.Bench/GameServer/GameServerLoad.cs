using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Korvane.GameServer.Rules;
using Korvane.Wire;

namespace Korvane.Bench.GameServer;

/// <summary>
/// Load on the game server: N clients in N/2 games on 19x19, each moving as soon as it is its turn,
/// through the real sockets, codec, rules and database (a file in a temp folder). Reports moves per
/// second and the time from sending Move to hearing one's own OnMove (median, 99th percentile, max).
/// Each pair plays several games in a row. The server runs as its own process (the game server program),
/// the clients in this one.
/// Run: make bench ARGS="gameserver [clients] [moves per game] [games per pair] [database]" (database: a
/// postgres:// address; by default a SQLite file in a temp folder; bench/game-store-load.sh runs both).
/// </summary>
public static class GameServerLoad
{
    public static async Task<int> Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        int movesPerGame = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        int gamesPerPair = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var folder = Directory.CreateTempSubdirectory("korvane-load").FullName;
        try
        {
            var database = args.Length > 3 ? args[3] : Path.Combine(folder, "games.db");
            using var server = await ServerProcess.Start(database);
            var sequences = Enumerable.Range(0, 16).Select(seed => Sequence(19, movesPerGame, seed)).ToArray();

            var players = new List<LoadClient>();
            for (int i = 0; i < clients; i++) players.Add(await LoadClient.Connect(server.Port, $"p{i}"));

            Console.WriteLine($"{clients} clients in {clients / 2} games at a time, {gamesPerPair} games of {movesPerGame} moves a pair, " +
                (Korvane.GameServer.Store.PostgresAddress.IsPostgres(database) ? "PostgreSQL" : "SQLite"));
            await Round(players, sequences, Math.Min(60, movesPerGame), 1); // warm-up
            var serverCpu = server.Cpu;
            var (moves, seconds, latencies) = await Round(players, sequences, movesPerGame, gamesPerPair);
            serverCpu = server.Cpu - serverCpu;
            latencies.Sort();
            double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
            Console.WriteLine($"moves: {moves} in {seconds:0.00} s = {moves / seconds:0} moves/s");
            Console.WriteLine($"Move -> OnMove: median {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {latencies[^1]:0.00} ms");
            Console.WriteLine($"server CPU: {serverCpu.TotalSeconds:0.0} s, {serverCpu.TotalMilliseconds * 1000 / moves:0} µs a move; machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            foreach (var p in players) p.Dispose();
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The game server started on a free port, killed at the end.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public TimeSpan Cpu
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public static async Task<ServerProcess> Start(string db)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // a client here moves the moment it is its turn, faster than any player, and all of them come from
            // one address: the flood and per-address limits kept for players would cut them off, so the load lifts them
            // the program from its own build folder: this one holds its assembly but resolves some of its
            // dependencies from the web framework the development server brings
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var own = Path.Combine(here.Parent!.Parent!.Parent!.FullName, "Korvane.GameServer", here.Parent.Name, here.Name, "Korvane.GameServer.dll");
            var program = File.Exists(own) ? own : typeof(Korvane.GameServer.Program).Assembly.Location;
            foreach (var a in new[] { program, "--game-port", "0", "--game-db", db, "--ping-interval", "3600",
                         "--max-calls", "1000000", "--max-per-address", "1000000" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @"game server listening on 127\.0\.0\.1:(\d+)");
                if (!m.Success) continue;
                // keep reading its log so that it never blocks on a full pipe
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ServerProcess(process, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            throw new InvalidOperationException("the server ended before it listened");
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }

    /// <summary>A legal game without passes: random moves that fill no eye of their own.</summary>
    private static (int Col, int Row)[] Sequence(int size, int length, int seed)
    {
        var random = new Random(seed);
        var board = new Board(size);
        var moves = new List<(int, int)>();
        int colour = Board.Black;
        while (moves.Count < length)
        {
            var candidates = Enumerable.Range(0, size * size).Where(p => board.At(p) == Board.Empty)
                .Where(p => board.Check(colour, p % size, p / size) == Refusal.None)
                .Where(p => !OwnEye(board, p, colour)).ToList();
            if (candidates.Count == 0) throw new InvalidOperationException("the random game ran out of moves; ask for fewer");
            int q = candidates[random.Next(candidates.Count)];
            board.Play(colour, q % size, q / size);
            moves.Add((q % size, q / size));
            colour = Board.Other(colour);
        }
        return [.. moves];
    }

    private static bool OwnEye(Board board, int p, int colour)
    {
        foreach (int n in board.Neighbours(p)) if (board.At(n) != colour) return false;
        return true;
    }

    private static async Task<(int Moves, double Seconds, List<double> Latencies)> Round(
        List<LoadClient> players, (int Col, int Row)[][] sequences, int length, int games)
    {
        var pairs = new List<Task<List<double>>>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i + 1 < players.Count; i += 2)
        {
            var (black, white) = (players[i], players[i + 1]);
            int first = i / 2;
            pairs.Add(Task.Run(async () =>
            {
                var all = new List<double>();
                for (int g = 0; g < games; g++)
                    all.AddRange(await PlayGame(black, white, sequences[(first + g) % sequences.Length].AsMemory(0, length)));
                return all;
            }));
        }
        var results = await Task.WhenAll(pairs);
        double seconds = clock.Elapsed.TotalSeconds;
        var latencies = results.SelectMany(r => r).ToList();
        return (latencies.Count, seconds, latencies);
    }

    private static async Task<List<double>> PlayGame(LoadClient black, LoadClient white, ReadOnlyMemory<(int Col, int Row)> moves)
    {
        black.Send("CreateGame", 19.0, 6.5, 0.0, 0.0, 0.0, 0.0, 1.0);
        int id = (await black.Next("OnGameCreated")).Int(0);
        white.Send("JoinGame", (double)id);
        await black.Next("OnGameStart");
        await white.Next("OnGameStart");
        var latencies = new List<double>(moves.Length);
        for (int n = 0; n < moves.Length; n++)
        {
            var (mover, other) = n % 2 == 0 ? (black, white) : (white, black);
            var (col, row) = moves.Span[n];
            long sent = Stopwatch.GetTimestamp();
            mover.Send("Move", (double)id, (double)col, (double)row);
            var heard = await mover.Next("OnMove");
            latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            if (heard.Int(4) != n + 1) throw new InvalidOperationException($"game {id}: move {n + 1} came back as {heard.Int(4)}");
            await other.Next("OnMove");
        }
        black.Send("Resign", (double)id);
        await black.Next("OnGameEnd");
        await white.Next("OnGameEnd");
        return latencies;
    }

    private sealed record Call(string Name, List<object?> Args)
    {
        public int Int(int i) => (int)Args[i]!;
    }

    /// <summary>A lean client: one socket, frames cut by hand, calls handed to whoever waits for them.</summary>
    private sealed class LoadClient : IDisposable
    {
        private readonly TcpClient _tcp = new();
        private NetworkStream _stream = null!;
        private readonly System.Threading.Channels.Channel<Call> _calls = System.Threading.Channels.Channel.CreateUnbounded<Call>();

        public static async Task<LoadClient> Connect(int port, string name)
        {
            var c = new LoadClient();
            await c._tcp.ConnectAsync("127.0.0.1", port);
            c._tcp.NoDelay = true;
            c._stream = c._tcp.GetStream();
            await c._stream.WriteAsync(Encoding.UTF8.GetBytes("Normal-Socket"));
            var reply = new byte[15];
            await c._stream.ReadExactlyAsync(reply);
            await c._stream.WriteAsync(Cmd.CreateCmd(true, "LoginUser", "CGONETCMD"));
            _ = c.ReadLoop();
            await c.Next("GOODLUCK");
            c.Send("SignIn", name, "");
            var answer = await c.Next("OnSignIn");
            if (answer.Int(0) != 1) throw new InvalidOperationException($"{name}: sign-in refused");
            return c;
        }

        public void Send(params object[] call)
        {
            var frame = Cmd.CreateCmd(false, call);
            lock (_tcp) _stream.Write(frame);
        }

        /// <summary>The next call with this name; others on the way are dropped (this load cares for its own).</summary>
        public async Task<Call> Next(string name)
        {
            while (true)
            {
                var call = await _calls.Reader.ReadAsync();
                if (call.Name == name) return call;
                if (call.Name == "OnError" || call.Name == "OnMoveRejected")
                    throw new InvalidOperationException($"{call.Name}({string.Join(", ", call.Args)})");
            }
        }

        private async Task ReadLoop()
        {
            var buffer = new byte[64 * 1024];
            int have = 0;
            try
            {
                while (true)
                {
                    int n = await _stream.ReadAsync(buffer.AsMemory(have));
                    if (n < 1) break;
                    have += n;
                    int at = 0;
                    while (have - at >= 4)
                    {
                        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
                        if (have - at - 4 < length) break;
                        var body = buffer.AsSpan(at + 4, length).ToArray();
                        at += 4 + length;
                        var fun = Cmd.CreateFun(body, 0);
                        _calls.Writer.TryWrite(new Call((string)fun[0], Cmd.OnArgs(body, (int)fun[1], body.Length)!));
                    }
                    buffer.AsSpan(at, have - at).CopyTo(buffer);
                    have -= at;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
            _calls.Writer.TryComplete();
        }

        public void Dispose() => _tcp.Dispose();
    }
}
