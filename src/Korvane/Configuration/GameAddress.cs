namespace Korvane.Configuration;

/// <summary>
/// A game server address as the settings give it: a host name or IP address, or the same behind `tls://`
/// (the link speaks TLS, verifying the server's certificate for that name) or `tcp://` (plain, whatever
/// servers.conf says). A bare address takes TLS from servers.conf's GameServerTls.
/// </summary>
public readonly record struct GameAddress(string Host, bool Tls)
{
    public static GameAddress Parse(string address, bool tlsByDefault)
    {
        var text = address.Trim();
        if (text.StartsWith("tls://", StringComparison.OrdinalIgnoreCase)) return new(Bare(text[6..]), true);
        if (text.StartsWith("tcp://", StringComparison.OrdinalIgnoreCase)) return new(Bare(text[6..]), false);
        return new(text, tlsByDefault);
    }

    // "tls://host/" and "tls://host" name the same server
    private static string Bare(string rest) => rest.TrimEnd('/');
}
