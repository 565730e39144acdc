namespace Korvane.DevServer.Game.Hall;

/// <summary>A signed-in player and the connection they use.</summary>
internal sealed record Player(string Name, bool Guest, GameSession Session);
