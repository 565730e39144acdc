using Brenmark.Platform;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>True when the device reports any internet reachability.</summary>
    public static bool NetAvailable => Application.InternetReachability != InternetReachability.NotReachable;

    /// <summary>True when the device is reachable through a local-area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Application.InternetReachability == InternetReachability.ViaLocalAreaNetwork;
}
