namespace Korvane.GameServer.Hall;

/// <summary>A signed-in player and the connection they use.</summary>
internal sealed record Player(string Name, bool Guest, GameSession Session);
