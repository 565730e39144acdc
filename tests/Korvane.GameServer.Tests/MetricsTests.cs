/*
 * Starts a server with its metrics page on a free local port, plays a few moves with two clients
 * and reads the page over HTTP. The counts expected on the page follow from the calls the test
 * sends, so a change to the game played means a change to the expected lines. The remaining tests
 * cover other paths on the same port and the parsing of the address option.
 */
using System.Net;

namespace Korvane.GameServer.Tests;

/// <summary>The metrics page read after a short game, as a monitoring system reads it.</summary>
public sealed class MetricsTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public Task InitializeAsync()
    {
        // Port 0 lets the system choose, so tests can run side by side; Url reads the chosen port
        // back from the server.
        _server = TestServer.Start(o => o.MetricsAddress = new IPEndPoint(IPAddress.Loopback, 0));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private string Url(string path) => $"http://127.0.0.1:{_server.Server.MetricsPort}{path}";

    [Fact]
    public async Task After_a_short_game_the_page_counts_its_players_moves_answers_and_refusals()
    {
        var alice = await _server.Player("alice", "a");
        var bob = await _server.Player("bob", "b");
        alice.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
        var id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");
        // Both players must have seen a move before the next is sent, which keeps the turns in
        // order and the move count at exactly three.
        foreach (var (who, col, row) in new[] { (alice, 2, 2), (bob, 6, 6), (alice, 2, 6) })
        {
            who.Send("Move", id, col, row);
            await alice.Next("OnMove");
            await bob.Next("OnMove");
        }
        // After alice's second move it is bob's turn, so the refusal is about the point, taken by
        // alice's first move, and not about the turn.
        bob.Send("Move", id, 2, 2);
        Assert.Equal("occupied", (await bob.Next("OnMoveRejected")).Text(1));
        // a name a client makes up never becomes a series of its own
        bob.Send("Nonsense\nforged_series 1", 1);
        // The made-up call must have been handled before the page is read; otherwise its absence
        // would prove nothing.
        await bob.Sync();

        using var response = await _http.GetAsync(Url("/metrics"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain; version=0.0.4", response.Content.Headers.ContentType?.ToString());
        var page = await response.Content.ReadAsStringAsync();
        // Each line is looked for together with its line feed, so "korvane_moves_total 3" does not
        // match a count of 30.
        foreach (var line in new[]
        {
            "korvane_connections 2", "korvane_players_signed_in 2", "korvane_games{state=\"playing\"} 1", "korvane_moves_total 3",
            "korvane_move_answer_seconds_count 3", "korvane_refused_calls_total{call=\"Move\",reason=\"occupied\"} 1",
            "# TYPE korvane_store_commit_seconds histogram", "korvane_computer_answer_seconds_count 0",
        })
            Assert.Contains(line + "\n", page);
        // The test does not fix how many commits the game takes, so any count from 1 up will do.
        Assert.Matches(@"korvane_store_commit_seconds_count [1-9]\d*\n", page);
        Assert.DoesNotContain("forged_series", page);
        Assert.DoesNotContain("Nonsense", page);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/metrics/../etc/passwd")]
    public async Task Nothing_but_the_page_is_served(string path)
    {
        using var response = await _http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Brackets around an IPv6 address are dropped, port 0 is allowed, and an empty host means
    /// every address, written "::".
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9611", "127.0.0.1", 9611)]
    [InlineData("[::1]:0", "::1", 0)]
    [InlineData(":9611", "::", 9611)]
    public void Addresses_read(string text, string address, int port)
    {
        var endpoint = Metrics.MetricsEndpoint.ParseAddress(text);
        Assert.Equal((address, port), (endpoint.Address.ToString(), endpoint.Port));
    }

    /// <summary>
    /// Host names are not looked up, even with a valid port, and 99999 is above the highest port,
    /// 65535. The message starts with the option's name so that whoever set it knows which one to
    /// change.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("example.org:80")]
    [InlineData("127.0.0.1:99999")]
    public void Addresses_that_do_not_read_are_refused_in_words(string text) =>
        Assert.StartsWith("--metrics:", Assert.Throws<ArgumentException>(() => Metrics.MetricsEndpoint.ParseAddress(text)).Message);
}
