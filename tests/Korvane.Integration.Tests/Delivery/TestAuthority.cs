/*
 * Makes a self-signed P-256 root and signs server certificates with it, so that a TLS server and
 * its client can be pointed at files on disk. The constructor creates the folder and writes the
 * root's certificate there, while its private key stays in memory. Issue needs that key and
 * certificate for each signature, and writes its results to the same folder, so a name used twice
 * replaces the earlier pair.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>
/// A certificate authority made for one test run, and server certificates it signs, written as PEM files
/// the way nginx and OpenSSL's SSL_CERT_FILE expect them.
/// </summary>
internal sealed class TestAuthority
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Carries the private key as well, since CreateSelfSigned attaches it; Issue could not sign
    /// without it.
    /// </summary>
    private readonly X509Certificate2 _certificate;

    public TestAuthority(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        var request = new CertificateRequest("CN=Korvane Test Authority", _key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Issue copies this identifier into the certificates it signs, which links them to this
        // root.
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        _certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        CertificateFile = Path.Combine(folder, "ca.pem");
        File.WriteAllText(CertificateFile, _certificate.ExportCertificatePem());
    }

    public string Folder { get; }

    /// <summary>The authority's certificate: what a client given SSL_CERT_FILE trusts.</summary>
    public string CertificateFile { get; }

    /// <summary>A server certificate for <paramref name="dnsName"/> (and 127.0.0.1 when asked): its PEM chain and key files.</summary>
    public (string Certificate, string Key) Issue(string name, string dnsName, bool withLoopbackAddress = false)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        // A client that connects by IP address needs an address entry; a DNS name does not cover
        // it.
        if (withLoopbackAddress) names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(_certificate, true, false));
        var serial = RandomNumberGenerator.GetBytes(12);
        // A serial number is a signed big-endian integer and must be positive, so the top bit is
        // cleared: 0xF3 becomes 0x73.
        serial[0] &= 0x7f;
        // The validity must lie within the root's, or Create throws. The start is computed later
        // than the root's, and ten days fit while the root has that long left.
        using var issued = request.Create(_certificate, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10), serial);
        var certificate = Path.Combine(Folder, name + ".pem");
        var keyFile = Path.Combine(Folder, name + ".key");
        // The server's own certificate must come first, followed by its issuer.
        File.WriteAllText(certificate, issued.ExportCertificatePem() + "\n" + _certificate.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        return (certificate, keyFile);
    }
}
