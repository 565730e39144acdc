namespace Korvane.Utilities.Bridges;

/// <summary>Seals and opens the bytes of one credential entry; the entry name is bound into the seal.</summary>
public interface IEntryCipher
{
    byte[] Protect(byte[] plain, string entry);

    /// <summary>The plain bytes; throws <see cref="System.Security.Cryptography.CryptographicException"/> when the seal does not open.</summary>
    byte[] Unprotect(byte[] sealedBytes, string entry);
}
