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

    /// <summary>When set, the server's first call after the login: "OnWelcome" with this text.</summary>
    public string? Welcome { get; set; }
}
