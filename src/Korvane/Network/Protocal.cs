using Korvane.Framework;

namespace Korvane.Network;

/// <summary>Event codes of the network queue.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
}
