using Korvane.GameServer.Logging;

namespace Korvane.GameServer.Tests;

/// <summary>The service's log lines: time and level on a terminal or in a file, the journal's level prefix under systemd.</summary>
public sealed class LogFormTests
{
    [Theory]
    [InlineData(false, "info", "2027-01-04T23:05:06.789Z info game server listening\n")]
    [InlineData(false, "error", "2027-01-04T23:05:06.789Z error game server listening\n")]
    [InlineData(true, "info", "<6>game server listening\n")]
    [InlineData(true, "error", "<3>game server listening\n")]
    public void A_line_carries_its_level_and_the_time_where_no_journal_stamps_it(bool journal, string level, string expected)
    {
        var inner = new StringWriter();
        var w = new StampedWriter(inner, () => new DateTimeOffset(2027, 1, 4, 23, 5, 6, 789, TimeSpan.Zero), level, journal);
        w.Write("game server ");
        w.WriteLine("listening");
        Assert.Equal(expected, inner.ToString().Replace("\r\n", "\n"));
    }
}
