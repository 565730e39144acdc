namespace Korvane.Startup;

/// <summary>One manager the start-up command creates: its registered name and its class.</summary>
public sealed record ManagerSlot(string Name, Type Kind);
