using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Brenmark.Logging;

namespace Korvane.Utilities.Bridges;

/// <summary>
/// AES-256-GCM with a random key of this user's, kept in a file only the user can read and write
/// (created mode 0600 in a folder created 0700). Sealed form: version 1, 12-byte nonce, 16-byte tag,
/// cipher text; the entry name is the associated data, so a sealed entry cannot be moved to another.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class AesGcmEntryCipher(string keyPath) : IEntryCipher
{
    private const byte Version = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = 1 + NonceSize + TagSize;

    public string KeyPath { get; } = Path.GetFullPath(keyPath);

    public byte[] Protect(byte[] plain, string entry)
    {
        var sealedBytes = new byte[HeaderSize + plain.Length];
        sealedBytes[0] = Version;
        var nonce = sealedBytes.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(ExistingOrNewKey(), TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(HeaderSize), sealedBytes.AsSpan(1 + NonceSize, TagSize), Associated(entry));
        return sealedBytes;
    }

    public byte[] Unprotect(byte[] sealedBytes, string entry)
    {
        if (sealedBytes.Length < HeaderSize || sealedBytes[0] != Version)
            throw new CryptographicException("The stored credential has an unknown form");
        var key = ExistingKey() ?? throw new CryptographicException("The credential key is missing: " + KeyPath);
        var plain = new byte[sealedBytes.Length - HeaderSize];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(sealedBytes.AsSpan(1, NonceSize), sealedBytes.AsSpan(HeaderSize), sealedBytes.AsSpan(1 + NonceSize, TagSize), plain, Associated(entry));
        return plain;
    }

    private static byte[] Associated(string entry) => Encoding.UTF8.GetBytes("korvane credential:" + entry);

    private byte[]? ExistingKey() => File.Exists(KeyPath) ? ReadKey() : null;

    private byte[] ExistingOrNewKey()
    {
        try
        {
            if (ExistingKey() is { } existing) return existing;
        }
        catch (CryptographicException)
        {
            // an interrupted first write, or a damaged file: what it sealed cannot be opened any more
            Log.Warning("The credential key file is damaged and is replaced by a new key; the credentials sealed with it are dropped: " + KeyPath);
            return WriteNewKey(replace: true);
        }
        return WriteNewKey(replace: false);
    }

    /// <summary>Written to a temporary file and moved into place, so the key file is whole or absent.</summary>
    private byte[] WriteNewKey(bool replace)
    {
        var folder = Path.GetDirectoryName(KeyPath)!;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var temp = Path.Combine(folder, "." + Path.GetFileName(KeyPath) + ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var file = new FileStream(temp, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }))
            {
                file.Write(key);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, KeyPath, overwrite: replace);
            return key;
        }
        catch (IOException) when (!replace && File.Exists(KeyPath))
        {
            return ReadKey(); // another process made it first: use theirs
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private byte[] ReadKey()
    {
        var key = File.ReadAllBytes(KeyPath);
        if (key.Length != KeySize) throw new CryptographicException("The credential key file is damaged: " + KeyPath);
        return key;
    }
}
