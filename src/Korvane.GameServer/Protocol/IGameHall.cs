namespace Korvane.GameServer;

/// <summary>What the protocol layer hands over to the game hall: connections by number and their calls,
/// once the link is open. The hall answers through the <see cref="ISessionRouter"/>.</summary>
public interface IGameHall
{
    /// <summary>Whether the hall answers a call of this name.</summary>
    bool Answers(string name);

    /// <summary>A connection whose link is open, from this IP address.</summary>
    void Connected(int connection, string address);

    void Call(int connection, string name, IReadOnlyList<object?> args);

    /// <summary>The sign-in call; the connection's next call waits until this completes.</summary>
    Task SignIn(int connection, IReadOnlyList<object?> args);

    void Disconnected(int connection);
}
