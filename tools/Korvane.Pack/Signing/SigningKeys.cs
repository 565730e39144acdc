using System.Security.Cryptography;
using Korvane.Delivery;
using Korvane.Pack.Packing;

namespace Korvane.Pack.Signing;

/// <summary>
/// The key pairs that sign manifests: P-256 keys in PEM files, the private half as PKCS#8
/// ("manifest-key.pem", readable by its owner only), the public half as SubjectPublicKeyInfo
/// ("manifest-key.pub", which clients trust).
/// </summary>
public static class SigningKeys
{
    public const string PrivateName = "manifest-key.pem";
    public const string PublicName = "manifest-key.pub";

    /// <summary>Writes a new pair into <paramref name="folder"/>; an existing private key is never replaced.</summary>
    public static (string PrivateFile, string PublicFile, string KeyId, string ConfigLine) Generate(string folder)
    {
        Directory.CreateDirectory(folder);
        var privateFile = Path.Combine(folder, PrivateName);
        var publicFile = Path.Combine(folder, PublicName);
        if (File.Exists(privateFile)) throw new PackException($"{privateFile} exists; a key is never overwritten (choose another folder)");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WritePrivate(privateFile, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(publicFile, key.ExportSubjectPublicKeyInfoPem() + "\n");
        return (privateFile, publicFile, ManifestSignature.KeyId(key), ManifestTrust.InlineLine(key));
    }

    /// <summary>A private key from its PEM file, with a clear error for anything else.</summary>
    public static ECDsa LoadPrivate(string file)
    {
        if (!File.Exists(file)) throw new PackException($"{file}: no such key file");
        var pem = File.ReadAllText(file);
        if (!pem.Contains("PRIVATE KEY", StringComparison.Ordinal)) throw new PackException($"{file}: not a private key (signing needs the .pem, not the .pub)");
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"{file}: not a PEM private key: {e.Message}");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackException($"{file}: not a P-256 key");
        }
        return key;
    }

    /// <summary>Writes FILE.sig, the detached signature of FILE by each key (several while a team rotates its key).</summary>
    public static string SignFile(string file, IReadOnlyList<string> keyFiles)
    {
        if (!File.Exists(file)) throw new PackException($"{file}: no such file");
        var keys = keyFiles.Select(LoadPrivate).ToList();
        try
        {
            var target = file + ".sig";
            var temp = target + ".tmp";
            File.WriteAllText(temp, ManifestSignature.Sign(File.ReadAllBytes(file), keys));
            File.Move(temp, target, overwrite: true);
            return target;
        }
        finally
        {
            foreach (var k in keys) k.Dispose();
        }
    }

    private static void WritePrivate(string file, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(new FileStream(file, options));
        writer.Write(pem + "\n");
    }
}
