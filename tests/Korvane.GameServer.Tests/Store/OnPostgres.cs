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
