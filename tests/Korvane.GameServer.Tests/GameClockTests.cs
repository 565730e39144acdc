using Korvane.GameServer.Clocks;

namespace Korvane.GameServer.Tests;

public sealed class GameClockTests
{
    [Theory]
    // main, byo, periods, seconds thought → in time, seconds shown after the move, periods left
    [InlineData(60, 0, 0, 59.5, true, 0.5, 0)]
    [InlineData(60, 0, 0, 60, false, 0, 0)]
    [InlineData(60, 10, 3, 60, true, 10, 3)]
    [InlineData(60, 10, 3, 69.9, true, 10, 3)]
    [InlineData(60, 10, 3, 75, true, 10, 2)]
    [InlineData(60, 10, 3, 89.9, true, 10, 1)]
    [InlineData(60, 10, 3, 90, false, 0, 0)]
    [InlineData(0, 10, 1, 9, true, 10, 1)]
    [InlineData(0, 10, 1, 10, false, 0, 0)]
    public void One_think_against_main_time_and_periods(double main, double byo, int periods, double thought,
        bool inTime, double shown, int periodsLeft)
    {
        var clock = new GameClock(main, byo, periods);
        clock.Start(1, 100);
        Assert.Equal(100 + main + byo * periods, clock.Deadline);
        Assert.Equal(inTime, clock.Stop(100 + thought));
        Assert.Equal(shown, clock.SecondsLeft(1, 200), 6);
        Assert.Equal(periodsLeft, clock.PeriodsLeft(1, 200));
        // the other clock did not move
        Assert.Equal(main > 0 ? main : byo, clock.SecondsLeft(2, 200));
    }

    [Fact]
    public void The_deadline_follows_the_period_in_progress_and_an_untimed_clock_never_ends()
    {
        var clock = new GameClock(10, 5, 2);
        clock.Start(1, 0);
        Assert.True(clock.Stop(13));         // 2 s left in the first period, then reset
        clock.Start(1, 20);
        Assert.Equal(30, clock.Deadline);    // two full periods from the new start
        Assert.Equal(3, clock.SecondsLeft(1, 22), 6);
        Assert.Equal(2, clock.PeriodsLeft(1, 22));
        Assert.Equal(1, clock.PeriodsLeft(1, 27));

        var none = new GameClock(0, 0, 0);
        none.Start(1, 0);
        Assert.False(none.Timed);
        Assert.Equal(double.PositiveInfinity, none.Deadline);
        Assert.True(none.Stop(1e9));
    }

    [Fact]
    public void Fischer_adds_the_increment_after_each_move_up_to_the_cap_and_none_after_a_takeback()
    {
        var clock = new GameClock(new TimeControl(ClockSystem.Fischer, 60, 0, 0, 10, 65, 0));
        clock.Start(1, 0);
        Assert.True(clock.Stop(2));                    // 58 + 10, capped at 65
        Assert.Equal(65, clock.SecondsLeft(1, 0), 6);
        clock.Start(1, 10);
        Assert.True(clock.Stop(40));                   // 35 + 10
        Assert.Equal(45, clock.SecondsLeft(1, 0), 6);
        clock.Start(1, 50);
        Assert.True(clock.Stop(55, moved: false));     // a takeback: charged, no increment
        Assert.Equal(40, clock.SecondsLeft(1, 0), 6);
        clock.TakeBackGains(1, 1);                     // and the last move's increment goes again
        Assert.Equal(30, clock.SecondsLeft(1, 0), 6);
        clock.TakeBackGains(1, 5);                     // the capped one added 7; nothing more is known
        Assert.Equal(23, clock.SecondsLeft(1, 0), 6);
        clock.Start(1, 60);
        Assert.True(clock.Stop(60));
        Assert.Equal(33, clock.SecondsLeft(1, 0), 6);
        clock.Start(1, 40);
        clock.Stop(72);
        clock.TakeBackGains(1, 1);                     // never below a second
        Assert.Equal(1, clock.SecondsLeft(1, 0), 6);
        clock.Start(1, 60);
        Assert.Equal(61, clock.Deadline);
        Assert.False(clock.Stop(61));
        Assert.Equal(0, clock.PeriodsLeft(1, 100));
    }

    [Fact]
    public void Canadian_counts_stones_in_a_period_and_a_full_count_starts_a_fresh_one()
    {
        // 10 s main, then 3 stones in 20 s
        var clock = new GameClock(new TimeControl(ClockSystem.Canadian, 10, 20, 0, 0, 0, 3));
        clock.Start(1, 0);
        Assert.Equal(0, clock.StonesLeft(1, 5));       // still in main time
        Assert.Equal(30, clock.Deadline);
        Assert.True(clock.Stop(15));                   // 5 s into the period: 2 stones left in 15 s
        Assert.Equal((15.0, 2), (clock.SecondsLeft(1, 15), clock.StonesLeft(1, 15)));
        clock.Start(1, 20);
        Assert.True(clock.Stop(30));                   // 1 stone left in 5 s
        clock.Start(1, 30);
        Assert.Equal(35, clock.Deadline);
        Assert.True(clock.Stop(34));                   // the last stone: a fresh period
        Assert.Equal((20.0, 3), (clock.SecondsLeft(1, 34), clock.StonesLeft(1, 34)));
        clock.Start(1, 40);
        Assert.False(clock.Stop(60));                  // the period ran out
        Assert.Equal(0, clock.StonesLeft(1, 60));
    }
}
