/*
 * Covers direct challenges from sending to closing, with real client connections to a server
 * started afresh in each test. The number a challenger reads from OnChallengeSent identifies the
 * challenge in every later answer, withdrawal and closing message. Next removes the call it
 * returns, so a message consumed earlier cannot satisfy a later expectation of the same name.
 * Refused calls are checked by their exact words, and the minute-long limits are reached by
 * advancing the server's clock instead of waiting.
 */
namespace Korvane.GameServer.Tests;

/// <summary>Direct challenges: sent with the game's settings, accepted or declined by the challenged alone.</summary>
public sealed class ChallengeTests
{
    [Fact]
    public async Task A_challenge_accepted_starts_the_game_for_both_and_one_declined_tells_the_challenger()
    {
        await using var server = TestServer.Start(o => o.BotPath = null);
        // Both sign in with a password because this challenge is rated; the last test shows a
        // player without one being refused a rated game.
        var alice = await server.Player("alice", "a");
        var bob = await server.Player("bob", "b");

        alice.Send("Challenge", ["bob", .. NewGames.Settings(size: 13, komi: 0.5, handicap: 2, main: 300, colour: 2, clock: "fischer", increment: 5, rated: 1)]);
        var sent = await alice.Next("OnChallengeSent");
        int c = sent.Int(0);
        Assert.Equal([c, "bob"], sent.Args);
        // The thirteen settings follow the challenge number and two more values, in the order in
        // which they were sent.
        Assert.Equal([c, "alice", "?", 13, 0.5, 2, 300.0, 0.0, 0, 2, "fischer", 5.0, 0.0, 0, 1, "fixed"], (await bob.Next("OnChallenge")).Args);
        // only bob answers it; alice withdraws only her own
        alice.Send("AnswerChallenge", c, 1);
        Assert.Equal($"no open challenge {c} for you", await NewGames.Refusal(alice, "AnswerChallenge"));
        bob.Send("WithdrawChallenge", c);
        Assert.Equal($"no open challenge {c} of yours", await NewGames.Refusal(bob, "WithdrawChallenge"));
        // Only 0 (decline) and 1 (accept) are answers. The three refused calls must leave the
        // challenge open, since bob accepts the same number next.
        bob.Send("AnswerChallenge", c, 3);
        Assert.Equal("accept must be 0 or 1", await NewGames.Refusal(bob, "AnswerChallenge"));

        bob.Send("AnswerChallenge", c, 1);
        foreach (var p in new[] { alice, bob })
        {
            var start = await p.Next("OnGameStart");
            // alice asked for white
            Assert.Equal([13, 0.5, 2, "bob", "alice", 300.0], start.Args.Skip(1).Take(6));
            Assert.Equal(["fischer", 5.0, 0.0, 0, 1], start.Args.Skip(9).Take(5));
        }
        // Accepting uses the number up: the same answer sent again finds no open challenge.
        bob.Send("AnswerChallenge", c, 1);
        Assert.Equal($"no open challenge {c} for you", await NewGames.Refusal(bob, "AnswerChallenge"));

        // carol challenges bob, who is playing now: refused in words; she asks dave, who declines
        var carol = await server.Player("carol");
        var dave = await server.Player("dave");
        await server.Player("erin");
        carol.Send("Challenge", ["bob", .. NewGames.Settings()]);
        Assert.Equal("bob is playing a game; challenge them when it is over", await NewGames.Refusal(carol, "Challenge"));
        carol.Send("Challenge", ["dave", .. NewGames.Settings()]);
        int d = (await carol.Next("OnChallengeSent")).Int(0);
        await dave.Next("OnChallenge");
        // This has to come before dave answers: the block depends on carol's challenge still being
        // open, even though erin is someone else.
        carol.Send("Challenge", ["erin", .. NewGames.Settings()]);
        Assert.Equal("you have a challenge open: withdraw it first", await NewGames.Refusal(carol, "Challenge"));
        dave.Send("AnswerChallenge", d, 0);
        Assert.Equal([d, "dave", "declined"], (await carol.Next("OnChallengeDeclined")).Args);
        carol.Send("Challenge", ["dave", .. NewGames.Settings()]);
        Assert.Equal("dave declined your challenge: wait a minute before asking again", await NewGames.Refusal(carol, "Challenge"));
        // Exactly 60 seconds is enough: the same challenge that was just refused now goes through.
        await server.Advance(60);
        carol.Send("Challenge", ["dave", .. NewGames.Settings()]);
        int e = (await carol.Next("OnChallengeSent")).Int(0);
        // Matching on the number ties the call to the second challenge, whose lapse is checked
        // below.
        await dave.Next("OnChallenge", x => x.Int(0) == e);

        // unanswered for a minute, it lapses on both sides
        await server.Advance(60);
        // The third value tells the challenger how it ended: "declined", "no answer" or, in the
        // next test, "left".
        Assert.Equal([e, "dave", "no answer"], (await carol.Next("OnChallengeDeclined")).Args);
        Assert.Equal([e, "carol"], (await dave.Next("OnChallengeWithdrawn")).Args);
    }

    [Fact]
    public async Task Withdrawn_and_left_challenges_close_on_the_other_side()
    {
        await using var server = TestServer.Start(o => o.BotPath = null);
        var alice = await server.Player("alice");
        var bob = await server.Player("bob");
        alice.Send("Challenge", ["bob", .. NewGames.Settings()]);
        int c = (await alice.Next("OnChallengeSent")).Int(0);
        await bob.Next("OnChallenge");
        alice.Send("WithdrawChallenge", c);
        Assert.Equal([c, "alice"], (await bob.Next("OnChallengeWithdrawn")).Args);

        bob.Send("Challenge", ["alice", .. NewGames.Settings()]);
        int d = (await bob.Next("OnChallengeSent")).Int(0);
        await alice.Next("OnChallenge");
        // Disposing closes alice's socket without any answer to the challenge, so the server has
        // to close it from the lost connection.
        await alice.DisposeAsync();
        Assert.Equal([d, "alice", "left"], (await bob.Next("OnChallengeDeclined")).Args);
    }

    [Fact]
    public async Task Challenges_nobody_can_answer_are_refused_in_words()
    {
        await using var server = TestServer.Start(o => o.BotPath = null);
        var ann = await server.Player("ann", "a");
        var gus = await server.Player("gus");
        // Each refusal must leave nothing open, or the next row would fail with "you have a
        // challenge open". "ANN" is sent by ann, so the name has to match regardless of case.
        foreach (var (name, settings, reason) in new (string, object[], string)[]
        {
            ("nobody", NewGames.Settings(), "no player named nobody is online"),
            ("ANN", NewGames.Settings(), "you cannot challenge yourself"),
            ("GNU Go", NewGames.Settings(), "the computer is played with PlayComputer"),
            ("gus", NewGames.Settings(rated: 1), "rated games are for players with an account; guests play free games"),
            ("gus", NewGames.Settings(size: 30), "size must be from 5 to 19"),
            ("gus", NewGames.Settings(clock: "fischer", main: 60), "Fischer takes main seconds (1 to 86400), an increment (1 to 3600) and a cap (0, or from the main seconds to 86400)"),
        })
        {
            ann.Send("Challenge", [name, .. settings]);
            Assert.Equal(reason, await NewGames.Refusal(ann, "Challenge"));
        }
        // A name and one number make two arguments; a full call has the name and thirteen
        // settings, fourteen in all.
        ann.Send("Challenge", "gus", 9);
        Assert.StartsWith("takes 14 arguments", await NewGames.Refusal(ann, "Challenge"));
        // Four of the refused calls named gus, and none of them may have reached him.
        Assert.Empty(gus.Pending("OnChallenge"));
    }
}
