namespace Korvane.GameServer.Hall;

/// <summary>A signed-in player and the number of the connection they use (frames reach it through the router).</summary>
internal sealed record Player(string Name, bool Guest, int Connection);

/// <summary>The hall's side of one open connection: who signed in on it and which games it watches.</summary>
internal sealed class Link(int id, string address)
{
    public int Id { get; } = id;
    public string Address { get; } = address;
    public Player? Player { get; set; }
    public HashSet<Game> Watching { get; } = [];

    private readonly Queue<double> _pages = new();

    /// <summary>Whether one more player page fits: at most <paramref name="most"/> within <paramref name="window"/>
    /// seconds on this connection (each reads the database). Counts it when it does.</summary>
    public bool PageAllowed(double now, double window, int most)
    {
        while (_pages.Count > 0 && now - _pages.Peek() >= window) _pages.Dequeue();
        if (_pages.Count >= most) return false;
        _pages.Enqueue(now);
        return true;
    }
}
