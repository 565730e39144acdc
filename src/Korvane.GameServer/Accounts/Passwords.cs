using System.Security.Cryptography;
using System.Text;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Accounts;

/// <summary>Salted PBKDF2-SHA256 password hashes; the password itself is never kept. Hashing is slow on
/// purpose, so only a few run at once: a crowd of sign-ins waits its turn instead of taking every core.</summary>
public static class Passwords
{
    /// <summary>Iterations of a new hash (current guidance for PBKDF2-SHA256). Hashes made with fewer, by an
    /// earlier version, still check and are redone at the next sign-in.</summary>
    public const int Iterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private static readonly SemaphoreSlim s_hashing = new(Math.Max(1, Environment.ProcessorCount / 2));

    public static Task<AccountRow> NewAccount(string name, string password, int iterations = Iterations) => Hashing(() =>
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new AccountRow(name, salt, Hash(password, salt, iterations), iterations);
    });

    public static Task<bool> Matches(AccountRow account, string password) =>
        Hashing(() => CryptographicOperations.FixedTimeEquals(Hash(password, account.Salt, account.Iterations), account.Hash));

    /// <summary>Whether the account's hash is weaker than new ones are made.</summary>
    public static bool NeedsRehash(AccountRow account, int iterations = Iterations) => account.Iterations < iterations;

    private static async Task<T> Hashing<T>(Func<T> work)
    {
        await s_hashing.WaitAsync();
        try
        {
            return await Task.Run(work);
        }
        finally
        {
            s_hashing.Release();
        }
    }

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
