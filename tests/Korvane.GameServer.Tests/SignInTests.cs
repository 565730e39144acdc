
namespace Korvane.GameServer.Tests;

/// <summary>Guessing passwords: no answer about a password on a signed-in connection, slower and then refused
/// guesses, and hashes as strong as current guidance wants.</summary>
public class SignInTests : IAsyncLifetime
{
    /// <summary>The server these tests run against; the same tests run on PostgreSQL too (Store/OnPostgres.cs).</summary>
    protected virtual TestServer StartServer() => TestServer.Start();

    private TestServer _server = null!;

    public Task InitializeAsync()
    {
        _server = StartServer();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The answer to a sign-in, moving the server's clock on while it is held back.</summary>
    private async Task<ServerCall> Answer(GameClient c)
    {
        var deadline = DateTime.UtcNow + GameClient.Patience;
        while (c.Pending("OnSignIn").Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer to the sign-in");
            await _server.Advance(1);
            await Task.Delay(10);
        }
        return await c.Next("OnSignIn");
    }

    private async Task<ServerCall> SignIn(string name, string password)
    {
        var c = await _server.Anonymous();
        c.Send("SignIn", name, password);
        var answer = await Answer(c);
        await c.DisposeAsync();
        return answer;
    }

    [Fact]
    public async Task A_signed_in_connection_learns_nothing_about_other_passwords()
    {
        await (await _server.Player("owner", "right")).DisposeAsync();
        var eve = await _server.Player("eve");
        foreach (var guess in new[] { "wrong", "right" })
        {
            eve.Send("SignIn", "owner", guess);
            Assert.Equal([0, "already signed in"], (await eve.Next("OnSignIn")).Args);
        }
    }

    [Fact]
    public async Task Wrong_passwords_for_a_name_slow_down_and_then_lock_it_for_a_while()
    {
        await (await _server.Player("owner", "right")).DisposeAsync();
        for (int i = 0; i < 8; i++) Assert.Equal([0, "wrong password"], (await SignIn("owner", "guess" + i)).Args);
        // now even the right password is refused at once, with the time to wait
        var c = await _server.Anonymous();
        c.Send("SignIn", "owner", "right");
        var locked = await c.Next("OnSignIn");
        Assert.Equal(0, locked.Int(0));
        Assert.Matches(@"^too many wrong passwords: wait \d+ seconds$", locked.Text(1));
        // guests and other names are not held up by it
        Assert.Equal(1, (await SignIn("visitor", "")).Int(0));
        await _server.Advance(60);
        Assert.Equal([1, "owner"], (await SignIn("owner", "right")).Args);
    }

    [Fact]
    public async Task Wrong_passwords_from_one_address_lock_that_address_whatever_the_names()
    {
        for (int i = 0; i < 8; i++) await (await _server.Player("user" + i, "right")).DisposeAsync();
        for (int i = 0; i < 8; i++) Assert.Equal([0, "wrong password"], (await SignIn("user" + i, "guess")).Args);
        var c = await _server.Anonymous();
        c.Send("SignIn", "newcomer", "pw");
        Assert.StartsWith("too many wrong passwords", (await c.Next("OnSignIn")).Text(1));
    }

    [Fact]
    public async Task New_hashes_take_600000_iterations_and_old_ones_are_redone_at_sign_in()
    {
        _server.Options.PasswordIterations = 100_000; // as an earlier version made them
        await (await _server.Player("old", "pw")).DisposeAsync();
        _server.Options.PasswordIterations = GameServerOptions.DefaultPasswordIterations;
        await (await _server.Player("new", "pw")).DisposeAsync();
        Assert.Equal(100_000, Iterations("old"));
        Assert.Equal(600_000, Iterations("new"));

        await (await _server.Player("old", "pw")).DisposeAsync();
        await _server.Settle();
        Assert.Equal(600_000, Iterations("old"));
        Assert.Equal([0, "wrong password"], (await SignIn("old", "other")).Args);
        Assert.Equal([1, "old"], (await SignIn("old", "pw")).Args);
        Assert.Contains("account \"old\": password hash renewed (100000 to 600000 iterations)", _server.Log.ToString());
    }

    private int Iterations(string name)
    {
        var iterations = 0;
        _server.Server.OnHall(() => iterations = _server.Server.Store.Account(Accounts.Names.Key(name), name)!.Iterations).Wait();
        return iterations;
    }
}
