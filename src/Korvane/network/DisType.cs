namespace Vasquill;

/// <summary>Disconnect kinds, and the handshake states of the socket client.</summary>
public enum DisType
{
    /// <summary>Connection attempt failed / never connected.</summary>
    Exception = 0,
    /// <summary>Open connection lost / connected, greeting sent, waiting for the text reply.</summary>
    Disconnect = 1,
    /// <summary>Text reply received, login call sent, waiting for "GOODLUCK".</summary>
    HandsHaked = 2,
    /// <summary>Linked: server calls reach the scripts.</summary>
    Link = 3,
}
