namespace Korvane.GameServer.Store;

/// <summary>
/// Where accounts, games and moves are kept. Writes come in batches from the hall's thread: a batch's writes
/// are committed together, and only then do its follow-ups run (the frames it sends), in order, so a move is
/// stored before anyone hears of it. The commit happens on the store's own threads while the hall goes on, and
/// the follow-ups run there: they send, close and count, and never touch the hall's state. A read waits for
/// the writes handed over before it.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Hands the batch over: its writes are stored in one transaction (perhaps together with the
    /// batches beside it), then its follow-ups run, after those of every earlier batch. Returns at once.
    /// Disposing the store commits what is still handed over.</summary>
    void Commit(StoreBatch batch);

    /// <summary>The account whose name has this key (see Accounts.Names); <paramref name="name"/> picks among old
    /// look-alike accounts made before names had keys.</summary>
    AccountRow? Account(string key, string name);

    /// <summary>Adds the account unless a name with the same key exists; false when one did.</summary>
    bool AddAccount(AccountRow account, string key, DateTimeOffset now);

    /// <summary>Replaces an existing account's salt, hash and iteration count (a stronger hash of the same password).</summary>
    void UpdatePassword(AccountRow account);

    /// <summary>The highest game id ever given, and every unfinished game with its moves in order.</summary>
    (int LastId, List<(GameRow Game, List<MoveRow> Moves)> Unfinished) Unfinished();

    /// <summary>A game and its moves, or null when there is no such game.</summary>
    (GameRow Game, List<MoveRow> Moves)? Game(int id);

    /// <summary>The guests who hold their names and seats: name key, name, SHA-256 of the token.</summary>
    List<(string Key, string Name, byte[] TokenHash)> GuestHolds();

    /// <summary>The ended games <paramref name="player"/> played, the latest first.</summary>
    List<GameRow> EndedGamesOf(string player, int limit);

    /// <summary>Every rating kept (players' and the computer levels').</summary>
    List<RatingRow> Ratings();

    /// <summary>The last <paramref name="limit"/> ratings <paramref name="who"/> had after rated games, oldest first.</summary>
    List<RatingPoint> RatingHistory(string who, int limit);
}

/// <summary>The writes a batch may hold.</summary>
public interface IStoreWrites
{
    void SaveGame(GameRow game);
    void InsertMove(int game, MoveRow move);
    void SaveGuestHold(string key, string name, byte[] tokenHash);
    void DeleteGuestHold(string key);

    /// <summary>Keeps a rating and the point of its history it makes.</summary>
    void SaveRating(RatingRow rating, RatingPoint point);

    /// <summary>Removes a game's moves from <paramref name="fromNumber"/> on (a takeback of the last <paramref name="count"/>),
    /// and keeps both clocks as they stand now with the move before, so a restart finds them there.</summary>
    void TakeBackMoves(int game, int fromNumber, int count, ClockRow black, ClockRow white);
}

/// <summary>Writes and what to do once they are stored.</summary>
public sealed class StoreBatch
{
    public List<Action<IStoreWrites>> Writes { get; } = [];
    public List<Action> After { get; } = [];
    public bool IsEmpty => Writes.Count == 0 && After.Count == 0;
}
