namespace Korvane.Network;

/// <summary>Where a connection stands in the opening exchange with the game server.</summary>
public enum HandshakeState
{
    /// <summary>No connection yet, or the attempt failed.</summary>
    NotConnected = 0,
    /// <summary>Connected, greeting sent, waiting for the text reply.</summary>
    AwaitingGreetingReply = 1,
    /// <summary>Text reply received, login call sent, waiting for the server's login answer.</summary>
    AwaitingLogin = 2,
    /// <summary>Linked: server calls reach the scripts.</summary>
    Linked = 3,
}
