/*
 * Checks how the game server answers calls and frames it cannot accept, and that the trouble stays
 * with the connection that sent them. A well-formed call with bad arguments gets OnError and the
 * connection goes on, and a refused sign-in gets OnSignIn with 0 and a reason. A broken or
 * oversized frame, or too many calls in a second, gets OnError and then the connection is closed.
 * Tests that expect a close finish by using another player's connection.
 */
using System.Buffers.Binary;
using System.Text;
using Korvane.Wire;

namespace Korvane.GameServer.Tests;

/// <summary>Bad arguments, bad names, big frames and floods: a clear OnError, and nothing else breaks.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case has
    /// a server of its own and names such as eve can be used again.
    /// </summary>
    private TestServer _server = null!;

    public Task InitializeAsync()
    {
        _server = TestServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row is a call name and its arguments, to be packed as a well-formed frame, so only the
    /// values are wrong: for Move, one too few, text for a number, a fraction, a huge value and
    /// NaN. The rows with 999 name a game on a server where none has been created.
    /// </summary>
    public static TheoryData<string, object[]> BadCalls => new()
    {
        { "Move", [1.0, 2.0] },
        { "Move", ["1", 2.0, 3.0] },
        { "Move", [1.0, 2.5, 3.0] },
        { "Move", [1.0, 2.0, 1e12] },
        { "Move", [1.0, 2.0, double.NaN] },
        { "ListGames", [1.0] },
        { "Chat", [1.0, 2.0] },
        { "CreateGame", [30.0, 6.5, 0.0, 0.0, 0.0, 0.0, 1.0] },
        { "CreateGame", [9.0, 6.3, 0.0, 0.0, 0.0, 0.0, 1.0] },
        { "CreateGame", [9.0, 6.5, 1.0, 0.0, 0.0, 0.0, 1.0] },
        { "CreateGame", [8.0, 6.5, 5.0, 0.0, 0.0, 0.0, 1.0] },
        { "CreateGame", [9.0, 6.5, 0.0, -1.0, 0.0, 0.0, 1.0] },
        { "CreateGame", [9.0, 6.5, 0.0, 60.0, 30.0, 0.0, 1.0] },
        { "CreateGame", [9.0, 6.5, 0.0, 60.0, 0.0, 0.0, 3.0] },
        { "PlayComputer", [9.0, 6.5, 0.0, 1.0, 11.0] },
        { "JoinGame", [999.0] },
        { "Watch", [999.0] },
        { "GetRecord", [999.0] },
        { "MarkDead", [999.0, 0.0, 0.0] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task A_bad_call_gets_an_error_and_the_connection_stays(string call, object[] args)
    {
        var c = await _server.Player("eve");
        // Sent raw because the arguments come as an array, which is spread after the call's name
        // into one list of values.
        c.SendRaw(Cmd.CreateCmd(false, [call, .. args]));
        var error = await c.Next("OnError");
        Assert.Equal(call, error.Text(0));
        Assert.NotEmpty(error.Text(1));
        // The error alone would not show that the connection is still served, so it is used once
        // more.
        await c.Sync();
    }

    [Fact]
    public async Task Calls_before_sign_in_are_refused()
    {
        var c = await _server.Anonymous();
        c.Send("ListGames");
        Assert.Equal(["ListGames", "not signed in"], (await c.Next("OnError")).Args);
        // One value is too few for SignIn, so this is answered as a bad call through OnError. With
        // an empty password the same name signs in as a guest, and a second attempt is refused
        // through OnSignIn.
        c.Send("SignIn", "eve");
        Assert.Equal("SignIn", (await c.Next("OnError")).Text(0));
        c.Send("SignIn", "eve", "");
        Assert.Equal([1, "eve"], (await c.Next("OnSignIn")).Args);
        c.Send("SignIn", "eve2", "");
        Assert.Equal([0, "already signed in"], (await c.Next("OnSignIn")).Args);
    }

    /// <summary>
    /// The limits are just passed here. The long name has 21 characters where 20 are allowed, and
    /// passwords are measured in UTF-8 bytes: 43 characters of 3 bytes make 129, one over 128. The
    /// owner and guest rows depend on the two players the test sets up first.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "", "", "bad name" },
        { "abcdefghijklmnopqrstu", "", "bad name" },
        { "tab\tname", "", "bad name" },
        { " padded", "", "bad name" },
        { "GNU Go", "", "bad name" },
        { "mallory", new string('p', 129), "password too long" },
        { "mallory", new string('密', 43), "password too long" },
        { "owner", "wrong", "wrong password" },
        { "owner", "", "name taken" },
        { "guest", "", "name taken" },
        { "guest", "x", "name taken" },
    };

    [Fact]
    public async Task A_guest_online_keeps_the_name_from_a_new_account()
    {
        var guest = await _server.Player("wanderer");
        var c = await _server.Anonymous();
        c.Send("SignIn", "wanderer", "pw");
        Assert.Equal([0, "name taken"], (await c.Next("OnSignIn")).Args);
        // no account was made on the way: once the guest leaves, the name is free for a guest again
        await guest.DisposeAsync();
        // The server may notice the guest's leaving a little later, so the sign-in is retried on
        // new connections until the deadline. Had an account been made, an empty password would be
        // answered with "name taken" every time and the loop would fail there.
        var deadline = DateTime.UtcNow + GameClient.Patience;
        while (true)
        {
            var again = await _server.Anonymous();
            again.Send("SignIn", "wanderer", "");
            var answer = await again.Next("OnSignIn");
            if (answer.Int(0) == 1) break;
            Assert.Equal("name taken", answer.Text(1));
            Assert.True(DateTime.UtcNow < deadline, "the guest name did not come free");
            await again.DisposeAsync();
            await Task.Delay(20);
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Sign_in_refusals(string name, string password, string reason)
    {
        // a registered account, not online, and a guest who is online
        var owner = await _server.Player("owner", "right");
        // The account outlives the connection, so the owner rows test a registered name that is
        // offline.
        await owner.DisposeAsync();
        await _server.Player("guest");
        var c = await _server.Anonymous();
        c.Send("SignIn", name, password);
        Assert.Equal([0, reason], (await c.Next("OnSignIn")).Args);
    }

    [Fact]
    public async Task Names_and_passwords_at_their_limits_are_taken_and_only_hashes_are_stored()
    {
        // The name is 20 characters but 60 bytes in UTF-8, so its limit counts characters, while
        // the password fills its 128 bytes exactly.
        string name = new('棋', 20), password = new('p', 128);
        var first = await _server.Player(name, password);
        await first.DisposeAsync();
        var again = await _server.Player(name, password);
        await again.DisposeAsync();
        // Stopped first, so that the files are read once the server has finished writing to them.
        await _server.StopServer();
        var bytes = Directory.GetFiles(_server.Folder).SelectMany(File.ReadAllBytes).ToArray();
        // Finding the name proves that the search looks where accounts are stored; without that,
        // not finding the password would mean nothing.
        Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(name)) >= 0, "the account is not in the database");
        Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(password)) < 0, "the password is in the database");
    }

    [Fact]
    public async Task A_frame_over_64_KiB_is_refused_and_the_client_disconnected()
    {
        var c = await _server.Player("eve");
        // a full-size frame is read (and its call refused for what it says)
        var big = Cmd.CreateCmd(false, "Chat", 1.0, new string('x', 65536 - 30));
        Assert.Equal(65536, BinaryPrimitives.ReadInt32LittleEndian(big));
        c.SendRaw(big);
        Assert.Equal("Chat", (await c.Next("OnError")).Text(0));

        // Only a length of 65537 and four more bytes are sent, so the refusal must come from the
        // declared size, without waiting for the body.
        var header = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(header, 65537);
        c.SendRaw(header);
        Assert.Equal("frame", (await c.Next("OnError")).Text(0));
        await c.Closed.WaitAsync(GameClient.Patience);
        // the server goes on
        var other = await _server.Player("fred");
        await other.Sync();
    }

    /// <summary>
    /// Bodies without their length field, which the test puts in front. That length is correct in
    /// every row, so the fault lies in the body alone; the empty row becomes a frame of four zero
    /// bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenBodies => new()
    {
        { "unknown tag", [0, 0, 0, 0, 2, 0, 4, 0, 0, 0, .. "Move"u8, 12, 0, 1, 0] },
        { "text longer than the body", [0, 0, 0, 0, 2, 0, 99, 0, 0, 0, .. "Move"u8] },
        { "negative list length", [1, 0, 0, 0, 2, 0, 4, 0, 0, 0, .. "Chat"u8, 10, 0, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "no name", [0, 0, 0, 0, 1, 0, 7, 0, 0, 0] },
        { "empty", [] },
        { "more values declared than sent", [99, 0, 0, 0, 2, 0, 4, 0, 0, 0, .. "Echo"u8, 1, 0, 7, 0, 0, 0] },
        { "fewer values declared than sent", [0, 0, 0, 0, 2, 0, 4, 0, 0, 0, .. "Echo"u8, 1, 0, 7, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_body_that_is_not_a_call_closes_the_connection_and_nothing_else(string _, byte[] body)
    {
        var c = await _server.Player("eve");
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        c.SendRaw(frame);
        // No call name could be taken from the body, so the error carries "frame" in its place.
        Assert.Equal("frame", (await c.Next("OnError")).Text(0));
        await c.Closed.WaitAsync(GameClient.Patience);
        var other = await _server.Player("fred");
        await other.Sync();
    }

    [Fact]
    public async Task More_than_200_calls_in_a_second_is_a_flood()
    {
        // A game between two other players is set up before the flood, to be continued after it.
        var alice = await _server.Player("alice");
        var bob = await _server.Player("bob");
        alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");

        var c = await _server.Player("eve");
        // 3 calls so far (the login, the sign-in, and this burst): 197 more fit in the second
        var burst = Enumerable.Range(0, 198).SelectMany(_ => Cmd.CreateCmd(false, "ListPlayers")).ToArray();
        c.SendRaw(burst);
        for (int i = 0; i < 198; i++) await c.Next("OnPlayerList");
        // Moves the server's clock on so that a new second begins; otherwise the second burst
        // would come on top of the first and pass 200.
        await _server.Advance(1);
        c.SendRaw(burst);
        for (int i = 0; i < 198; i++) await c.Next("OnPlayerList");
        // Signing in took two calls, so the first burst of 198 brought that second to exactly 200,
        // which is still allowed.
        Assert.Empty(c.Pending("OnError"));
        c.SendRaw(Cmd.CreateCmd(false, "ListPlayers"));
        c.SendRaw(Cmd.CreateCmd(false, "ListPlayers"));
        // In the new second the burst and the two calls before this one make 200, so this is
        // number 201 and sets off the refusal.
        c.SendRaw(Cmd.CreateCmd(false, "ListPlayers"));
        Assert.Equal("flood", (await c.Next("OnError")).Text(0));
        await c.Closed.WaitAsync(GameClient.Patience);

        // the game next door goes on
        alice.Send("Move", id, 4, 4);
        await bob.Next("OnMove");
    }
}
