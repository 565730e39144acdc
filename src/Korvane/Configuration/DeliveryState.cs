namespace Korvane.Configuration;

/// <summary>What one host's delivery and start-up change while it runs: server addresses and the values scripts read from <see cref="AppConst"/>.</summary>
public sealed class DeliveryState
{
    public ServerSettings Servers { get; private set; } = ServerSettings.Defaults;

    public string WebUrl { get; set; } = ServerSettings.Defaults.WebUrl;

    public string WebUrlTest { get; set; } = ServerSettings.Defaults.WebUrlTest;

    public string UserId { get; set; } = "";

    public int SocketPort { get; set; }

    public string SocketAddress { get; set; } = "";

    public List<object?> Resolutions { get; set; } = [];

    /// <summary>True once the game manager has started the scripts.</summary>
    public bool ScriptsStarted { get; set; }

    /// <summary>Makes these the host's server settings and resets the download bases the scripts see.</summary>
    public void Apply(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Servers = settings;
        WebUrl = settings.WebUrl;
        WebUrlTest = settings.WebUrlTest;
    }
}
