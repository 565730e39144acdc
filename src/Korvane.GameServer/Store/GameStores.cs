namespace Korvane.GameServer.Store;

/// <summary>The store that `--game-db` names: a postgres:// address, else a SQLite file (none: in memory).</summary>
public static class GameStores
{
    public static IGameStore Open(string? gameDb, TextWriter log) =>
        PostgresAddress.IsPostgres(gameDb) ? new PostgresGameStore(gameDb!, log) : new SqliteGameStore(gameDb, log);
}
