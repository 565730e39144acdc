using System.Security.Cryptography;
using System.Text;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Accounts;

/// <summary>Salted PBKDF2-SHA256 password hashes; the password itself is never kept.</summary>
public static class Passwords
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static AccountRow NewAccount(string name, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new AccountRow(name, salt, Hash(password, salt, Iterations), Iterations);
    }

    public static bool Matches(AccountRow account, string password) =>
        CryptographicOperations.FixedTimeEquals(Hash(password, account.Salt, account.Iterations), account.Hash);

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
