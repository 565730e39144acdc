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
/// second and the time from sending Move to hearing one's own OnMove (median, 99th percentile, max),
/// the server's processor time a move and its memory a connection.
/// Each pair plays several games in a row. The server runs as its own process (the game server program),
/// the clients in this one (lean ones: see LoadClient).
/// Run: make bench ARGS="gameserver [clients] [moves per game] [games per pair] [database] [--tls] [--in-process]"
/// (database: a postgres:// address, or "sqlite" for a SQLite file in a temp folder, the default; --tls: the link is
/// TLS with a certificate made for the run; --in-process: the server runs in this process, to count what it
/// allocates a move; bench/game-store-load.sh runs the stores with and without TLS).
/// KORVANE_LOAD_SERVER=path/to/Korvane.GameServer.dll puts another build of the server under the same load.
/// </summary>
public static class GameServerLoad
{
    public static async Task<int> Run(string[] args)
    {
        bool tls = args.Contains("--tls"), here = args.Contains("--in-process");
        args = [.. args.Where(a => a is not ("--tls" or "--in-process"))];
        int clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        int movesPerGame = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        int gamesPerPair = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var folder = Directory.CreateTempSubdirectory("korvane-load").FullName;
        try
        {
            var database = args.Length > 3 && args[3] != "sqlite" ? args[3] : Path.Combine(folder, "games.db");
            var certificate = tls ? LoadCertificate.Write(folder) : null;
            string[] link = certificate == null ? [] : ["--tls-cert", Path.Combine(folder, "cert.pem"), "--tls-key", Path.Combine(folder, "key.pem")];
            using var server = here ? ServerProcess.StartHere(database, link) : await ServerProcess.Start(database, link);
            var sequences = Enumerable.Range(0, 16).Select(seed => Sequence(19, movesPerGame, seed)).ToArray();

            long memoryAlone = server.Memory;
            var players = new List<LoadClient>();
            for (int i = 0; i < clients; i++) players.Add(await LoadClient.Connect(server.Port, $"p{i}", certificate));
            long perConnection = (server.Memory - memoryAlone) / clients;

            Console.WriteLine($"{clients} clients in {clients / 2} games at a time, {gamesPerPair} games of {movesPerGame} moves a pair, " +
                (Korvane.GameServer.Store.PostgresAddress.IsPostgres(database) ? "PostgreSQL" : "SQLite") + (tls ? ", TLS" : ", plain TCP") +
                (Environment.GetEnvironmentVariable("KORVANE_LOAD_SERVER") is { Length: > 0 } other ? $", server {other}" : ""));
            await Round(players, sequences, Math.Min(60, movesPerGame), 1); // warm-up
            var answeredBefore = await server.MoveAnswerBuckets();
            var serverCpu = server.Cpu;
            var (ownCpu, ownPauses, ownAllocated) = (Process.GetCurrentProcess().TotalProcessorTime, GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
            var (moves, seconds, latencies) = await Round(players, sequences, movesPerGame, gamesPerPair);
            serverCpu = server.Cpu - serverCpu;
            (ownCpu, ownPauses, ownAllocated) = (Process.GetCurrentProcess().TotalProcessorTime - ownCpu, GC.GetTotalPauseDuration() - ownPauses,
                GC.GetTotalAllocatedBytes() - ownAllocated);
            long memory = server.Memory;
            var answered = (await server.MoveAnswerBuckets()).Select((n, i) => (n.Bound, n.Count - answeredBefore[i].Count)).ToArray();
            Array.Sort(latencies);
            double P(double q) => latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
            Console.WriteLine($"moves: {moves} in {seconds:0.00} s = {moves / seconds:0} moves/s");
            Console.WriteLine($"Move -> OnMove: median {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {latencies[^1]:0.00} ms");
            Console.WriteLine($"server CPU: {serverCpu.TotalSeconds:0.0} s, {serverCpu.TotalMilliseconds * 1000 / moves:0} µs a move; " +
                $"memory {memory / 1048576.0:0} MiB, {perConnection / 1024.0:0.0} KiB a connection (signed in, before the games); " +
                $"machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            // the server's own part: from the hall taking a Move to its OnMove queued for sending (the commit included)
            Console.WriteLine("in the server: " + string.Join(", ", answered.Where(b => b.Bound <= 0.05)
                .Select(b => $"{100.0 * b.Item2 / Math.Max(1, answered[^1].Item2):0.0} % within {b.Bound * 1000:0} ms")));
            if (here)
                Console.WriteLine($"the server in this process: {ownAllocated / (double)moves:0} B allocated a move by the server and the load together, " +
                    $"GC pauses {ownPauses.TotalMilliseconds:0} ms ({100 * ownPauses.TotalSeconds / seconds:0.0} % of the time)");
            else Console.WriteLine($"load generator: CPU {ownCpu.TotalMilliseconds * 1000 / moves:0} µs a move, {ownAllocated / (double)moves:0} B allocated a move, " +
                $"GC pauses {ownPauses.TotalMilliseconds:0} ms ({100 * ownPauses.TotalSeconds / seconds:0.0} % of the time)");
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
        private readonly Korvane.GameServer.GameService? _inProcess;

        private ServerProcess(Process process, int port, Korvane.GameServer.GameService? inProcess = null)
        {
            _process = process;
            Port = port;
            _inProcess = inProcess;
        }

        /// <summary>The server in this process (its CPU and memory are then the load's too): for what it allocates a move.</summary>
        public static ServerProcess StartHere(string db, string[] more)
        {
            int metricsPort = FreePort();
            var options = new Korvane.GameServer.GameServerOptions { BotPath = null };
            string[] args = [.. Limits(db, metricsPort), .. more];
            for (int i = 0; i < args.Length; i++)
                if (!options.TakeOption(args, ref i)) throw new ArgumentException($"{args[i]} is not a game server option");
            var service = new Korvane.GameServer.GameService(options, TextWriter.Null);
            service.Start();
            return new ServerProcess(Process.GetCurrentProcess(), service.Port, service) { _metricsPort = metricsPort };
        }

        private static int FreePort()
        {
            var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            free.Start();
            int port = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
            free.Stop();
            return port;
        }

        // a client here moves the moment it is its turn, faster than any player, and all of them come from
        // one address: the flood and per-address limits kept for players would cut them off, so the load lifts them
        private static string[] Limits(string db, int metricsPort) => ["--game-port", "0", "--game-db", db, "--ping-interval", "3600",
            "--max-calls", "1000000", "--max-per-address", "1000000", "--metrics", $"127.0.0.1:{metricsPort}"];

        public int Port { get; }

        public TimeSpan Cpu
        {
            // Process caches what it has read, so without the refresh the second reading could
            // repeat the first and the difference would be zero.
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        /// <summary>The server's resident memory.</summary>
        public long Memory
        {
            get
            {
                _process.Refresh();
                return _process.WorkingSet64;
            }
        }

        private int _metricsPort;

        /// <summary>The server's histogram of Move answer times: each bound (seconds) with the moves answered within it.</summary>
        public async Task<(double Bound, long Count)[]> MoveAnswerBuckets()
        {
            using var http = new System.Net.Http.HttpClient();
            var page = await http.GetStringAsync($"http://127.0.0.1:{_metricsPort}/metrics");
            return [.. System.Text.RegularExpressions.Regex.Matches(page, @"^korvane_move_answer_seconds_bucket\{le=""([^""]+)""\} (\d+)",
                    System.Text.RegularExpressions.RegexOptions.Multiline)
                .Select(m => (m.Groups[1].Value == "+Inf" ? double.PositiveInfinity : double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))];
        }

        public static async Task<ServerProcess> Start(string db, string[] more)
        {
            int metricsPort = FreePort();
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // the program from its own build folder: this one holds its assembly but resolves some of its
            // dependencies from the web framework the development server brings
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var own = Path.Combine(here.Parent!.Parent!.Parent!.FullName, "Korvane.GameServer", here.Parent.Name, here.Name, "Korvane.GameServer.dll");
            var program = Environment.GetEnvironmentVariable("KORVANE_LOAD_SERVER") is { Length: > 0 } other ? other
                : File.Exists(own) ? own : typeof(Korvane.GameServer.Program).Assembly.Location;
            foreach (var a in (string[])[program, .. Limits(db, metricsPort), .. more])
                info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @"game server listening on 127\.0\.0\.1:(\d+)");
                if (!m.Success) continue;
                // keep reading its log so that it never blocks on a full pipe
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ServerProcess(process, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)) { _metricsPort = metricsPort };
            }
            throw new InvalidOperationException("the server ended before it listened");
        }

        public void Dispose()
        {
            if (_inProcess != null) _inProcess.DisposeAsync().AsTask().GetAwaiter().GetResult();
            else if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }

    /// <summary>A legal game without passes: random moves that fill no eye of their own.</summary>
    private static (int Col, int Row)[] Sequence(int size, int length, int seed)
    {
        // A fixed seed gives the same game in every run on the same runtime, which keeps runs
        // comparable.
        var random = new Random(seed);
        var board = new Board(size);
        var moves = new List<(int, int)>();
        int colour = Board.Black;
        while (moves.Count < length)
        {
            // A point is row * size + column: on 19x19, point 40 is column 2, row 2. The filters
            // run in order for each point, so the rules are asked only about empty points.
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

    /// <summary>
    /// True if each neighbour holds the player's own colour; one empty or enemy neighbour is enough
    /// to make it false. Filling such points would use up a group's own liberties and end the
    /// random game early.
    /// </summary>
    private static bool OwnEye(Board board, int p, int colour)
    {
        foreach (int n in board.Neighbours(p)) if (board.At(n) != colour) return false;
        return true;
    }

    private static async Task<(int Moves, double Seconds, double[] Latencies)> Round(
        List<LoadClient> players, (int Col, int Row)[][] sequences, int length, int games)
    {
        var pairs = new List<LoadPair>();
        for (int i = 0; i + 1 < players.Count; i += 2) pairs.Add(new LoadPair(players[i], players[i + 1], sequences, i / 2, length, games));
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(pairs.Select(p => p.Play()));
        double seconds = clock.Elapsed.TotalSeconds;
        var latencies = results.SelectMany(r => r).ToArray();
        return (latencies.Length, seconds, latencies);
    }
}
