using Korvane.Configuration;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Media.Cameras;
using Korvane.Network;
using Korvane.Script;
using Korvane.Utilities;

namespace Korvane.Startup;

/// <summary>
/// One host's context as start-up composes it: where its files are, its servers and download bases, the
/// keys it trusts, the network queue, the script runtime and the device services. The app fills it from
/// the command line before the entry scene loads; the managers take their parts from their own host.
/// </summary>
public sealed class HostContext
{
    private HostContext(Host host)
    {
        Host = host;
        Delivery = host.Get<DeliveryState>();
        NetworkQueue = host.Get<NetworkEvents>();
        Scripts = host.Get<ScriptHooks>();
        Devices = host.Get<DeviceServices>();
    }

    /// <summary>The context of a host, made on first use.</summary>
    public static HostContext Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Get(() => new HostContext(host));
    }

    public Host Host { get; }

    /// <summary>The writable data folder, ending with "/".</summary>
    public static string DataPath => HostPaths.DataPath;

    /// <summary>The packaged content folder as a web request expects it, ending with "/".</summary>
    public static string ContentUrl => HostPaths.ContentUrl;

    /// <summary>The server settings, the download bases and what start-up and delivery change while the host runs.</summary>
    public DeliveryState Delivery { get; }

    /// <summary>The keys whose manifest signatures the host accepts.</summary>
    public ManifestTrust Trust
    {
        get => ManifestTrust.Of(Host);
        set => ManifestTrust.Use(Host, value);
    }

    /// <summary>What the socket's threads hand to the main thread.</summary>
    internal NetworkEvents NetworkQueue { get; }

    /// <summary>The script runtime: the running script host and the named calls into it.</summary>
    public ScriptHooks Scripts { get; }

    /// <summary>The phone activity, analytics, protected storage, file dialogs, random numbers and ticks.</summary>
    public DeviceServices Devices { get; }

    /// <summary>The camera service the camera components use.</summary>
    public ICameraService Cameras
    {
        get => Media.Cameras.Cameras.ServiceOf(Host);
        set => Media.Cameras.Cameras.Use(Host, value);
    }
}
