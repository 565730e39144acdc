namespace Korvane.Pack.Deploy;

/// <summary>How the update tree is served: which platform folders it holds and what the nginx server block says.</summary>
public sealed class DeployOptions
{
    /// <summary>The platform folders the packed content is served as ("windows" for the desktop client).</summary>
    public List<string> Platforms { get; } = [];

    /// <summary>The nginx listen address ("443", "127.0.0.1:8443"); by default 80, or 443 with a certificate.</summary>
    public string? Listen { get; set; }

    /// <summary>The server_name of the block; "_" (any name) by default.</summary>
    public string ServerName { get; set; } = "_";

    /// <summary>Where the tree's www/ folder will live on the serving machine; by default where it is written.</summary>
    public string? Root { get; set; }

    /// <summary>The certificate chain (PEM) and its key; both or neither. With them the block serves HTTPS only.</summary>
    public string? TlsCertificate { get; set; }

    public string? TlsKey { get; set; }

    /// <summary>An access log file for this server alone; nginx's own log when null.</summary>
    public string? AccessLog { get; set; }

    public IReadOnlyList<string> PlatformsOrDefault => Platforms.Count > 0 ? Platforms : ["windows"];
}
