using Korvane.App;
using Korvane.App.Startup;
using Korvane.Integration.Tests.Support;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>
/// One player's installation and the update tree it talks to, served by a real nginx (over HTTPS with
/// a certificate of a test authority when asked). The server's copy of the packed content is changed
/// through <see cref="Server"/> and goes live with <see cref="Publish"/>.
/// </summary>
internal sealed class NginxSite : IDisposable
{
    public NginxSite(bool https, string certificateName = "localhost")
    {
        Root = Directory.CreateTempSubdirectory("korvane-nginx-").FullName;
        Packaged = PackedContent.CopyTo(Path.Combine(Root, "packaged"));
        Server = new ServerTree(PackedContent.CopyTo(Path.Combine(Root, "server")));
        if (https)
        {
            Authority = new TestAuthority(Path.Combine(Root, "tls"));
            var (certificate, key) = Authority.Issue("server", certificateName);
            Nginx = new NginxServer(Path.Combine(Root, "nginx"), Server.Root, o => (o.TlsCertificate, o.TlsKey) = (certificate, key));
        }
        else
        {
            Nginx = new NginxServer(Path.Combine(Root, "nginx"), Server.Root);
        }
    }

    public string Root { get; }
    public string Packaged { get; }
    public ServerTree Server { get; }
    public NginxServer Nginx { get; }
    public TestAuthority? Authority { get; }
    public string DataFolder => Path.Combine(Root, "data") + "/";

    public void Publish() => Nginx.Redeploy(Server.Root);

    /// <summary>
    /// Starts the client against this site; <paramref name="cdnPath"/> is where it looks for the CDN ("nocdn/" has
    /// none). The test authority is trusted through SSL_CERT_FILE unless asked otherwise.
    /// </summary>
    public AppOptions Options(string cdnPath = "nocdn/") => new()
    {
        Headless = true,
        ContentDir = Packaged,
        DataDir = Path.Combine(Root, "data"),
        SettingsFile = Path.Combine(Root, "settings", "settings.json"),
        UpdateUrl = Nginx.BaseUrl + "update/",
        WebUrl = Nginx.BaseUrl + "download/",
        CdnUrl = Nginx.BaseUrl + cdnPath,
    };

    /// <summary>The client as its own process, with <see cref="Options"/> on its command line.</summary>
    public ClientProcess Client(string cdnPath = "nocdn/", bool trustAuthority = true) => new(
        Arguments(Options(cdnPath)),
        new Dictionary<string, string?> { ["SSL_CERT_FILE"] = trustAuthority ? Authority?.CertificateFile : null, ["SSL_CERT_DIR"] = null });

    private static string[] Arguments(AppOptions o) =>
    [
        "--content", o.ContentDir!, "--data", o.DataDir!, "--settings", o.SettingsFile!,
        "--update-url", o.UpdateUrl!, "--web-url", o.WebUrl!, "--cdn-url", o.CdnUrl!,
    ];

    /// <summary>The access log lines added since <paramref name="before"/> lines.</summary>
    public string[] RequestsSince(int before) => Nginx.Requests()[before..];

    public void Dispose()
    {
        Nginx.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
