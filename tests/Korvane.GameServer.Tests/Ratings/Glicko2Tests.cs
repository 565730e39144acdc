/*
 * Checks the rating update and the rank text against fixed figures. The tests call Glicko2.Update
 * and Ranks.Of with literal values and share no state, so they can run in any order.
 */
using Korvane.GameServer.Ratings;

namespace Korvane.GameServer.Tests.Ratings;

public sealed class Glicko2Tests
{
    [Fact]
    public void The_published_worked_example_comes_out_as_published()
    {
        // a 1500 player (deviation 200) beats a 1400 (30) and loses to a 1550 (100) and a 1700 (300), tau 0.5
        var after = Glicko2.Update(new Rating(1500, 200, 0.06),
            [(new Rating(1400, 30, 0.06), 1), (new Rating(1550, 100, 0.06), 0), (new Rating(1700, 300, 0.06), 0)]);
        Assert.Equal(1464.06, after.Value, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void A_win_raises_a_loss_lowers_an_upset_moves_more_and_a_period_without_games_widens_only()
    {
        var a = Rating.Initial;
        var win = Glicko2.Update(a, [(a, 1)]);
        var loss = Glicko2.Update(a, [(a, 0)]);
        // Both sides start equal, so the gain from a win must mirror the drop from a loss, to six
        // decimals.
        Assert.Equal(win.Value - 1500, 1500 - loss.Value, 6);
        Assert.True(win.Deviation < a.Deviation);
        var upset = Glicko2.Update(a, [(new Rating(1900, 100, 0.06), 1)]);
        Assert.True(upset.Value - 1500 > win.Value - 1500);
        var idle = Glicko2.Update(new Rating(1600, 80, 0.06), []);
        Assert.Equal(1600, idle.Value);
        Assert.True(idle.Deviation > 80);
    }

    /// <summary>
    /// The rows put 1d at 2100 with 100 points to a rank: 1500 is 600 below, so 6k, and 2950 is 850
    /// above, so 9d. The edges matter: 2000 is still 1k while 1999.9 is 2k. Without any rated game
    /// only the question mark is shown.
    /// </summary>
    [Theory]
    // rating, deviation, rated games -> rank
    [InlineData(1500, 350, 0, "?")]
    [InlineData(1500, 350, 3, "6k?")]
    [InlineData(1500, 149.9, 9, "6k")]
    [InlineData(2099.9, 60, 9, "1k")]
    [InlineData(2000, 60, 9, "1k")]
    [InlineData(1999.9, 60, 9, "2k")]
    [InlineData(2100, 60, 9, "1d")]
    [InlineData(2950, 60, 9, "9d")]
    [InlineData(-900, 60, 9, "30k")]
    public void Ratings_read_as_kyu_and_dan_with_a_question_mark_until_settled(double rating, double deviation, int games, string rank) =>
        Assert.Equal(rank, Ranks.Of(rating, deviation, games));
}
