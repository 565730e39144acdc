using System.Text;

namespace Korvane.GameServer.Tests;

/// <summary>Who may take a name and a seat: a guest's seats by the guest's token, names that read alike as one name.</summary>
public class SeatAndNameTests : IAsyncLifetime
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

    private async Task<(GameClient Client, string Token)> Guest(string name)
    {
        var c = await _server.Anonymous();
        c.Send("SignIn", name, "");
        Assert.Equal([1, name], (await c.Next("OnSignIn")).Args);
        var token = (await c.Next("OnGuestToken")).Text(0);
        Assert.Equal(32, token.Length);
        return (c, token);
    }

    private async Task<ServerCall> SignIn(params object[] args)
    {
        var c = await _server.Anonymous();
        c.Send("SignIn", args);
        return await c.Next("OnSignIn");
    }

    private static async Task Gone(GameClient asker, string name)
    {
        var deadline = DateTime.UtcNow + GameClient.Patience;
        while (true)
        {
            asker.Send("ListPlayers");
            var list = (await asker.Next("OnPlayerList")).List(0).Cast<List<object?>>();
            if (!list.Any(p => (string)p[0]! == name)) return;
            Assert.True(DateTime.UtcNow < deadline, $"{name} is still listed");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_guest_who_dropped_keeps_her_seat_for_her_token_alone()
    {
        var (gwen, token) = await Guest("gwen");
        var bob = await _server.Player("bob", "b");
        gwen.Send("CreateGame", 9, 6.5, 0, 600, 0, 0, 1);
        int id = (await gwen.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await gwen.Next("OnGameStart");
        gwen.Send("Move", id, 2, 2);
        await bob.Next("OnMove");
        await gwen.DisposeAsync();
        await Gone(bob, "gwen");

        // neither an account of her name nor another guest, nor a wrong token, gets her seat
        Assert.Equal([0, "name taken"], (await SignIn("gwen", "x")).Args);
        Assert.Equal([0, "name taken"], (await SignIn("GWEN", "x")).Args);
        Assert.Equal([0, "name taken"], (await SignIn("gwen", "")).Args);
        Assert.Equal([0, "name taken"], (await SignIn("gwen", "", new string('0', 32))).Args);

        var back = await _server.Anonymous();
        back.Send("SignIn", "gwen", "", token);
        Assert.Equal([1, "gwen"], (await back.Next("OnSignIn")).Args);
        Assert.Equal(token, (await back.Next("OnGuestToken")).Text(0));
        Assert.Equal(id, (await back.Next("OnGameState")).Int(0));
        bob.Send("Move", id, 3, 3);
        await back.Next("OnMove");
        back.Send("Move", id, 4, 4);
        Assert.Equal(1, (await bob.Next("OnMove", m => m.Int(2) == 4)).Int(1));

        // her token also takes over a connection the server still thinks is open
        var again = await _server.Anonymous();
        again.Send("SignIn", "gwen", "", token);
        Assert.Equal([1, "gwen"], (await again.Next("OnSignIn")).Args);
        Assert.Equal(["SignIn", "signed in elsewhere"], (await back.Next("OnError")).Args);

        // once the game is over and she is away, the name is anyone's again
        again.Send("Resign", id);
        await bob.Next("OnGameEnd");
        await again.DisposeAsync();
        await Gone(bob, "gwen");
        Assert.Equal([1, "gwen"], (await SignIn("gwen", "pw")).Args);
    }

    [Theory]
    [InlineData("ALICE")]
    [InlineData("Alice")]
    [InlineData("\u0430lice")] // a Cyrillic a
    [InlineData("ａｌｉｃｅ")] // full-width
    [InlineData("𝐚𝐥𝐢𝐜𝐞")] // mathematical bold
    public async Task A_name_that_reads_like_an_account_is_that_account(string lookAlike)
    {
        var alice = await _server.Player("alice", "right");
        await alice.DisposeAsync();
        Assert.Equal([0, "wrong password"], (await SignIn(lookAlike, "guess")).Args);
        Assert.Equal([0, "name taken"], (await SignIn(lookAlike, "")).Args);
        // the right password signs in to the account under its own name
        Assert.Equal([1, "alice"], (await SignIn(lookAlike, "right")).Args);
    }

    [Fact]
    public async Task Composed_and_decomposed_forms_and_odd_spaces_are_one_name()
    {
        Assert.Equal([1, "José"], (await SignIn("Jos\u00e9", "pw")).Args);
        Assert.Equal([1, "José"], (await SignIn("Jose\u0301", "pw")).Args);
        Assert.Equal([1, "Li Wei"], (await SignIn("Li\u00a0Wei", "pw2")).Args);
        Assert.Equal([0, "wrong password"], (await SignIn("Li\u2009Wei", "other")).Args);
        Assert.Equal([0, "wrong password"], (await SignIn("li  wei", "other")).Args);
    }

    [Theory]
    [InlineData("GNU\u00a0Go")]
    [InlineData("gnu go")]
    [InlineData("ＧＮＵ Ｇｏ")]
    [InlineData("GNU G\u043e")] // a Cyrillic o
    public async Task The_computer_name_is_reserved_in_every_form(string name)
    {
        Assert.Equal([0, "bad name"], (await SignIn(name, "")).Args);
        Assert.Equal([0, "bad name"], (await SignIn(name, "pw")).Args);
    }

    [Fact]
    public async Task Names_and_chat_are_bounded_in_bytes_as_well_as_characters()
    {
        // one "character" made of thousands of combining marks
        var heavy = "a" + string.Concat(Enumerable.Repeat("\u0301", 30_000));
        Assert.Equal([0, "bad name"], (await SignIn(heavy, "")).Args);
        Assert.Equal([0, "bad name"], (await SignIn(new string('a', 19) + "e\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308\u0309\u030a\u030b\u030c\u030d\u030e\u030f\u0310\u0311\u0312\u0313\u0314\u0315\u0316\u0317\u0318\u0319\u031a\u031b\u031c\u031d\u031e\u031f\u0320", "")).Args);

        var alice = await _server.Player("alice");
        var bob = await _server.Player("bob");
        alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");
        var longChat = string.Concat(Enumerable.Repeat("e" + new string('\u0301', 50), 500)); // 500 characters, 50 KB
        Assert.True(Encoding.UTF8.GetByteCount(longChat) > 50_000);
        alice.Send("Chat", id, longChat);
        Assert.Equal("Chat", (await alice.Next("OnError")).Text(0));
        alice.Send("Chat", id, new string('棋', 500));
        Assert.Equal(new string('棋', 500), (await bob.Next("OnChat")).Text(2));
    }
}
