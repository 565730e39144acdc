namespace Korvane.GameServer.Store;

/// <summary>The game database's tables. Clocks are stored with every move as they stood after it.
/// Moves go in the order they were played and carry no index: each commit then touches a page or two at the
/// end of the table instead of one page per game, which is what keeps a commit cheap under load. Reading a
/// game's moves (at start-up, or the record of a game no longer in memory) scans the table.</summary>
internal static class Schema
{
    /// <summary>Names are unique by their key (look-alike forms fold together); a database from before the key
    /// gets the column and its values at start.</summary>
    public const string AccountKeyIndex = "CREATE INDEX IF NOT EXISTS accounts_key ON accounts(name_key);";

    public const string Create = """
        CREATE TABLE IF NOT EXISTS accounts (
            name TEXT PRIMARY KEY,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created TEXT NOT NULL,
            name_key TEXT);
        CREATE TABLE IF NOT EXISTS games (
            id INTEGER PRIMARY KEY,
            size INTEGER NOT NULL,
            komi REAL NOT NULL,
            handicap INTEGER NOT NULL,
            main REAL NOT NULL,
            byo REAL NOT NULL,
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
        CREATE INDEX IF NOT EXISTS games_state ON games(state);
        CREATE TABLE IF NOT EXISTS guests (
            name_key TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            token_hash BLOB NOT NULL);
        CREATE TABLE IF NOT EXISTS moves (
            game INTEGER NOT NULL,
            number INTEGER NOT NULL,
            colour INTEGER NOT NULL,
            col INTEGER NOT NULL,
            row INTEGER NOT NULL,
            b_main REAL NOT NULL, b_period REAL NOT NULL, b_periods INTEGER NOT NULL,
            w_main REAL NOT NULL, w_period REAL NOT NULL, w_periods INTEGER NOT NULL);
        """;

    /// <summary>Columns the games table gained with clocks other than byo-yomi, ratings and free placement; a database
    /// from before gets them at start (the rows it has read as before: see GameRow.Terms).</summary>
    public static readonly (string Name, string Type)[] TermColumns =
    [
        ("clock", "TEXT"), ("increment", "REAL"), ("cap", "REAL"), ("stones", "INTEGER"), ("rated", "INTEGER"),
        ("placement", "TEXT"), ("black_rank", "TEXT"), ("white_rank", "TEXT"), ("placed", "TEXT"),
    ];

    /// <summary>The columns of a games row, in the order the store reads and writes them.</summary>
    public const string GameColumns = "id, size, komi, handicap, main, byo, periods, black, white, computer, level, state, result, reason, " +
        "created, finished, clock, increment, cap, stones, rated, placement, black_rank, white_rank, placed";

    /// <summary>Ratings by whom ("p:" name key, or "c:" computer level), and the history of each after every rated game;
    /// games by player, for the player page's last games (a games row is written a few times a game, not per move).</summary>
    public const string Ratings = """
        CREATE TABLE IF NOT EXISTS ratings (
            who TEXT PRIMARY KEY,
            rating REAL NOT NULL,
            deviation REAL NOT NULL,
            volatility REAL NOT NULL,
            games INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS rating_history (
            who TEXT NOT NULL,
            game INTEGER NOT NULL,
            at TEXT NOT NULL,
            rating REAL NOT NULL,
            deviation REAL NOT NULL,
            games INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS rating_history_who ON rating_history(who, games);
        CREATE INDEX IF NOT EXISTS games_black ON games(black);
        CREATE INDEX IF NOT EXISTS games_white ON games(white);
        """;
}
