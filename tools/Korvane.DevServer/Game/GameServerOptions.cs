namespace Korvane.DevServer.Game;

/// <summary>Settings of the development game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 takes any free port.</summary>
    public int Port { get; set; }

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
}
