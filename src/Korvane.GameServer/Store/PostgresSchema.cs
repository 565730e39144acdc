namespace Korvane.GameServer.Store;

/// <summary>
/// The game database's tables in PostgreSQL: the same tables and columns as the SQLite file (times as ISO
/// text, clocks with every move), plus the order accounts were made in. Each step of <see cref="Steps"/>
/// moves the schema one version on; a server runs the steps its database has not had yet, at start.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>The advisory lock that the serving process holds for as long as it serves (others wait on it).</summary>
    public const long ServingLock = 0x4B6F7276616E65; // "Korvane"

    /// <summary>Taken for the time of a schema change, so two servers starting together change it once.</summary>
    public const long MigrationLock = ServingLock + 1;

    public static readonly string[] Steps =
    [
        """
        CREATE TABLE accounts (
            name TEXT PRIMARY KEY,
            salt BYTEA NOT NULL,
            hash BYTEA NOT NULL,
            iterations INTEGER NOT NULL,
            created TEXT NOT NULL,
            name_key TEXT,
            added BIGSERIAL);
        CREATE INDEX accounts_key ON accounts(name_key);
        CREATE TABLE games (
            id INTEGER PRIMARY KEY,
            size INTEGER NOT NULL,
            komi DOUBLE PRECISION NOT NULL,
            handicap INTEGER NOT NULL,
            main DOUBLE PRECISION NOT NULL,
            byo DOUBLE PRECISION NOT NULL,
            periods INTEGER NOT NULL,
            black TEXT,
            white TEXT,
            computer INTEGER NOT NULL,
            level INTEGER NOT NULL,
            state TEXT NOT NULL,
            result TEXT,
            reason TEXT,
            created TEXT NOT NULL,
            finished TEXT);
        CREATE INDEX games_state ON games(state);
        CREATE TABLE guests (
            name_key TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            token_hash BYTEA NOT NULL);
        CREATE TABLE moves (
            game INTEGER NOT NULL,
            number INTEGER NOT NULL,
            colour INTEGER NOT NULL,
            col INTEGER NOT NULL,
            row INTEGER NOT NULL,
            b_main DOUBLE PRECISION NOT NULL, b_period DOUBLE PRECISION NOT NULL, b_periods INTEGER NOT NULL,
            w_main DOUBLE PRECISION NOT NULL, w_period DOUBLE PRECISION NOT NULL, w_periods INTEGER NOT NULL);
        CREATE INDEX moves_game ON moves(game, number);
        """,
        // clocks other than byo-yomi, rated games, free handicap placement; ratings and their history
        """
        ALTER TABLE games ADD COLUMN clock TEXT, ADD COLUMN increment DOUBLE PRECISION, ADD COLUMN cap DOUBLE PRECISION,
            ADD COLUMN stones INTEGER, ADD COLUMN rated INTEGER, ADD COLUMN placement TEXT, ADD COLUMN black_rank TEXT,
            ADD COLUMN white_rank TEXT, ADD COLUMN placed TEXT;
        CREATE TABLE ratings (
            who TEXT PRIMARY KEY,
            rating DOUBLE PRECISION NOT NULL,
            deviation DOUBLE PRECISION NOT NULL,
            volatility DOUBLE PRECISION NOT NULL,
            games INTEGER NOT NULL);
        CREATE TABLE rating_history (
            who TEXT NOT NULL,
            game INTEGER NOT NULL,
            at TEXT NOT NULL,
            rating DOUBLE PRECISION NOT NULL,
            deviation DOUBLE PRECISION NOT NULL,
            games INTEGER NOT NULL);
        CREATE INDEX rating_history_who ON rating_history(who, games);
        CREATE INDEX games_black ON games(black);
        CREATE INDEX games_white ON games(white);
        """,
    ];
}
