namespace Korvane.GameServer.Tests.Store;

// The protocol's tests once more with the games in PostgreSQL instead of the SQLite file.

[Collection("postgres")]
public sealed class TwoPlayerTestsOnPostgres(PostgresServer postgres) : TwoPlayerTests
{
    protected override TestServer StartServer() => TestServer.Start(o => o.GameDb = postgres.NewDatabase());
}

[Collection("postgres")]
public sealed class SignInTestsOnPostgres(PostgresServer postgres) : SignInTests
{
    protected override TestServer StartServer() => TestServer.Start(o => o.GameDb = postgres.NewDatabase());
}

[Collection("postgres")]
public sealed class SeatAndNameTestsOnPostgres(PostgresServer postgres) : SeatAndNameTests
{
    protected override TestServer StartServer() => TestServer.Start(o => o.GameDb = postgres.NewDatabase());
}

[Collection("postgres")]
public sealed class RatingTestsOnPostgres(PostgresServer postgres) : RatingTests
{
    private readonly Dictionary<string, string> _databases = [];

    // the same database again for the same name: a restart of the server
    protected override TestServer StartServer(string? db = null)
    {
        string address = db == null ? postgres.NewDatabase() : _databases.TryGetValue(db, out var known) ? known : _databases[db] = postgres.NewDatabase();
        return TestServer.Start(o =>
        {
            o.BotPath = Computer.EngineLocator.Find() ?? throw new InvalidOperationException("GNU Go is not installed");
            o.GameDb = address;
        });
    }
}
