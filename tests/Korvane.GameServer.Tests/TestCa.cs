/*
 * Makes a self-signed RSA root in memory and signs localhost certificates with it, so TLS tests
 * need nothing from the machine's trust store. Issue writes the PEM files a server loads, and
 * Client gives the matching options for the connecting side. Both use the root in Certificate, so
 * keep the instance undisposed while either is needed.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.GameServer.Tests;

/// <summary>A certificate authority made for a test, and server certificates it signs as PEM files.</summary>
public sealed class TestCa : IDisposable
{
    private readonly RSA _key = RSA.Create(2048);

    public TestCa(string name = "Korvane Test CA")
    {
        var request = new CertificateRequest($"CN={name}", _key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the root as an authority with no limit on path length; chain building rejects an
        // issuer without this.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        Certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>Writes a certificate for localhost and 127.0.0.1 and its key; returns the two paths.</summary>
    public (string Cert, string Key) Issue(string folder, string subject = "CN=localhost")
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        // Clients match the host against these names, which leaves callers free to vary the
        // subject.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // The OID for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var serial = RandomNumberGenerator.GetBytes(12);
        using var cert = request.Create(Certificate, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10), serial);
        // The names are fixed, so issuing again into the same folder replaces the earlier pair.
        string certFile = Path.Combine(folder, "server.crt"), keyFile = Path.Combine(folder, "server.key");
        File.WriteAllText(certFile, cert.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        return (certFile, keyFile);
    }

    /// <summary>What a client that trusts this authority alone and wants the name "localhost" checks.</summary>
    public SslClientAuthenticationOptions Client()
    {
        // Only roots in the custom store count, and these certificates carry no revocation address
        // to ask.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(Certificate);
        // Built anew on each call, so a test may change TargetHost on its own copy.
        return new SslClientAuthenticationOptions { TargetHost = "localhost", CertificateChainPolicy = policy };
    }

    public void Dispose()
    {
        Certificate.Dispose();
        _key.Dispose();
    }
}
