using System.Security.Cryptography;
using System.Text;

namespace Korvane.Delivery;

/// <summary>
/// Detached signatures of a manifest: ECDSA on the P-256 curve over the SHA-256 of the manifest's exact
/// bytes, kept in "files.txt.sig" beside it. The file holds one line per signing key,
/// "p256 &lt;key id&gt; &lt;base64 signature&gt;", so a manifest can carry the old and the new key's signature
/// while a team rotates its key. A key id is the first 16 hex digits of the SHA-256 of the public key.
/// </summary>
public static class ManifestSignature
{
    public const string FileName = "files.txt.sig";
    public const string Scheme = "p256";

    /// <summary>The id of a P-256 key (public or private: only its public half counts).</summary>
    public static string KeyId(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];
    }

    /// <summary>The signature file's text: one line for each private key, in the order given.</summary>
    public static string Sign(ReadOnlySpan<byte> manifest, IEnumerable<ECDsa> privateKeys)
    {
        ArgumentNullException.ThrowIfNull(privateKeys);
        var text = new StringBuilder();
        foreach (var key in privateKeys)
        {
            var signature = key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            text.Append(Scheme).Append(' ').Append(KeyId(key)).Append(' ').Append(Convert.ToBase64String(signature)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Null when a trusted key signed these bytes; otherwise why not, in words for the log: no signature,
    /// an unreadable line, only unknown keys, or a signature of a trusted key that does not match.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> manifest, byte[]? signatureFile, ManifestTrust trust)
    {
        ArgumentNullException.ThrowIfNull(trust);
        if (signatureFile is null || signatureFile.Length == 0) return "the manifest has no signature (" + FileName + ")";
        string text;
        try { text = new UTF8Encoding(false, true).GetString(signatureFile); }
        catch (DecoderFallbackException) { return FileName + " is not text"; }

        var unknown = new List<string>();
        string? mismatch = null;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || parts[0] != Scheme) return FileName + " line " + lineNumber + " is not \"" + Scheme + " <key id> <signature>\"";
            byte[] signature;
            try { signature = Convert.FromBase64String(parts[2]); }
            catch (FormatException) { return FileName + " line " + lineNumber + " has a signature that is not base64"; }
            var key = trust.Find(parts[1]);
            if (key is null)
            {
                unknown.Add(parts[1]);
                continue;
            }
            if (key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return null;
            mismatch = parts[1];
        }
        if (mismatch is not null) return "the signature of key " + mismatch + " does not match the manifest";
        if (unknown.Count > 0) return "signed only by keys that are not trusted: " + string.Join(", ", unknown);
        return "the manifest has no signature (" + FileName + " is empty)";
    }
}
