using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.GameServer;

/// <summary>
/// The server's TLS certificate from two PEM files: the certificate (the server's own first, then any
/// intermediate certificates, which are sent along) and its private key. <see cref="Reload"/> reads them
/// again: connections made after it get the new certificate, the ones open keep theirs.
/// </summary>
public sealed class TlsCertificate
{
    private readonly string _certFile;
    private readonly string _keyFile;
    private volatile SslStreamCertificateContext _context;

    /// <summary>Reads the files; a file that is missing or not PEM fails here, with its name in the message.</summary>
    public TlsCertificate(string certFile, string keyFile)
    {
        _certFile = certFile;
        _keyFile = keyFile;
        _context = Load(certFile, keyFile);
    }

    public SslStreamCertificateContext Context => _context;

    /// <summary>The subject of the certificate served now.</summary>
    public string Subject => _context.TargetCertificate.Subject;

    /// <summary>Reads the files again; on a failure the certificate served stays as it was and the reason is returned.</summary>
    public string? Reload()
    {
        try
        {
            _context = Load(_certFile, _keyFile);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return e.Message;
        }
    }

    private static SslStreamCertificateContext Load(string certFile, string keyFile)
    {
        using var pem = X509Certificate2.CreateFromPemFile(certFile, keyFile);
        // a key held in a form every platform's TLS accepts for a server
        var leaf = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        var all = new X509Certificate2Collection();
        all.ImportFromPemFile(certFile);
        var chain = new X509Certificate2Collection();
        foreach (var c in all)
            if (c.Thumbprint != leaf.Thumbprint) chain.Add(c);
        return SslStreamCertificateContext.Create(leaf, chain, offline: true);
    }
}
