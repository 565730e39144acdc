using System.Collections.Concurrent;

namespace Korvane.GameServer;

/// <summary>
/// The one way from the game hall to the players' connections: frames go to a connection by its number, and
/// the hall knows a signed-in player only by name and that number. A connection that has gone drops what
/// is sent to it.
/// </summary>
public interface ISessionRouter
{
    /// <summary>Queues a frame for the connection; frames go out whole and in order.</summary>
    void Send(int connection, byte[] frame);

    /// <summary>Closes the connection once everything queued before has gone out.</summary>
    void CloseAfterSending(int connection);
}

/// <summary>The open sessions by connection number.</summary>
internal sealed class SessionRouter : ISessionRouter
{
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();

    public int Count => _sessions.Count;

    public void Add(int connection, GameSession session) => _sessions[connection] = session;

    public void Remove(int connection) => _sessions.TryRemove(connection, out _);

    public void Send(int connection, byte[] frame)
    {
        if (_sessions.TryGetValue(connection, out var s)) s.Send(frame);
    }

    public void CloseAfterSending(int connection)
    {
        if (_sessions.TryGetValue(connection, out var s)) s.CloseAfterSending();
    }

    public IEnumerable<GameSession> All => _sessions.Values;

    /// <summary>Lets every session see whether its client stopped taking what it is sent.</summary>
    public void CheckStalls()
    {
        foreach (var s in _sessions.Values) s.CheckStall();
    }
}
