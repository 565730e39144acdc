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
}
