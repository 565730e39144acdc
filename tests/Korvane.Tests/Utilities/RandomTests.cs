/*
 * Tests the integer and float forms of Util.Random by replacing the static Util.Generator. A
 * seeded generator gives repeatable draws, and EdgeGenerator forces the extremes that random draws
 * would rarely hit.
 */
using Korvane.Utilities;
using Korvane.Tests.Support;

namespace Korvane.Tests.Utilities;

public sealed class RandomTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);

    public void Dispose() => _engine.Dispose();

    /// <summary>Always answers the lowest or the highest value it may.</summary>
    private sealed class EdgeGenerator(bool high) : System.Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so maxValue - 1 is the highest legal answer.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Fact]
    public void Integers_exclude_max_and_equal_bounds_give_min()
    {
        Util.Generator = new System.Random(7);
        for (var i = 0; i < 1000; i++)
        {
            // With bounds 0 and 1 the only value below the maximum is 0.
            Assert.Equal(0, Util.Random(0, 1));
            Assert.InRange(Util.Random(-3, 3), -3, 2);
        }
        Assert.Equal(5, Util.Random(5, 5));
        Util.Generator = new EdgeGenerator(high: true);
        Assert.Equal(9, Util.Random(0, 10));
    }

    [Theory]
    [InlineData(false, -1.5f)]
    [InlineData(true, 2.5f)]
    public void Floats_reach_both_ends(bool high, float expected)
    {
        Util.Generator = new EdgeGenerator(high);
        // Unlike the integer form, the float form includes its maximum, so 2.5 itself must be
        // reachable.
        Assert.Equal(expected, Util.Random(-1.5f, 2.5f));
    }

    [Fact]
    public void Reversed_or_unbounded_ranges_are_errors()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.Random(3, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.Random(3f, 2f));
        // NaN compares false with everything, so a plain "max < min" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.Random(0f, float.NaN));
    }
}
