/*
 * Checks that Util.GetTime counts milliseconds from the Unix epoch and that Util.GetTickCount
 * wraps the value of TickSource.
 */
using Korvane.Utilities;
using Korvane.Tests.Support;

namespace Korvane.Tests.Utilities;

public sealed class TimeTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Time_is_epoch_milliseconds_with_sub_millisecond_digits()
    {
        var samples = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            var before = DateTime.UtcNow.Ticks;
            var t = Util.GetTime();
            var after = DateTime.UtcNow.Ticks;
            // Bracketed by two clock readings; a millisecond has 10000 ticks.
            Assert.InRange(t, (before - DateTime.UnixEpoch.Ticks) / 10000.0, (after - DateTime.UnixEpoch.Ticks) / 10000.0);
            samples.Add(t);
        }
        // One sample may fall on a whole millisecond, hence twenty.
        Assert.Contains(samples, t => t != Math.Floor(t));
    }

    /// <summary>
    /// 2^32 + 5 leaves 5. As a float 4294967295 rounds to 4294967296, on both sides of the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData(5L, 5f)]
    [InlineData((1L << 32) + 5, 5f)]
    [InlineData(4294967295L, 4294967295f)]
    [InlineData(3L << 32, 0f)]
    public void The_tick_count_wraps_at_32_bits(long ticks, float expected)
    {
        Util.TickSource = () => ticks;
        Assert.Equal(expected, Util.GetTickCount());
    }
}
