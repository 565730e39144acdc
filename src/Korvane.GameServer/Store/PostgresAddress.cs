using System.Globalization;
using Npgsql;

namespace Korvane.GameServer.Store;

/// <summary>
/// A `--game-db postgres://user:password@host:port/database?sslmode=require` address, read into a connection
/// string. The password never appears in what <see cref="Describe"/> gives for the log. A host may also be a
/// socket folder, given as `?host=/run/postgresql`, as other PostgreSQL programs take it.
/// </summary>
public static class PostgresAddress
{
    /// <summary>Whether <paramref name="gameDb"/> names a PostgreSQL database rather than a SQLite file.</summary>
    public static bool IsPostgres(string? gameDb) =>
        gameDb is not null && (gameDb.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || gameDb.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase));

    /// <summary>The connection string, or an error in words for an address that does not read.</summary>
    public static NpgsqlConnectionStringBuilder Parse(string address)
    {
        if (!IsPostgres(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new ArgumentException("--game-db: not a postgres:// address");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Length > 0 ? uri.Host : "localhost",
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) is { Length: > 0 } db ? db : "postgres",
            // one connection for the hall's thread and one for the serving lock, no more
            Pooling = false,
            ApplicationName = "korvane-game-server",
        };
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]).ToLowerInvariant();
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            switch (key)
            {
                case "host": b.Host = value; break;
                case "sslmode":
                    b.SslMode = Enum.TryParse<SslMode>(value.Replace("-", "", StringComparison.Ordinal), ignoreCase: true, out var mode)
                        ? mode : throw new ArgumentException($"--game-db: unknown sslmode '{value}'");
                    break;
                case "connect_timeout":
                    b.Timeout = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds is > 0 and <= 1024
                        ? seconds : throw new ArgumentException($"--game-db: connect_timeout '{value}' is not a number of seconds");
                    break;
                default: throw new ArgumentException($"--game-db: unknown parameter '{key}'");
            }
        }
        return b;
    }

    /// <summary>Where the database is, for the log: user, host, port and database, never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder b) =>
        $"PostgreSQL {(b.Username is { Length: > 0 } u ? u + "@" : "")}{b.Host}:{b.Port}/{b.Database}";
}
