using System.Globalization;

namespace Korvane.GameServer;

/// <summary>Settings of the game server, and the command-line options that set them.</summary>
public sealed class GameServerOptions
{
    /// <summary>The lines of the usage text for the options <see cref="TakeOption"/> knows.</summary>
    public const string OptionsUsage =
        "  --game-port N            listen on port N (0 = any free port)\n" +
        "  --game-address ADDRESS   the address to listen on (default 127.0.0.1; 0.0.0.0 or :: for every interface)\n" +
        "  --welcome TEXT           the text of OnWelcome, the first call after the login (default \"" + DefaultWelcome + "\")\n" +
        "  --game-hex               log each game connection's traffic as hex\n" +
        "  --ping-interval SECONDS  time between PING calls (default 10)\n" +
        "  --game-db FILE|URL       accounts and games: a SQLite file, or postgres://user@host:port/database\n" +
        "                           (the password in PGPASSWORD or a passfile: a command line is seen by every user;\n" +
        "                           a second server on the same database waits and takes over when the first stops)\n" +
        "  --seat-seconds N         how long a player who dropped keeps the seat (default 60)\n" +
        "  --bot PATH               the GTP engine of the computer opponent (default gnugo on PATH or in /usr/games)\n" +
        "  --bot-seconds N          the engine's time for one move (default 10)\n" +
        "  --max-calls N            calls a second one client may send before it is disconnected (default 200)\n" +
        "  --max-connections N      open connections in all (default 8192)\n" +
        "  --max-per-address N      open connections from one IP address (default 64)\n" +
        "  --metrics ADDRESS:PORT   serve Prometheus metrics at http://ADDRESS:PORT/metrics (off unless given)\n" +
        "  --tls-cert FILE          serve TLS with this PEM certificate (the server's first, then intermediates)\n" +
        "  --tls-key FILE           and this PEM private key; both are read again on SIGHUP";

    /// <summary>
    /// Takes the game option at <paramref name="i"/> (and its value, moving <paramref name="i"/> past it) into
    /// these settings; false when it is not a game option. A bad value throws <see cref="ArgumentException"/>.
    /// </summary>
    public bool TakeOption(IReadOnlyList<string> args, ref int i)
    {
        int at = i;
        string Value() => at + 1 < args.Count ? args[++at] : throw new ArgumentException($"{args[at]} needs a value");
        switch (args[i])
        {
            case "--metrics":
                MetricsAddress = Metrics.MetricsEndpoint.ParseAddress(Value());
                break;
            case "--game-address":
                var address = Value();
                ListenAddress = System.Net.IPAddress.TryParse(address, out var ip) ? ip
                    : throw new ArgumentException($"--game-address: '{address}' is not an IP address");
                break;
            case "--game-port":
                Port = ParseInt(args[i], Value(), 0, 65535);
                break;
            case "--welcome":
                Welcome = Value();
                break;
            case "--game-hex":
                HexTrace = true;
                break;
            case "--ping-interval":
                PingInterval = TimeSpan.FromSeconds(ParseInt(args[i], Value(), 1, 3600));
                break;
            case "--game-db":
                GameDb = Value();
                break;
            case "--seat-seconds":
                SeatSeconds = ParseInt(args[i], Value(), 1, 86400);
                break;
            case "--bot":
                BotPath = Value();
                if (!File.Exists(BotPath)) throw new ArgumentException($"--bot: no file \"{BotPath}\"");
                break;
            case "--bot-seconds":
                BotSeconds = ParseInt(args[i], Value(), 1, 3600);
                break;
            case "--max-calls":
                MaxCallsPerSecond = ParseInt(args[i], Value(), 1, 1_000_000);
                break;
            case "--max-connections":
                MaxConnections = ParseInt(args[i], Value(), 1, 1_000_000);
                break;
            case "--tls-cert":
                TlsCertFile = Value();
                break;
            case "--tls-key":
                TlsKeyFile = Value();
                break;
            case "--max-per-address":
                MaxConnectionsPerAddress = ParseInt(args[i], Value(), 1, 1_000_000);
                break;
            default:
                return false;
        }
        i = at;
        return true;
    }

    internal static int ParseInt(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{option} takes a number from {min} to {max}, not \"{text}\"");

    /// <summary>TCP port on 127.0.0.1; 0 takes any free port.</summary>
    public int Port { get; set; }

    /// <summary>Where the metrics page is served, or null for none.</summary>
    public System.Net.IPEndPoint? MetricsAddress { get; set; }

    /// <summary>Where the server listens: the loopback address unless a deployment names another.</summary>
    public System.Net.IPAddress ListenAddress { get; set; } = System.Net.IPAddress.Loopback;

    /// <summary>Write every connection's traffic as hex lines.</summary>
    public bool HexTrace { get; set; }

    /// <summary>Time between two "PING" calls; an unanswered PING when the next one is due closes the connection.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The server's first call after "GOODLUCK": "OnWelcome" with this text (clients sign in once it
    /// arrives, since the host keeps "GOODLUCK" to itself); null sends none.</summary>
    public string? Welcome { get; set; } = DefaultWelcome;

    public const string DefaultWelcome = "欢迎来到 Korvane 围棋服务器";

    /// <summary>The SQLite file of accounts, games and moves; null keeps everything in memory.</summary>
    public string? GameDb { get; set; }

    /// <summary>How long a player who dropped keeps the seat, in seconds.</summary>
    public double SeatSeconds { get; set; } = 60;

    /// <summary>The GTP engine that plays the computer's side, or null for no computer opponent.</summary>
    public string? BotPath { get; set; } = Computer.EngineLocator.Find();

    /// <summary>The engine's time for one answer, in seconds.</summary>
    public double BotSeconds { get; set; } = 10;

    /// <summary>The largest client frame body, in bytes.</summary>
    public int MaxFrameBytes { get; set; } = 64 * 1024;

    /// <summary>A client that sends more calls than this within one second is disconnected.</summary>
    public int MaxCallsPerSecond { get; set; } = 200;

    /// <summary>Seconds a new connection has for the greeting and the login call.</summary>
    public double HandshakeSeconds { get; set; } = 10;

    /// <summary>Bytes that may wait unsent for one client; past this it counts as not reading and is closed.</summary>
    public long MaxQueuedBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Seconds a client may take nothing of what it is sent before it is closed.</summary>
    public double WriteStallSeconds { get; set; } = 30;

    /// <summary>Open connections in all; one more is told so and closed.</summary>
    public int MaxConnections { get; set; } = 8192;

    /// <summary>Open connections from one IP address; one more is told so and closed.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Games one player may have open (created, waiting for an opponent) at once.</summary>
    public int MaxOpenGamesPerPlayer { get; set; } = 10;

    /// <summary>PBKDF2 iterations of new password hashes; older, weaker hashes are redone at the next sign-in.</summary>
    public int PasswordIterations { get; set; } = DefaultPasswordIterations;

    /// <summary>The PEM certificate and private key of TLS on the game link; both null serves plain TCP.</summary>
    public string? TlsCertFile { get; set; }
    public string? TlsKeyFile { get; set; }

    public const int DefaultPasswordIterations = Accounts.Passwords.Iterations;
}
