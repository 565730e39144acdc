namespace Korvane.Network;

/// <summary>Why a connection ended; the name is part of the disconnect log line.</summary>
public enum DisType
{
    /// <summary>The connection attempt failed.</summary>
    Exception = 0,
    /// <summary>An open connection was lost.</summary>
    Disconnect = 1,
}
