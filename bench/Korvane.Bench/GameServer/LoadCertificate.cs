/*
 * Creates a self-signed P-256 certificate, writes it and its private key as PEM files, and returns
 * it so that a client can compare it with the one the server shows.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Bench.GameServer;

/// <summary>A certificate for localhost made for one run: cert.pem and key.pem in the folder, for the server.</summary>
internal static class LoadCertificate
{
    public static X509Certificate2 Write(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Starting five minutes back lets a clock slightly behind this one still find the
        // certificate valid.
        var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(folder, "key.pem"), key.ExportPkcs8PrivateKeyPem());
        return certificate;
    }
}
