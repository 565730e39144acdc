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
}
