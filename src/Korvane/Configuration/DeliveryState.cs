namespace Korvane.Configuration;

/// <summary>What one host's delivery and start-up change while it runs: server addresses and the values scripts read from <see cref="AppConst"/>.</summary>
internal sealed class DeliveryState
{
    public ServerSettings Servers { get; set; } = ServerSettings.Defaults;

    public string WebUrl { get; set; } = ServerSettings.Defaults.WebUrl;

    public string WebUrlTest { get; set; } = ServerSettings.Defaults.WebUrlTest;

    public string UserId { get; set; } = "";

    public int SocketPort { get; set; }

    public string SocketAddress { get; set; } = "";

    public List<object?> Resolutions { get; set; } = [];

    /// <summary>True once the game manager has started the scripts.</summary>
    public bool ScriptsStarted { get; set; }
}
