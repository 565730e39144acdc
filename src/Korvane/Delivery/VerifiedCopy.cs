using System.Security.Cryptography;

namespace Korvane.Delivery;

/// <summary>
/// Copies a file while it hashes it, so the bytes written are the bytes checked. A copy whose SHA-256 is
/// not the expected one leaves no file behind.
/// </summary>
public static class VerifiedCopy
{
    /// <summary>Null when the copy matches; otherwise why it was refused. The target is replaced.</summary>
    public static string? Copy(string source, string target, byte[] sha256)
    {
        ArgumentNullException.ThrowIfNull(sha256);
        if (File.Exists(target)) File.Delete(target);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
        using (var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
        {
            var buffer = new byte[1 << 16];
            int n;
            while ((n = input.Read(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, n);
                output.Write(buffer, 0, n);
            }
        }
        return Mismatch(sha256, hash.GetHashAndReset(), target);
    }

    /// <summary>Null when the bytes match; otherwise why not.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes, byte[] sha256)
    {
        var actual = SHA256.HashData(bytes);
        return actual.AsSpan().SequenceEqual(sha256) ? null : Describe(sha256, actual);
    }

    /// <summary>Whether the file exists and its bytes have this SHA-256.</summary>
    public static bool Matches(string file, byte[] sha256)
    {
        if (!File.Exists(file)) return false;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return SHA256.HashData(stream).AsSpan().SequenceEqual(sha256);
    }

    public static string Describe(byte[] expected, byte[] actual) =>
        "SHA-256 " + Convert.ToHexStringLower(actual) + " is not the manifest's " + Convert.ToHexStringLower(expected);

    private static string? Mismatch(byte[] expected, byte[] actual, string target)
    {
        if (actual.AsSpan().SequenceEqual(expected)) return null;
        File.Delete(target);
        return Describe(expected, actual);
    }
}
